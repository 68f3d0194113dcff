namespace Pellmark;

/// <summary>
/// One level as read from its file: world units, x to the right (down the hill), y up.
/// Checked whole when loaded, so a builder can use every field as it is.
/// </summary>
public sealed record LevelData
{
    /// <summary>The name players see.</summary>
    [Field("shown to the player", Required = true)]
    public string name { get; init; } = "";

    /// <summary>The file it came from, as "levels/level1.json".</summary>
    public string file { get; init; } = "";

    /// <summary>Sky theme: one of <see cref="LevelBuilder.SkyThemes"/>.</summary>
    [Field("the background and the ground's colours: one of the skies of skies.json", Required = true)]
    public string sky { get; init; } = "day";

    /// <summary>The ground-hit effect, spawned from "FX/" + this name.</summary>
    [Field("the ground-hit effect: GroundGrass, GroundDust, GroundSparks, GroundGravel, GroundSnow, GroundEmbers, GroundIce, GroundMud, GroundCinders, GroundFrost, GroundLeaves or GroundAsh", Required = true)]
    public string particleFxName { get; init; } = "GroundImpact1";

    /// <summary>About how long a plain run takes, in seconds (bots give up at three times this).</summary>
    [Field("about how long a plain run takes, in seconds; bots give up at 3 times this", Min = 1, Max = 300, Required = true)]
    public float expectedSeconds { get; init; }

    /// <summary>The ground's surface from left to right (x strictly increasing); the ground is everything below it.</summary>
    [Field("the ground's surface, [x, y] points from left to right (2 to 5000)", Required = true)]
    public IReadOnlyList<Vector2> groundOutline { get; init; } = Array.Empty<Vector2>();

    /// <summary>Where the machine's centre starts.</summary>
    [Field("the machine's centre at the start [x, y]: 1 to 20 above the ground", Required = true)]
    public Vector2 machineStart { get; init; }

    /// <summary>The finish line's x; the level is won once the machine's x passes it.</summary>
    [Field("the run is won once the machine's x passes this line", Required = true)]
    public float finishX { get; init; }

    /// <summary>Placed objects in file order.</summary>
    [Field("the placed objects (at most 1000 in all, a group counting each member)")]
    public IReadOnlyList<LevelObject> objects { get; init; } = Array.Empty<LevelObject>();

    /// <summary>Set when the level was won from its start in the editor's test play; any edit clears it.</summary>
    [Field("the editor's mark of a level won from its start in test play: { \"seconds\": the winning time, \"fitting\": the weapon index on each mount, -1 empty }; any edit clears it")]
    public LevelVerified? verified { get; init; }

    /// <summary>The distance the machine must cover: finish x minus start x.</summary>
    public float levelDistance => finishX - machineStart.X;

    /// <summary>The surface height at <paramref name="x"/> (the ends extend flat).</summary>
    public float GroundHeightAt(float x) => GroundLine.HeightAt(groundOutline, x);
}

/// <summary>A level's verified mark: the winning time in seconds and the weapon on each mount (-1 empty).</summary>
public sealed record LevelVerified(float seconds, IReadOnlyList<int> fitting);

/// <summary>One entry of a level's objects: a single object or a group of the same kind in a row.</summary>
public sealed record LevelObject
{
    /// <summary>One of <see cref="Kinds"/>.</summary>
    [Field("what it is: zombie, coin, rocket, rocketLauncher or timedBlast", Required = true)]
    public string kind { get; init; } = Zombie;

    /// <summary>For zombies: one of <see cref="ZombieKinds"/>; empty otherwise.</summary>
    [Field("the zombie's kind: Simple, Big, Circle, Soft, Strong, Crawling, Friend or Block", Kinds = new[] { Zombie }, Required = true)]
    public string zombieKind { get; init; } = "";

    /// <summary>The x the file gives: where the (first) object stands.</summary>
    [Field("where the object stands, over the ground", Required = true)]
    public float x { get; init; }

    /// <summary>The fixed height the file gives; null for an object on the ground.</summary>
    [Field("a fixed height, on or above the ground; without it the object sits on the ground", Min = -LevelReader.MaxCoordinate, Max = LevelReader.MaxCoordinate)]
    public float? y { get; init; }

    /// <summary>Height above the ground of an object placed on it (the kind's default when the file gives none).</summary>
    [Field("without y: the height above the ground", Min = 0, Max = 50, Default = "coin 1.5, rocket 0.6, timed blast 0.8, others 0")]
    public float above { get; init; }

