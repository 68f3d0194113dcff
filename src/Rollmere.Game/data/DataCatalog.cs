/*
 * Lists the fields the game's data files accept, as text for the field reference. All pairs each
 * file and place with a record type; Entries walks that type's declared fields through DataFields,
 * and EntryOf turns one declaration into words. PlacedObjects does the same for level objects,
 * where several kinds can share a field name. The pairs are written by hand, so a new record type
 * appears only once it is added to All, while a new declared field on a listed type appears by
 * itself.
 */
using System.Globalization;
using System.Reflection;

namespace Pellmark;

/// <summary>
/// Every object of every file the loader reads, with the fields its reader accepts: what data/README.md's
/// field reference documents, place by place.
/// </summary>
internal static class DataCatalog
{
    /// <summary>One field as the reference shows it: its name, meaning, and what it takes (range, default or "required").</summary>
    internal readonly record struct Entry(string name, string meaning, string takes);

    /// <summary>One kind of object in a file: where it sits (as README's headings name it) and its fields.</summary>
    internal sealed record Place(string file, string place, IReadOnlyList<Entry> fields);

    public static IReadOnlyList<Place> All()
    {
        static Place Of<T>(string file, string place) => new(file, place, Entries(typeof(T)).ToList());
        // Entries is a lazy iterator, so ToList runs the reflection once and this one list feeds
        // the three weapon places below.
        var weapon = Entries(typeof(WeaponVariable)).ToList();
        // The name is matched as text, so renaming that member would quietly bring it back into
        // the placed weapons' fields.
        var placed = weapon.Where(f => f.name != "unlockAtLevel").ToList();
        return new[]
        {
            new Place(GameDataLoader.TuningFile, "", GameDataLoader.RequiredTuning.Select(n => new Entry(n, "", "")).ToList()),
            Of<MachineVariable>(GameDataLoader.MachineFile, ""),
            Of<MachineVariable.UpgradeLevel>(GameDataLoader.MachineFile, "upgrades[]"),
            Of<GameDataLoader.WeaponsRoot>(GameDataLoader.WeaponsFile, ""),
            new Place(GameDataLoader.WeaponsFile, "weapons[]", weapon),
            new Place(GameDataLoader.WeaponsFile, "timedBlast, rocketLauncher", placed),
            new Place(GameDataLoader.WeaponsFile, "rocket", placed.Concat(Entries(typeof(RocketSettings))).ToList()),
            Of<WeaponVariable.UpgradeLevel>(GameDataLoader.WeaponsFile, "upgrades[]"),
            Of<GameDataLoader.IndexRoot>("levels/" + GameDataLoader.IndexFile, ""),
            Of<LevelData>("levels/*.json", ""),
            new Place("levels/*.json", "objects[]", PlacedObjects()),
            Of<ZombieBuilder.Kinds>(GameDataLoader.ZombiesFile, ""),
            Of<ZombieBuilder.Look>(GameDataLoader.ZombiesFile, "<kind>"),
            Of<SkyPainter.Theme>(GameDataLoader.SkiesFile, "<sky>"),
            Of<SkyPainter.Weather>(GameDataLoader.SkiesFile, "<sky>.weather"),
            Of<SkyPainter.AuroraColours>(GameDataLoader.SkiesFile, "<sky>.aurora"),
            Of<GroundPalette>(GameDataLoader.SkiesFile, "<sky>.ground"),
            Of<EffectsReader.Root>(EffectsReader.File, ""),
            Of<BurstDefinition>(EffectsReader.File, "bursts.<name>, ground.<name>"),
        };
    }

