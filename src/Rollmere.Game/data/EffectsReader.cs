using System.Text.Json;

namespace Pellmark;

/// <summary>Reads data/effects.json: the named particle bursts the effects are made of.</summary>
internal static class EffectsReader
{
    public const string File = "effects.json";

    /// <summary>What effects.json holds; each object's names are the file's own, so it is read here rather than field by field.</summary>
    internal sealed record Root
    {
        [Field("the bursts the effects are made of, by the name the game spawns each by", Required = true)]
        public Dictionary<string, BurstDefinition> bursts { get; init; } = new();

        [Field("the marks thrown up where the machine or a spike touches the ground, by the name a level gives", Required = true)]
        public Dictionary<string, BurstDefinition> ground { get; init; } = new();
    }

    /// <summary>The named bursts and the ground marks, each by name.</summary>
    public static (Dictionary<string, BurstDefinition> bursts, Dictionary<string, BurstDefinition> ground) Read(string dataDir)
    {
        var r = new DataReader(File);
        using var doc = r.Parse(Path.Combine(dataDir, File));
        var root = doc.RootElement;
        r.Object(root, "", DataFields.Names<Root>());
        var bursts = Named(r, root, "bursts", Effects.Bursts, null);
        var ground = Named(r, root, "ground", GroundEffects.Names, GroundEffects.Names);
        return (bursts, ground);
    }

    /// <summary>An object of bursts by name that holds every one of <paramref name="required"/> (and, when given, only <paramref name="allowed"/>).</summary>
    private static Dictionary<string, BurstDefinition> Named(DataReader r, JsonElement root, string field, IReadOnlyList<string> required, IReadOnlyList<string>? allowed)
    {
        var list = r.Required(root, "", field, "an object of named bursts { \"name\": { ... } }");
        if (list.ValueKind != JsonValueKind.Object) throw r.Fail(field, "expected an object of named bursts { \"name\": { ... } }");
        var bursts = new Dictionary<string, BurstDefinition>(StringComparer.Ordinal);
        foreach (var p in list.EnumerateObject())
        {
            string at = DataReader.Join(field, p.Name);
            if (bursts.ContainsKey(p.Name)) throw r.Fail(at, "expected the burst once, it is given twice");
            if (allowed is not null && !allowed.Contains(p.Name)) throw r.Fail(at, "expected one of the names levels give, " + string.Join(", ", allowed));
            bursts[p.Name] = ReadBurst(r, p.Value, at);
        }
        foreach (var name in required)
            if (!bursts.ContainsKey(name)) throw r.Fail(DataReader.Join(field, name), "expected a burst (the game spawns it), it is missing");
        return bursts;
    }

    private static BurstDefinition ReadBurst(DataReader r, JsonElement e, string at)
    {
        var d = DataRecords.Read<BurstDefinition>(r, e, at);
        // A range's top is at least its bottom; left out, it rises to the bottom rather than refusing the burst.
        float speedMax = AtLeast(r, e, at, "speedMax", d.speedMax, d.speedMin);
        float sizeMax = AtLeast(r, e, at, "sizeMax", d.sizeMax, d.sizeMin);
        return d with { speedMax = speedMax, sizeMax = sizeMax };
    }

    private static float AtLeast(DataReader r, JsonElement e, string at, string name, float value, float least)
    {
        if (!r.Has(e, name)) return MathF.Max(value, least);
        if (value < least) throw r.Fail(DataReader.Join(at, name), "expected a number " + (least == 0 ? "of 0 or more" : "of at least " + DataReader.Show(least)) + ", got " + DataReader.Show(value));
        return value;
    }
}
