/*
 * Builds a GameData from a data folder, one reader method per file, with Load calling them in
 * turn. Each reader makes a DataReader that carries the file's name into fault messages, parses
 * the file, checks the names and values, and copies the results out. Tuning, machine and weapons
 * are read by hand, with rules that span several fields kept in DataRules, while zombies and skies
 * go through DataRecords. Levels come after weapons and skies because they need the rocket
 * settings and the sky names. GameData also calls ReadZombies and ReadSkies by themselves, so
 * those two must not depend on the rest of Load.
 */
using System.Text.Json;

namespace Pellmark;

/// <summary>
/// Reads every data file into plain records and checks them; returns the whole set or throws the
/// first fault. Nothing shared is touched until everything has been read, so a fault never leaves
/// half a set behind.
/// </summary>
internal static class GameDataLoader
{
    public const string TuningFile = "tuning.json";
    public const string MachineFile = "machine.json";
    public const string WeaponsFile = "weapons.json";
    /// <summary>
    /// Looked up in the levels folder, unlike the names above, which belong to the data folder.
    /// </summary>
    public const string IndexFile = "index.json";
    public const string ZombiesFile = "zombies.json";
    public const string SkiesFile = "skies.json";

    /// <summary>The most levels an index may list (a name may repeat; each entry is read and kept whole).</summary>
    public const int MaxIndexEntries = 1000;

    /// <summary>Tuning values the game reads; the file must give each of them.</summary>
    public static readonly IReadOnlyList<string> RequiredTuning = new[]
    {
        // The game controller's.
        "fuel", "fuelInitial", "fuelConsumption", "maxVelocity", "A", "B", "C", "gameOverDamage",
        "disableZombiesByDistance", "zombieExplodeChildrenForce", "zombieExplosionForce", "zombieFarExplosionForce",
        "zombieDamage", "zombieConnectedDamage", "zombieDisconnectByDistance", "killZombieForce", "explosionForce",
        "limitGrenadeShellForce",
        // The pusher's and the camera's.
        "pusherFreezeDelta", "freezeTimeInitial", "cameraZoomInertia",
        "cameraViewSize", "cameraDrop", "cameraLeadSeconds", "cameraLeadShare", "cameraBackMargin",
        // The damage pop-up's place.
        "damagePopupLift", "damagePopupRise",
        // The zombies': hit points by kind, the big one's push, damage while clinging by kind.
        "simpleZombieHP", "bigHP", "strongZombieHP", "friendZombieHP", "crawlingZombieHP",
        "bigForce", "bigDamage", "strongDamage", "friendDamage", "crawlingDamage",
        // The friendly zombie's blast and the crawler's wheel.
        "friendBlastDamage", "friendBlastRadius", "friendBlastForce", "crawlerSpeed", "crawlerRadius",
    };

    /// <summary>
    /// Makes no use of GameData.Current; GameData.Load assigns that after this returns. The first
    /// exception ends the load, so with faults in two files the one read earlier is reported.
    /// </summary>
    public static GameData Load(string dataDir, string? levelsDir)
    {
        var tuning = ReadTuning(dataDir);
        var machine = ReadMachine(dataDir);
        var (weapons, blast, launcher, rocket) = ReadWeapons(dataDir);
        var zombies = ReadZombies(dataDir);
        var skies = ReadSkies(dataDir);
        // Without a levelsDir the levels are opened from the data folder's own levels/ and faults
        // show the short "levels"; a given folder is shown as it was passed. rocket.rocket is
        // never null here, because ReadWeapons sets it for the rocket entry.
        var levels = ReadLevels(levelsDir ?? Path.Combine(dataDir, "levels"), levelsDir is null ? "levels" : levelsDir, rocket.rocket!, skies.names);
        var (bursts, ground) = EffectsReader.Read(dataDir);
        // The plain numbers become FloatVariable objects only now, after the last file has passed
        // its checks. Names compare by exact case, as they do in ReadTuning.
        var variables = new Dictionary<string, FloatVariable>(StringComparer.Ordinal);
        foreach (var (name, value) in tuning) variables[name] = new FloatVariable { Value = value };
        return new GameData(variables, machine, weapons, blast, launcher, rocket, levels, zombies, skies, bursts, ground);
    }

