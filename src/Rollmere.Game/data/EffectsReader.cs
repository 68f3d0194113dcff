using System.Text.Json;

namespace Pellmark;

/// <summary>Reads data/effects.json: the named particle bursts the effects are made of.</summary>
internal static class EffectsReader
{
    public const string File = "effects.json";

    private static readonly string[] BurstFields =
    {
        "count", "from", "fromAlpha", "to", "toAlpha", "speedMin", "speedMax", "sizeMin", "sizeMax", "life",
        "gravity", "spread", "shape", "drag", "endSize", "sortingOrder",
    };

    private static readonly string[] Shapes = { nameof(ParticleShape.Square), nameof(ParticleShape.Circle) };

    public static Dictionary<string, BurstDefinition> Read(string dataDir)
    {
        var r = new DataReader(File);
        using var doc = r.Parse(Path.Combine(dataDir, File));
        var root = doc.RootElement;
        r.Object(root, "", "bursts");
        var list = r.Required(root, "", "bursts", "an object of named bursts { \"name\": { ... } }");
        if (list.ValueKind != JsonValueKind.Object) throw r.Fail("bursts", "expected an object of named bursts { \"name\": { ... } }");
        var bursts = new Dictionary<string, BurstDefinition>(StringComparer.Ordinal);
        foreach (var p in list.EnumerateObject())
        {
            string at = DataReader.Join("bursts", p.Name);
            if (bursts.ContainsKey(p.Name)) throw r.Fail(at, "expected the burst once, it is given twice");
            bursts[p.Name] = ReadBurst(r, p.Value, at);
        }
        foreach (var name in Effects.Bursts)
            if (!bursts.ContainsKey(name)) throw r.Fail(DataReader.Join("bursts", name), "expected a burst (the game spawns it), it is missing");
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
                throw r.Fail(DataReader.Join(at, name), "expected a palette colour (" + string.Join(", ", Palette.Names) + ") or \"#RRGGBB\", got \"" + Log.OneLine(text, 80) + "\"");
        }
        return c.WithAlpha(r.Number(e, at, alphaName, c.a, min: 0f, max: 1f));
    }
}