    /// <summary>A placed object's fields: those of every kind, then each kind's own, a name two kinds share given once with both meanings.</summary>
    private static List<Entry> PlacedObjects()
    {
        var list = new List<Entry>();
        void Add(Entry e)
        {
            // A name met again is merged into its first entry, which keeps its position. Equal
            // takes are kept once: "0 to 5" twice stays "0 to 5", while "0 to 5" and "0 to 9"
            // become "0 to 5; 0 to 9".
            int i = list.FindIndex(x => x.name == e.name);
            if (i < 0) list.Add(e);
            else list[i] = list[i] with { meaning = list[i].meaning + "; " + e.meaning, takes = list[i].takes == e.takes ? e.takes : list[i].takes + "; " + e.takes };
        }
        foreach (var f in DataFields.Of<LevelObject>().Where(f => f.declared.Kinds is null)) Add(EntryOf(f, null));
        foreach (var f in DataFields.Of<LevelObject>().Where(f => f.declared.Kinds is not null))
        {
            string only = string.Join(" and ", f.declared.Kinds!) + " only: ";
            if (!f.declared.Inline) Add(EntryOf(f, null) with { meaning = only + f.meaning });
            else
                foreach (var inner in DataFields.Of(Nullable.GetUnderlyingType(f.type) ?? f.type))
                {
                    // No defaults are passed, because the value left out here comes from
                    // weapons.json and not from the member's initial value. A range of 0 to 10
                    // becomes "0 to 10, default weapons.json's".
                    var e = EntryOf(inner, null);
                    Add(e with { meaning = only + e.meaning, takes = e.takes + (e.takes.Length > 0 ? ", " : "") + "default weapons.json's" });
                }
        }
        return list;
    }

    private static IEnumerable<Entry> Entries(Type t)
    {
        // Initial values can be read only from an instance, so a type without a public
        // parameterless constructor shows none. For an inline member the recursion creates the
        // inner type itself, so the defaults are that type's own.
        object? defaults = t.GetConstructor(Type.EmptyTypes) is null ? null : Activator.CreateInstance(t);
        foreach (var f in DataFields.Of(t))
        {
            if (!f.declared.Inline) yield return EntryOf(f, defaults);
            else
                foreach (var inner in Entries(Nullable.GetUnderlyingType(f.type) ?? f.type)) yield return inner;
        }
    }

    private static Entry EntryOf(DataField f, object? defaults)
    {
        // Parts keep a fixed order of choices, range, default: a float with Min 0, Max 10 and
        // initial value 2.5 reads "0 to 10, default 2.5".
        var parts = new List<string>();
        var a = f.declared;
        var type = Nullable.GetUnderlyingType(f.type) ?? f.type;
        if (type.IsEnum) parts.Add(Choices(Enum.GetNames(type)));
        if (float.IsFinite(a.Min) && float.IsFinite(a.Max)) parts.Add($"{Show(a.Min)} to {Show(a.Max)}");
        else if (float.IsFinite(a.Min)) parts.Add($"at least {Show(a.Min)}");
        else if (float.IsFinite(a.Max)) parts.Add($"at most {Show(a.Max)}");
        // Words given in Default win over Required, and both win over the initial value.
        if (a.Default is not null) parts.Add(a.Default);
        else if (a.Required) parts.Add("required");
        else if (defaults is not null && Shown(f.Get(defaults)) is { } d) parts.Add("default " + d);
        return new Entry(f.name, f.meaning, string.Join(", ", parts));
    }

    /// <summary>
    /// Colours are grouped first because two palette names for one colour would make ToDictionary
    /// throw on the repeated key.
    /// </summary>
    private static readonly Dictionary<Color, string> s_paletteNames = typeof(Palette).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.FieldType == typeof(Color)).GroupBy(f => (Color)f.GetValue(null)!).ToDictionary(g => g.Key, g => g.First().Name);

    /// <summary>A default as a file would give it; null where none reads well (lists, nested objects, nothing).</summary>
    private static string? Shown(object? v) => v switch
    {
        float x => Show(x),
        int i => i.ToString(CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        string s => s.Length == 0 ? null : "\"" + s + "\"",
        Color c => s_paletteNames.TryGetValue(c, out var name) ? "\"" + name + "\"" : Hex(c),
        Vector2 p => $"[{Show(p.X)}, {Show(p.Y)}]",
        Enum e => "\"" + e + "\"",
        _ => null,
    };

    private static string Hex(Color c)
    {
        // Components run from 0 to 1: red 1, green 0.5, blue 0 with alpha 0.5 gives "#FF8000 /
        // 0.5", as 127.5 rounds to the even 128.
        static int B(float x) => (int)MathF.Round(x * 255f);
        string rgb = $"\"#{B(c.r):X2}{B(c.g):X2}{B(c.b):X2}";
        return c.a >= 1f ? rgb + "\"" : rgb + " / " + Show(c.a) + "\"";
    }

    /// <summary>
    /// Three names read "a, b or c"; an empty array would throw at the slice.
    /// </summary>
    private static string Choices(string[] names) => names.Length == 1 ? names[0] : string.Join(", ", names[..^1]) + " or " + names[^1];

    private static string Show(float x) => DataReader.Show(x);
}