    // --- tuning.json: { "name": number, ... } -----------------------------------------------------

    internal static List<(string name, float value)> ReadTuning(string dataDir)
    {
        var r = new DataReader(TuningFile);
        // The document is disposed when the method returns and its elements become unusable with
        // it, so values have to be copied out before then. The same holds for the other readers
        // here.
        using var doc = r.Parse(Path.Combine(dataDir, TuningFile));
        var root = doc.RootElement;
        // The names are the file's own, so there is no declared field list to check against, only
        // the kind of the root. A name missing from RequiredTuning is still read and kept.
        if (root.ValueKind != JsonValueKind.Object) throw r.Fail("", "expected an object of tuning names and numbers { \"fuel\": 0, ... }");
        var values = new List<(string, float)>();
        // EnumerateObject yields a repeated name each time it occurs, so duplicates have to be
        // caught by hand; otherwise the later value would silently replace the earlier one in
        // Load's dictionary.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in root.EnumerateObject())
        {
            if (!seen.Add(p.Name)) throw r.Fail(p.Name, "expected the value once, it is given twice");
            // Every value is an amount, a strength or a distance; the code gives the directions.
            values.Add((p.Name, r.NumberValue(p.Value, p.Name, 0f)));
        }
        // Can only run once the whole object has been read, as the names may come in any order.
        // With several missing, the first in RequiredTuning's order is reported.
        foreach (var name in RequiredTuning)
            if (!seen.Contains(name)) throw r.Fail(name, "expected a number (the game reads it), it is missing");
        return values;
    }

    // --- machine.json ----------------------------------------------------------------------------

    internal static MachineVariable ReadMachine(string dataDir)
    {
        var r = new DataReader(MachineFile);
        using var doc = r.Parse(Path.Combine(dataDir, MachineFile));
        var root = doc.RootElement;
        // The allowed names come from MachineVariable's declared fields, but the values are read
        // by hand below, so a newly declared field also needs its own line here.
        r.Object(root, "", DataFields.Names<MachineVariable>());
        var machine = new MachineVariable { unlockAtLevel = r.Integer(root, "", "unlockAtLevel", min: 1) };
        var steps = r.Array(root, "", "upgrades", 1);
        int i = 0;
        foreach (var s in steps.EnumerateArray())
        {
            string at = DataReader.Index("upgrades", i);
            r.Object(s, at, DataFields.Names<MachineVariable.UpgradeLevel>());
            // Only the last step has a fallback for its price: of three steps, upgrades[2] may
            // leave it out and counts as 0, while the first two have none to fall back on.
            var step = new MachineVariable.UpgradeLevel
            {
                count = r.Integer(s, at, "count", min: 1, max: 6),
                price = r.Integer(s, at, "price", fallback: i == steps.GetArrayLength() - 1 ? 0 : null, min: 0),
            };
            // Must come before the Add, since it compares the step with the last one in the list.
            // Counts 2, 3, 3 pass; 2, 4, 3 fail at upgrades[2].count.
            DataRules.CapacityNeverShrinks(r, machine.upgrades, step, at);
            machine.upgrades.Add(step);
            i++;
        }
        // Looks at upgrades[0], so it needs the filled list and at least one step in it.
        DataRules.FirstStepHoldsTheTutorialFitting(r, machine);
        return machine;
    }

    // --- weapons.json ----------------------------------------------------------------------------

    /// <summary>What weapons.json holds.</summary>
    internal sealed record WeaponsRoot
    {
        /// <summary>
        /// ReadWeapons uses this record for its field names only and reads the entries itself, so a
        /// member added here also needs reading there.
        /// </summary>
        [Field("the six garage weapons in index order", Required = true)]
        public List<WeaponVariable> weapons { get; init; } = new();