    /// <summary>Where the first one stands (the ground height plus the lift when the file gives only x).</summary>
    public Vector2 position { get; init; }

    /// <summary>How many in the group (1 for a single object).</summary>
    [Field("a group of this many in a row", Min = 1, Max = LevelReader.MaxGroup)]
    public int count { get; init; } = 1;

    /// <summary>Units between group members along x.</summary>
    [Field("units between a group's members along x; each follows the ground unless y is given", Min = 0.2f, Max = 50, Default = "required when count is over 1")]
    public float spacing { get; init; }

    /// <summary>Every member's position, the group laid along x (following the ground when placed on it).</summary>
    public IReadOnlyList<Vector2> positions { get; init; } = Array.Empty<Vector2>();

    /// <summary>A rocket's own flight fields; null keeps the ones of weapons.json.</summary>
    [Field("a rocket's own flight fields, each overriding weapons.json's rocket for this one", Kinds = new[] { Rocket }, Inline = true)]
    public RocketSettings? rocket { get; init; }

    /// <summary>Per-object overrides of a timed blast's or launcher's current step (null keeps the data's).</summary>
    [Field("the blast's damage, overriding weapons.json for this one", Kinds = new[] { TimedBlast }, Min = 0)]
    public float? damage { get; init; }

    [Field("the blast's reach, overriding weapons.json for this one", Kinds = new[] { TimedBlast }, Min = 0)]
    public float? radius { get; init; }

    [Field("seconds between blasts or rockets, overriding weapons.json for this one", Kinds = new[] { RocketLauncher, TimedBlast }, Min = 0.05f)]
    public float? duration { get; init; }

    /// <summary>
    /// The weapon data this object works with: <paramref name="shared"/> itself, or, when the level
    /// overrides its damage, radius or duration, a copy of it with those on every step.
    /// </summary>
    public WeaponVariable WeaponFrom(WeaponVariable shared)
    {
        if (damage is null && radius is null && duration is null) return shared;
        var copy = new WeaponVariable
        {
            index = shared.index,
            sprite = shared.sprite,
            counter = shared.counter,
            itemName = shared.itemName,
            itemDescription = shared.itemDescription,
            currUpgradeIndex = shared.currUpgradeIndex,
            unlockAtLevel = shared.unlockAtLevel,
        };
        foreach (var s in shared.upgrades)
        {
            copy.upgrades.Add(new WeaponVariable.UpgradeLevel
            {
                health = s.health,
                damage = damage ?? s.damage,
                force = s.force,
                radius = radius ?? s.radius,
                count = s.count,
                price = s.price,
                duration = duration ?? s.duration,
            });
        }
        return copy;
    }

    /// <summary>A rocket's flight fields: this object's own when the level sets any, else <paramref name="shared"/>.</summary>
    public RocketSettings RocketFrom(RocketSettings shared) => rocket ?? shared;

    /// <summary>The template this object is built from.</summary>
    public string templatePath => TemplatePathFor(kind, zombieKind);

    public const string Zombie = "zombie";
    public const string Rocket = "rocket";
    public const string RocketLauncher = "rocketLauncher";
    public const string TimedBlast = "timedBlast";
    public const string Coin = "coin";

    public static readonly IReadOnlyList<string> Kinds = new[] { Zombie, Rocket, RocketLauncher, TimedBlast, Coin };

    /// <summary>The zombie kinds, in the order of their type numbers.</summary>
    public static readonly IReadOnlyList<string> ZombieKinds = new[] { "Simple", "Big", "Circle", "Soft", "Strong", "Crawling", "Friend", "Block" };

    public static string TemplatePathFor(string kind, string zombieKind) => kind switch
    {
        Zombie => "Zombies/" + zombieKind,
        Rocket => "Weapons/Rocket",
        RocketLauncher => "Weapons/RocketLauncher",
        TimedBlast => "Weapons/Supercharge",
        Coin => "Collectables/Coin",
        _ => kind,
    };
}

/// <summary>Heights along a surface line whose x grows strictly.</summary>
internal static class GroundLine
{
    public static float HeightAt(IReadOnlyList<Vector2> line, float x)
    {
        if (line.Count == 0) return 0f;
        if (x <= line[0].X) return line[0].Y;
        if (x >= line[^1].X) return line[^1].Y;
        int lo = 0, hi = line.Count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (line[mid].X <= x) lo = mid;
            else hi = mid;
        }
        var a = line[lo];
        var b = line[hi];
        return a.Y + (b.Y - a.Y) * ((x - a.X) / (b.X - a.X));
    }
}
