using System.Text.Json;

namespace Pellmark;

/// <summary>Reads data/effects.json: the named particle bursts the effects are made of.</summary>
internal static class EffectsReader
{
    public const string File = "effects.json";

    private static readonly string[] BurstFields =
    {
        "count", "from", "fromAlpha", "to", "toAlpha", "speedMin", "speedMax", "sizeMin", "sizeMax", "life",
        "gravity", "spread", "shape", "drag", "endSize", "spin", "sortingOrder",
    };

    private static readonly string[] Shapes = { nameof(ParticleShape.Square), nameof(ParticleShape.Circle) };

    /// <summary>The named bursts and the ground marks, each by name.</summary>
    public static (Dictionary<string, BurstDefinition> bursts, Dictionary<string, BurstDefinition> ground) Read(string dataDir)
    {
        var r = new DataReader(File);
        using var doc = r.Parse(Path.Combine(dataDir, File));
        var root = doc.RootElement;
        r.Object(root, "", "bursts", "ground");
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
        r.Object(e, at, BurstFields);
        var d = new BurstDefinition();
        float speedMin = r.Number(e, at, "speedMin", d.speedMin, min: 0);
        float sizeMin = r.Number(e, at, "sizeMin", d.sizeMin, min: 0);
        return new BurstDefinition
        {
            count = r.Integer(e, at, "count", d.count, min: 1, max: 500),
            from = Colour(r, e, at, "from", "fromAlpha", d.from),
            to = Colour(r, e, at, "to", "toAlpha", d.to),
            speedMin = speedMin,
            speedMax = r.Number(e, at, "speedMax", MathF.Max(d.speedMax, speedMin), min: speedMin),
            sizeMin = sizeMin,
            sizeMax = r.Number(e, at, "sizeMax", MathF.Max(d.sizeMax, sizeMin), min: sizeMin),
            life = r.Number(e, at, "life", d.life, min: 0.01f, max: 30f),
            gravity = r.Number(e, at, "gravity", d.gravity, min: -100f, max: 100f),
            spread = r.Number(e, at, "spread", d.spread, min: 0f, max: 360f),
            shape = Enum.Parse<ParticleShape>(r.OneOf(e, at, "shape", Shapes, d.shape.ToString())),
            drag = r.Number(e, at, "drag", d.drag, min: 0f, max: 100f),
            endSize = r.Number(e, at, "endSize", d.endSize, min: 0f, max: 10f),
            spin = r.Number(e, at, "spin", d.spin, min: 0f, max: 3600f),
            sortingOrder = r.Integer(e, at, "sortingOrder", d.sortingOrder, min: -1000, max: 1000),
        };
    }

    /// <summary>A palette colour's name or "#RRGGBB", with its alpha in a field of its own.</summary>
    private static Color Colour(DataReader r, JsonElement e, string at, string name, string alphaName, Color fallback)
    {
        var c = fallback;
        if (r.Has(e, name))
        {
            string text = r.Text(e, at, name);
            if (!Palette.TryNamed(text, out c) && !(text.Length == 7 && text[0] == '#' && Color.TryParseHtml(text, out c)))
                throw r.Fail(DataReader.Join(at, name), "expected a colour of the game's palette (such as Gold, Ink, Red or White) or \"#RRGGBB\", got \"" + Log.OneLine(text, 80) + "\"");
        }
        return c.WithAlpha(r.Number(e, at, alphaName, c.a, min: 0f, max: 1f));
    }
}