        [Field("the timed blast that levels place", Required = true)]
        public WeaponVariable timedBlast { get; init; } = new();

        [Field("the rocket launcher that levels place", Required = true)]
        public WeaponVariable rocketLauncher { get; init; } = new();

        /// <summary>
        /// WeaponVariable covers just the fields shared with other weapons; PlacedFields adds the
        /// names of the flight fields, and ReadRocket reads them.
        /// </summary>
        [Field("the rockets that levels place, with their flight fields", Required = true)]
        public WeaponVariable rocket { get; init; } = new();
    }

    /// <summary>What levels/index.json holds.</summary>
    internal sealed record IndexRoot
    {
        /// <summary>
        /// Like WeaponsRoot, a source of names: ReadLevels walks the list itself to check each
        /// entry.
        /// </summary>
        [Field("the level files in play order, plain names in the same folder; after the last the list starts again", Required = true)]
        public List<string> levels { get; init; } = new();
    }

    /// <summary>
    /// Static initialisers run from top to bottom, so this has to stay above PlacedWeaponFields,
    /// which filters it.
    /// </summary>
    private static readonly string[] WeaponFields = DataFields.Names<WeaponVariable>();
    private static readonly string[] StepFields = DataFields.Names<WeaponVariable.UpgradeLevel>();

    /// <summary>A placed weapon is not in the garage, so it has no level to open at.</summary>
    private static readonly string[] PlacedWeaponFields = WeaponFields.Where(f => f != "unlockAtLevel").ToArray();

    /// <summary>Garage weapon names by index, as the analytics and the garage know them.</summary>
    public static readonly IReadOnlyList<string> WeaponKeys = new[] { "spikes", "laser", "bouncer", "grenade", "stun", "blower" };

    /// <summary>Garage weapons that repeat after their step's <c>duration</c>, which therefore may not be near 0.</summary>
    private static readonly HashSet<int> PeriodicGarageWeapons = new() { 1, 3, 4, 5 };

    /// <summary>
    /// The last three results share one type, so the compiler won't notice a swap: they are timed
    /// blast, rocket launcher, rocket.
    /// </summary>
    internal static (List<WeaponVariable>, PlacedWeapon, PlacedWeapon, PlacedWeapon) ReadWeapons(string dataDir)
    {
        var r = new DataReader(WeaponsFile);
        using var doc = r.Parse(Path.Combine(dataDir, WeaponsFile));
        var root = doc.RootElement;
        r.Object(root, "", DataFields.Names<WeaponsRoot>());
        var list = r.Array(root, "", "weapons", 1);
        // The count is fixed because positions carry meaning: WeaponKeys has six names and is
        // indexed by position, and PeriodicGarageWeapons lists positions too.
        if (list.GetArrayLength() != 6) throw r.Fail("weapons", $"expected exactly 6 garage weapons (index 0 to 5), got {list.GetArrayLength()}");
        var weapons = new List<WeaponVariable>();
        int i = 0;
        foreach (var w in list.EnumerateArray())
        {
            string at = DataReader.Index("weapons", i);
            // Positions 1, 3, 4 and 5 (laser, grenade, stun, blower) get the minimum duration
            // check; spikes and bouncer do not.
            var weapon = ReadWeapon(r, w, at, WeaponFields, PeriodicGarageWeapons.Contains(i));
            // The written index has to repeat the position, so an entry moved without renumbering
            // is caught: index 3 in third place fails, as 2 is expected.
            DataRules.IndexMatchesPosition(r, weapon, i, at);
            weapons.Add(weapon);
            i++;
        }
        DataRules.TutorialWeaponIsFree(r, weapons[0]);

        // The blast and the launcher are read as repeating, so each of their steps needs a
        // duration of at least 0.05.
        var blast = new PlacedWeapon { weapon = ReadWeapon(r, r.Required(root, "", "timedBlast", "the timed blast's entry"), "timedBlast", PlacedFields(false), true) };
        var launcher = new PlacedWeapon { weapon = ReadWeapon(r, r.Required(root, "", "rocketLauncher", "the rocket launcher's entry"), "rocketLauncher", PlacedFields(false), true) };
        var rocketEntry = r.Required(root, "", "rocket", "the rockets' entry");
        // One JSON entry is read twice, for the shared weapon fields and for the flight fields.
        // ReadWeapon checks the names of the whole entry, which is why it is given both sets. The
        // rocket does not count as repeating, so its duration may be 0.
        var rocket = new PlacedWeapon
        {
            weapon = ReadWeapon(r, rocketEntry, "rocket", PlacedFields(true), false),
            rocket = ReadRocket(r, rocketEntry, "rocket", new RocketSettings()),
        };
        return (weapons, blast, launcher, rocket);
    }

