namespace Pellmark;

/// <summary>
/// Templates the levels place and the effects the game spawns, in plain minimal forms: ragdoll-ish
/// zombies of each kind, coins, the level-placed weapons as props, and the "FX/" bursts. The
/// zombie, weapon and effect work replaces them path by path.
/// </summary>
public static class StandInTemplates
{
    public static void RegisterAll()
    {
        foreach (Zombie.ZombieType kind in Enum.GetValues<Zombie.ZombieType>())
        {
            var k = kind;
            if (!Templates.Has("Zombies/" + k)) Templates.Register("Zombies/" + k, root => ZombieBuilder.Build(root, k));
        }
        Register("Collectables/Coin", BuildCoin);
        Register("Weapons/Rocket", root => Prop(root, "Rocket", Sprite.Polygon(new Vector2[] { new(-0.6f, -0.18f), new(0.35f, -0.18f), new(0.7f, 0f), new(0.35f, 0.18f), new(-0.6f, 0.18f) }, Palette.Red, 0.06f, Palette.Ink)));
        Register("Weapons/RocketLauncher", root => Prop(root, "Launcher", Sprite.RoundedRect(new Vector2(1.2f, 0.8f), 0.15f, Palette.Steel, 0.08f, Palette.Ink)));
        Register("Weapons/Supercharge", root => Prop(root, "Supercharge", Sprite.Circle(1f, Palette.Purple, 0.08f, Palette.Ink)));

        Register("FX/ParticlesBoulderKill", root => Burst(root, 70, Palette.Machine, Palette.Red, 4f, 12f, 0.35f, 0.8f, 1.4f, gravity: -6f));
        Register("FX/ParticlesKill", root => Burst(root, 22, Palette.ZombieSkin, Palette.ZombieSkinDark, 2f, 6f, 0.15f, 0.35f, 0.8f));
        Register("FX/ParticlesKillBoss", root => Burst(root, 45, Palette.ZombieSkin, Palette.Red, 3f, 9f, 0.2f, 0.5f, 1.1f));
        Register("FX/ParticlesCollectable", root => Burst(root, 16, Palette.Gold, Color.white, 2f, 5f, 0.12f, 0.25f, 0.6f, gravity: 2f));
        Register("FX/ParticlesDamageElectric", root => Burst(root, 8, Palette.Blue, Color.white, 2f, 5f, 0.08f, 0.18f, 0.3f, gravity: 0f));
        Register("FX/ParticlesKillElectric", root => Burst(root, 24, Palette.Blue, Color.white, 3f, 7f, 0.1f, 0.25f, 0.6f, gravity: 0f));
        // Ground marks come every physics step of contact, so they stay tiny and short.
        Register("FX/GroundImpact1", root => Burst(root, 1, Palette.Soil, Palette.SoilDark, 0.5f, 1.5f, 0.12f, 0.22f, 0.35f, spread: 120f));
        Register("FX/GroundImpact2", root => Burst(root, 1, Palette.GrassDark, Palette.Soil, 0.5f, 1.5f, 0.12f, 0.22f, 0.35f, spread: 120f));
        Register("FX/GroundImpact3", root => Burst(root, 1, Color.FromRgb(0xC9D6E8), Color.white, 0.5f, 1.5f, 0.12f, 0.22f, 0.35f, spread: 120f));
    }

    private static void Register(string path, Action<GameObject> build)
    {
        // Effects are spawned and destroyed all through a run: their copies are reused.
        if (!Templates.Has(path)) Templates.Register(path, build, pooled: path.StartsWith("FX/", StringComparison.Ordinal));
    }

    private static void Prop(GameObject root, string name, Sprite sprite)
    {
        root.name = name;
        root.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = sprite;
            r.sortingOrder = 8;
        });
    }

    private static void BuildCoin(GameObject root)
    {
        root.name = "Coin";
        root.tag = "Collectable";
        // Its own layer, which the laser's beams pass.
        int layer = LayerMask.NameToLayer("Pickups");
        if (layer >= 0) root.layer = layer;
        root.AddComponent<CircleCollider2D>(c =>
        {
            c.radius = 0.6f;
            c.isTrigger = true;
        });
        root.AddComponent<SpriteRenderer>(r =>
        {
            // An ink rim, an inner rim and a star: a coin reads as one without its colour.
            r.sprite = Sprite.Circle(1.1f, Palette.Gold, 0.1f, Palette.Ink);
            r.sortingOrder = 7;
        });
        var face = new GameObject("Face", root.transform);
        face.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = Sprite.Circle(0.74f, Palette.Gold, 0.07f, Palette.GoldDark);
            r.sortingOrder = 7;
        });
        var star = new GameObject("Star", root.transform);
        star.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = Sprite.Polygon(ZombieArt.Star(0.28f, 0.12f, 5), Palette.GoldDark);
            r.sortingOrder = 8;
        });
        var shine = new GameObject("Shine", root.transform);
        shine.transform.localPosition = new Vector3(-0.1f, 0.1f, 0);
        shine.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = Sprite.RoundedRect(new Vector2(0.18f, 0.56f), 0.09f, Color.white.WithAlpha(0.75f));
            r.sortingOrder = 8;
        });
        root.AddComponent<Collectable>();
    }

    /// <summary>A one-shot burst that removes itself when its particles are gone.</summary>
    public static ParticleEmitter Burst(GameObject root, int count, Color from, Color to, float speedMin, float speedMax,
        float sizeMin, float sizeMax, float life, float gravity = -9.81f, float spread = 360f)
    {
        return root.AddComponent<ParticleEmitter>(p =>
        {
            p.duration = 0.1f;
            p.bursts = new[] { new ParticleBurst(0f, count) };
            p.maxParticles = count;
            p.destroyWhenDone = true;
            p.speedMin = speedMin;
            p.speedMax = speedMax;
            p.sizeMin = sizeMin;
            p.sizeMax = sizeMax;
            p.lifetimeMin = life * 0.6f;
            p.lifetimeMax = life;
            p.gravity = new Vector2(0, gravity);
            p.spread = spread;
            p.startColor = from;
            p.endColor = to.WithAlpha(0f);
            p.particleShape = ParticleShape.Square;
            p.sortingOrder = 30;
        });
    }
}
