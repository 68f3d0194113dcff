namespace Pellmark;

/// <summary>
/// A long level section with a crowd of zombies standing along it as the levels place them (the kinds
/// mixed, 1.3 units apart), every one of them awake, and a hexagon roller driven down the hill through
/// them: the crowd's timings (the bench's physics step, the gallery's frame). Real zombie templates.
/// </summary>
public static class ZombieCrowd
{
    public const float Spacing = 1.3f;
    public const float Slope = -0.15f;

    private static readonly Zombie.ZombieType[] Mix =
    {
        Zombie.ZombieType.Simple, Zombie.ZombieType.Soft, Zombie.ZombieType.Simple, Zombie.ZombieType.Strong,
        Zombie.ZombieType.Simple, Zombie.ZombieType.Crawling, Zombie.ZombieType.Soft, Zombie.ZombieType.Friend,
    };

    public static float GroundAt(float x) => Slope * x;

    /// <summary>Builds the section from x = −20 on; returns the roller.</summary>
    public static GameObject Build(int count, List<GameObject>? zombies = null)
    {
        ZombieBuilder.RegisterAll();
        float end = 10f + count * Spacing + 40f;
        var ground = new GameObject("Hill") { tag = "Hill" };
        ground.AddComponent<EdgeCollider2D>(e => e.points = new[] { new Vector2(-20, GroundAt(-20) + 20), new Vector2(-20, GroundAt(-20)), new Vector2(end, GroundAt(end)) });
        ground.AddComponent<SpriteRenderer>(r =>
        {
            var top = new Vector2[] { new(-20, GroundAt(-20)), new(end, GroundAt(end)), new(end, GroundAt(end) - 30), new(-20, GroundAt(-20) - 30) };
            r.sprite = Sprite.Polygon(top, Palette.Grass, 0.1f, Palette.Ink);
            r.sortingOrder = 1;
        });

        for (int i = 0; i < count; i++)
        {
            float x = 8f + i * Spacing;
            var z = Templates.Instantiate("Zombies/" + Mix[i % Mix.Length], new Vector3(x, GroundAt(x), 0));
            zombies?.Add(z);
        }

        var roller = new GameObject("Roller") { tag = "Player" };
        roller.transform.position = new Vector3(0, GroundAt(0) + MachineBuilder.Radius + 0.1f, 0);
        var hex = MachineBuilder.Hexagon(MachineBuilder.Radius);
        roller.AddComponent<Rigidbody2D>();
        roller.AddComponent<PolygonCollider2D>(p =>
        {
            p.points = hex;
            p.density = MachineBuilder.Density;
        });
        roller.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = Sprite.Polygon(hex, Palette.Machine, 0.14f, Palette.Ink);
            r.sortingOrder = 10;
        });
        roller.AddComponent<CrowdRoller>();
        return roller;
    }
}

/// <summary>Spins the roller clockwise like the drive, so it churns through the crowd.</summary>
public sealed class CrowdRoller : Behaviour
{
    protected override void FixedUpdate()
    {
        var rb = GetComponent<Rigidbody2D>();
        if (rb is not null && rb.angularVelocity > -600f) rb.AddTorque(-1500f);
    }
}