    /// <summary>
    /// Returns the names an entry may use; leaving out unlockAtLevel is also what tells ReadWeapon
    /// that the weapon is a placed one.
    /// </summary>
    private static string[] PlacedFields(bool rocket) => rocket ? [.. PlacedWeaponFields, .. DataFields.Names<RocketSettings>()] : PlacedWeaponFields;

    private static WeaponVariable ReadWeapon(DataReader r, JsonElement w, string at, string[] fields, bool periodic)
    {
        r.Object(w, at, fields);
        // The field list doubles as the switch between garage and placed weapons, so adding
        // unlockAtLevel to the placed names would change the fallbacks below as well.
        bool garage = System.Array.IndexOf(fields, "unlockAtLevel") >= 0;
        // A garage weapon gets no fallback for index, itemName or unlockAtLevel. A placed one
        // falls back to index -1, which no garage position uses, and an empty name, and its unlock
        // level is set to 1 without reading the file.
        var weapon = new WeaponVariable
        {
            index = r.Integer(w, at, "index", fallback: garage ? null : -1),
            counter = r.Integer(w, at, "counter", fallback: 0),
            itemName = r.Text(w, at, "itemName", fallback: garage ? null : ""),
            itemDescription = r.Text(w, at, "itemDescription", fallback: "", allowEmpty: true),
            unlockAtLevel = garage ? r.Integer(w, at, "unlockAtLevel", min: 1) : 1,
        };
        var steps = r.Array(w, at, "upgrades", 1);
        int i = 0;
        foreach (var s in steps.EnumerateArray())
        {
            string sat = DataReader.Index(DataReader.Join(at, "upgrades"), i);
            r.Object(s, sat, StepFields);
            // Amounts left out count as 0, so a step lists just what its weapon uses. The price
            // has that fallback for placed weapons but not for garage ones.
            var step = new WeaponVariable.UpgradeLevel
            {
                health = r.Number(s, sat, "health", 0f, min: 0),
                damage = r.Number(s, sat, "damage", 0f, min: 0),
                force = r.Number(s, sat, "force", 0f, min: 0),
                radius = r.Number(s, sat, "radius", 0f, min: 0),
                count = r.Integer(s, sat, "count", fallback: 0, min: 0),
                price = r.Integer(s, sat, "price", fallback: garage ? null : 0, min: 0),
                duration = r.Number(s, sat, "duration", 0f, min: 0),
            };
            // Also catches a left-out duration, which has become 0 by now and is below 0.05.
            if (periodic) DataRules.RepeatingWeaponWaits(r, step, sat);
            weapon.upgrades.Add(step);
            i++;
        }
        return weapon;
    }

