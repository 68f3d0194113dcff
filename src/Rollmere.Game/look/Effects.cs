namespace Pellmark;

/// <summary>
/// The particle bursts effects are made of, each a named definition from data/effects.json, and the
/// one effect no other part of the game owns: the machine's wreck burst.
/// </summary>
public static class Effects
{
    /// <summary>Every burst the game spawns by name; effects.json must define each of them.</summary>
    public static readonly IReadOnlyList<string> Bursts = new[]
    {
        "boulderKill", "coinBurst", "coinSparkle",
        "killGore", "killSparks", "killPuff", "killBossGore", "killBossSparks", "killBossPuff", "killBossBlood",
        "friendBlastFire", "friendBlastSmoke",
        "grenadeBlastFire", "grenadeBlastSmoke", "grenadeBlastDebris",
        "rocketBlastFire", "rocketBlastSmoke", "rocketBlastDebris",
        "chargeBlastFire", "chargeBlastSmoke", "chargeBlastDebris",
        "damageElectricSparks", "killElectricSparks",
    };

    public static void RegisterAll()
    {
        Templates.Register(nameof(Effects), "FX/ParticlesBoulderKill", root => Burst(root, "boulderKill"), pooled: true);
    }

    /// <summary>The burst <paramref name="name"/> of the loaded effects.json on <paramref name="root"/>.</summary>
    public static ParticleEmitter Burst(GameObject root, string name)
    {
        // Every blast has its fire: each time one goes off, the view may kick.
        if (name.EndsWith("BlastFire", StringComparison.Ordinal) && root.GetComponent<BlastKick>() is null) root.AddComponent<BlastKick>();
        return Burst(root, GameData.Current.Burst(name));
    }

    /// <summary>A one-shot burst that removes itself when its particles are gone.</summary>
    public static ParticleEmitter Burst(GameObject root, BurstDefinition d)
    {
        return root.AddComponent<ParticleEmitter>(p =>
        {
            p.duration = 0.1f;
            p.bursts = new[] { new ParticleBurst(0f, d.count) };
            p.maxParticles = d.count;
            p.destroyWhenDone = true;
            p.speedMin = d.speedMin;
            p.speedMax = d.speedMax;
            p.sizeMin = d.sizeMin;
            p.sizeMax = d.sizeMax;
            p.lifetimeMin = d.life * 0.6f;
            p.lifetimeMax = d.life;
            p.gravity = new Vector2(0, d.gravity);
            p.spread = d.spread;
            p.startColor = d.from;
            p.endColor = d.to.WithAlpha(0f);
            p.particleShape = d.shape;
            p.drag = d.drag;
            p.endSize = d.endSize;
            p.spin = d.spin;
            p.sortingOrder = d.sortingOrder;
        });
    }
}
