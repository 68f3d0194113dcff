using System.Numerics;
using Rollmere.Game.Tests.World;

namespace Rollmere.Game.Tests.Weapons;

/// <summary>
/// The real scene with a chosen fitting, the level's zombies gone and the machine floating still,
/// high above the ground and level, so mount 0 is on top, mount 3 below. Zombies for a rule are
/// made on the spot: plain one-body zombies that hang in the air where they are put.
/// </summary>
public abstract class WeaponScene : RunScene
{
    protected void OpenFitted(params int[] fit)
    {
        Open(level: 1, fit: fit);
        ClearZombies();
        Float();
        gc.zombies = Array.Empty<Zombie>();
        Steps(2);
    }

    /// <summary>Where mount <paramref name="i"/> sits in the world now.</summary>
    protected Vector2 MountAt(int i) => MachineBuilder.Mount(machine, i).position.ToVector2();

    /// <summary>The working weapon on mount <paramref name="i"/>.</summary>
    protected T WeaponOn<T>(int i) where T : Component => MachineBuilder.Mount(machine, i).GetComponentInChildren<T>()!;

    /// <summary>A zombie of one round body, without gravity, at <paramref name="at"/>.</summary>
    protected static Zombie Bare(Vector2 at, Zombie.ZombieType type = Zombie.ZombieType.Simple, float hp = 10f, float mass = 1f)
    {
        var go = new GameObject("Test Zombie " + type) { tag = "Zombie", layer = LayerMask.NameToLayer("Zombies") };
        go.transform.position = new Vector3(at, 0);
        go.AddComponent<Rigidbody2D>(b =>
        {
            b.gravityScale = 0f;
            b.mass = mass;
        });
        go.AddComponent<CircleCollider2D>(c => c.radius = 0.3f);
        go.AddComponent<SpriteRenderer>(r => r.sprite = Sprite.Circle(0.6f, Color.white));
        var z = go.AddComponent<Zombie>(z =>
        {
            z.zombieType = type;
            z.hp = new FloatReference(new FloatVariable());
            z.simpleZombieHP = FloatReference.Constant(hp);
            z.bigHP = FloatReference.Constant(hp);
            z.strongZombieHP = FloatReference.Constant(hp);
            z.friendZombieHP = FloatReference.Constant(hp);
            z.crawlingZombieHP = FloatReference.Constant(hp);
        });
        go.GetComponent<Rigidbody2D>()!.mass = mass;
        return z;
    }

    /// <summary>The zombies the weapons see (the controller's list), made and started.</summary>
    protected void Crowd(params Zombie[] zombies)
    {
        gc.zombies = zombies;
        Steps(1);
    }

    /// <summary>How many live copies of an effect are in the scene.</summary>
    protected static int Effects(string name)
    {
        int n = 0;
        foreach (var t in EngineObject.FindObjectsOfType<Transform>())
            if (t.parent is null && t.gameObject.name == name && !t.gameObject.IsDestroyed) n++;
        return n;
    }

    /// <summary>The last sound asked for, cleared by <see cref="ForgetSound"/>.</summary>
    protected static string? LastSound => SoundManager.Instance?.audioItem?.name;

    protected static void ForgetSound()
    {
        if (SoundManager.Instance is { } sm) sm.audioItem = null;
    }

    /// <summary>Counts the weapons' acts by key from now on.</summary>
    protected static Func<string, int> Acts()
    {
        var counts = new Dictionary<string, int>();
        WeaponContext.acted += w => counts[w] = counts.TryGetValue(w, out int n) ? n + 1 : 1;
        return w => counts.TryGetValue(w, out int n) ? n : 0;
    }
}