    /// <summary>The rocket fields of an entry, each falling back to <paramref name="defaults"/>.</summary>
    internal static RocketSettings ReadRocket(DataReader r, JsonElement e, string at, RocketSettings defaults) => new()
    {
        targetTag = r.Text(e, at, "targetTag", defaults.targetTag),
        damage = r.Number(e, at, "damage", defaults.damage, min: 0),
        focusDistance = r.Number(e, at, "focusDistance", defaults.focusDistance, min: 0.1f),
        speed = r.Number(e, at, "speed", defaults.speed, min: 0.1f),
        rotateSpeed = r.Number(e, at, "rotateSpeed", defaults.rotateSpeed, min: 0),
    };

    // --- zombies.json: one entry per ragdoll kind -----------------------------------------------

    internal static ZombieBuilder.Kinds ReadZombies(string dataDir)
    {
        var r = new DataReader(ZombiesFile);
        using var doc = r.Parse(Path.Combine(dataDir, ZombiesFile));
        // The whole file is one record, so its path is empty and its members' own paths start at
        // their names.
        return DataRecords.Read<ZombieBuilder.Kinds>(r, doc.RootElement, "");
    }

    // --- skies.json: { "name": theme, ... } in the order levels may name them --------------------

    internal static SkyPainter.Themes ReadSkies(string dataDir)
    {
        var r = new DataReader(SkiesFile);
        using var doc = r.Parse(Path.Combine(dataDir, SkiesFile));
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw r.Fail("", "expected an object of sky names and their themes { \"day\": { ... }, ... }");
        var themes = new List<(string, SkyPainter.Theme)>();
        // Catches a repeated sky name, which EnumerateObject would pass on twice.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in root.EnumerateObject())
        {
            string at = DataReader.Join("", p.Name);
            if (!seen.Add(p.Name)) throw r.Fail(at, "expected the sky once, it is given twice");
            if (p.Name.Trim().Length == 0) throw r.Fail(at, "expected a sky name that is not empty");
            // The sky's name becomes the start of the path for faults inside its theme. Appending
            // to a list keeps the themes in file order.
            themes.Add((p.Name, DataRecords.Read<SkyPainter.Theme>(r, p.Value, at)));
        }
        // An empty object passes the loop untouched, and levels would then have no sky to name.
        if (themes.Count == 0) throw r.Fail("", "expected at least 1 sky");
        return new SkyPainter.Themes(themes);
    }

    // --- levels: index.json and one file per level -----------------------------------------------

    internal static List<LevelData> ReadLevels(string levelsDir, string shownDir, RocketSettings rocketDefaults, IReadOnlyList<string> skies)
    {
        // Files are opened from levelsDir, while shownDir appears only in messages; the two differ
        // when the data folder's own levels are read.
        var r = new DataReader(Path.Join(shownDir, IndexFile));
        using var doc = r.Parse(Path.Combine(levelsDir, IndexFile));
        var root = doc.RootElement;
        r.Object(root, "", DataFields.Names<IndexRoot>());
        var list = r.Array(root, "", "levels", 1);
        // Each entry is a whole level read and built: a list of thousands would take minutes and gigabytes to start.
        if (list.GetArrayLength() > MaxIndexEntries) throw r.Fail("levels", $"expected at most {MaxIndexEntries} entries, got {list.GetArrayLength()}");
        var levels = new List<LevelData>();
        int i = 0;
        foreach (var entry in list.EnumerateArray())
        {
            // The position in the index identifies the entry, since the same file name may be
            // listed more than once.
            string at = DataReader.Index("levels", i);
            if (entry.ValueKind != JsonValueKind.String) throw r.Fail(at, "expected a level file name in quotes, such as \"level1.json\"");
            string name = entry.GetString()!;
            // Has to precede the Path.Combine below, which would follow "../x.json" out of the
            // folder and drop levelsDir altogether for an absolute path.
            DataRules.PlainFileName(r, name, at);
            // Faults inside a level are reported under its own shown name, not the index's. A name
            // listed twice is read twice, giving two entries in play order.
            levels.Add(LevelReader.Read(Path.Combine(levelsDir, name), Path.Join(shownDir, name), rocketDefaults, skies));
            i++;
        }
        return levels;
    }
}
