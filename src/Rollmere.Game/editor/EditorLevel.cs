using System.Collections.Immutable;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Pellmark;

/// <summary>
/// One placed entry as the file gives it: the fields the player set and nothing derived, so a level
/// read, edited and written keeps exactly what was there. Null fields are left out of the file.
/// </summary>
public sealed record EditorObject
{
    public string kind { get; init; } = LevelObject.Zombie;
    public string zombieKind { get; init; } = "";
    public float x { get; init; }
    public float? y { get; init; }
    public float? above { get; init; }
    public int? count { get; init; }
    public float? spacing { get; init; }
    public string? targetTag { get; init; }
    public float? damage { get; init; }
    public float? focusDistance { get; init; }
    public float? speed { get; init; }
    public float? rotateSpeed { get; init; }
    public float? radius { get; init; }
    public float? duration { get; init; }

    /// <summary>The members in the group (1 for one object).</summary>
    public int members => count ?? 1;

    /// <summary>The height above the ground an object placed by x alone sits at, by kind.</summary>
    public static float DefaultAbove(string kind) => kind switch
    {
        LevelObject.Coin => 1.5f,
        LevelObject.Rocket => 0.6f,
        LevelObject.TimedBlast => 0.8f,
        _ => 0f,
    };

    /// <summary>Where member <paramref name="k"/> stands over <paramref name="ground"/>, as the loader places it.</summary>
    public Vector2 MemberAt(IReadOnlyList<Vector2> ground, int k)
    {
        float xk = x + k * (spacing ?? 0f);
        return new Vector2(xk, y ?? GroundLine.HeightAt(ground, xk) + (above ?? DefaultAbove(kind)));
    }

    /// <summary>The optional fields each kind may have beyond the common ones, with their ranges.</summary>
    public static IReadOnlyList<EditorField> FieldsOf(string kind) => kind switch
    {
        LevelObject.Rocket => RocketFields,
        LevelObject.RocketLauncher => LauncherFields,
        LevelObject.TimedBlast => BlastFields,
        _ => Array.Empty<EditorField>(),
    };

    public static readonly IReadOnlyList<EditorField> CommonFields = new EditorField[]
    {
        new("above", 0, 50), new("count", 1, LevelReader.MaxGroup), new("spacing", 0.2f, 50),
    };

    private static readonly EditorField[] RocketFields =
    {
        new("damage", 0, 1000), new("focusDistance", 0.1f, 200), new("speed", 0.1f, 200), new("rotateSpeed", 0, 2000),
    };

    private static readonly EditorField[] LauncherFields = { new("duration", 0.05f, 60) };

    private static readonly EditorField[] BlastFields = { new("damage", 0, 1000), new("radius", 0, 50), new("duration", 0.05f, 60) };

    /// <summary>The value of an optional number field by its file name (null when unset).</summary>
    public float? Get(string field) => field switch
    {
        "y" => y,
        "above" => above,
        "count" => count,
        "spacing" => spacing,
        "damage" => damage,
        "focusDistance" => focusDistance,
        "speed" => speed,
        "rotateSpeed" => rotateSpeed,
        "radius" => radius,
        "duration" => duration,
        _ => null,
    };

    /// <summary>This object with an optional number field set (null clears it).</summary>
    public EditorObject With(string field, float? v) => field switch
    {
        "y" => this with { y = v, above = v is null ? above : null },
        "above" => this with { above = v, y = v is null ? y : null },
        "count" => this with { count = v is null ? null : (int)MathF.Round(v.Value), spacing = v is > 1 ? spacing ?? 1.4f : spacing },
        "spacing" => this with { spacing = v },
        "damage" => this with { damage = v },
        "focusDistance" => this with { focusDistance = v },
        "speed" => this with { speed = v },
        "rotateSpeed" => this with { rotateSpeed = v },
        "radius" => this with { radius = v },
        "duration" => this with { duration = v },
        _ => this,
    };
}

/// <summary>An optional number field of a placed object and the range the loader accepts for it.</summary>
public sealed record EditorField(string name, float min, float max);

/// <summary>
/// A level as the editor holds it: the file's own fields, immutable, so every state the undo history
/// keeps is a whole level and going back is exact.
/// </summary>
public sealed record EditorLevel
{
    public string name { get; init; } = "My level";
    public string sky { get; init; } = "day";
    public string particleFxName { get; init; } = "GroundGrass";
    public float expectedSeconds { get; init; } = 30;
    public Vector2 machineStart { get; init; }
    public float finishX { get; init; }
    public ImmutableArray<Vector2> ground { get; init; } = ImmutableArray<Vector2>.Empty;
    public ImmutableArray<EditorObject> objects { get; init; } = ImmutableArray<EditorObject>.Empty;
    public LevelVerified? verified { get; init; }

    /// <summary>The ground's height at <paramref name="x"/> (flat past the ends).</summary>
    public float GroundAt(float x) => GroundLine.HeightAt(ground, x);

    /// <summary>Where member <paramref name="k"/> of <paramref name="o"/> stands over this level's ground.</summary>
    public Vector2 MemberAt(EditorObject o, int k) => o.MemberAt(ground, k);

    /// <summary>The short template a new level starts from: a slope down, the start and the finish.</summary>
    public static EditorLevel Template(string name = "My level")
    {
        var points = ImmutableArray.CreateBuilder<Vector2>();
        for (int i = 0; i <= 90; i++)
        {
            float x = -20 + 2 * i;
            // A steady fall with a gentle swell, so the machine rolls on its own.
            float y = -0.25f * x + 1.5f * MathF.Sin(x * 0.08f);
            points.Add(new Vector2(x, MathF.Round(y * 100) / 100));
        }
        var ground = points.ToImmutable();
        return new EditorLevel
        {
            name = name,
            ground = ground,
            machineStart = new Vector2(0, MathF.Round((GroundLine.HeightAt(ground, 0) + 2.2f) * 100) / 100),
            finishX = 120,
            expectedSeconds = 15,
        };
    }

    // --- the file ---------------------------------------------------------------------------------

    /// <summary>The level file's text: one stable layout, so the same level always writes the same bytes.</summary>
    /// <summary>
    /// What the run of this level depends on, as a short hex key: its name, sky, expected time and
    /// verified mark left out, so a renamed level keeps its ghost and a reshaped one drops it.
    /// </summary>
    public string RunKey()
    {
        var bare = this with { name = "", sky = "", expectedSeconds = 0, verified = null };
        return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(bare.ToJson())), 0, 8).ToLowerInvariant();
    }

    public string ToJson()
    {
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append("  \"name\": ").Append(Quote(name)).Append(",\n");
        sb.Append("  \"sky\": ").Append(Quote(sky)).Append(",\n");
        sb.Append("  \"particleFxName\": ").Append(Quote(particleFxName)).Append(",\n");
        sb.Append("  \"expectedSeconds\": ").Append(Num(expectedSeconds)).Append(",\n");
        sb.Append("  \"machineStart\": [").Append(Num(machineStart.X)).Append(", ").Append(Num(machineStart.Y)).Append("],\n");
        sb.Append("  \"finishX\": ").Append(Num(finishX)).Append(",\n");
        if (verified is { } v)
        {
            sb.Append("  \"verified\": { \"seconds\": ").Append(Num(v.seconds)).Append(", \"fitting\": [")
              .Append(string.Join(", ", v.fitting.Select(f => f.ToString(CultureInfo.InvariantCulture)))).Append("] },\n");
        }
        sb.Append("  \"groundOutline\": [");
        for (int i = 0; i < ground.Length; i++)
        {
            sb.Append(i % 8 == 0 ? "\n    " : " ");
            sb.Append('[').Append(Num(ground[i].X)).Append(", ").Append(Num(ground[i].Y)).Append(']');
            if (i < ground.Length - 1) sb.Append(',');
        }
        sb.Append("\n  ],\n");
        sb.Append("  \"objects\": [");
        for (int i = 0; i < objects.Length; i++)
        {
            sb.Append("\n    ").Append(ObjectJson(objects[i]));
            if (i < objects.Length - 1) sb.Append(',');
        }
        sb.Append(objects.Length > 0 ? "\n  ]\n" : "]\n");
        sb.Append("}\n");
        return sb.ToString();
    }

    private static string ObjectJson(EditorObject o)
    {
        var parts = new List<string> { "\"kind\": " + Quote(o.kind) };
        if (o.kind == LevelObject.Zombie) parts.Add("\"zombieKind\": " + Quote(o.zombieKind));
        parts.Add("\"x\": " + Num(o.x));
        void Opt(string n, float? v)
        {
            if (v is { } f) parts.Add($"\"{n}\": {Num(f)}");
        }
        Opt("y", o.y);
        Opt("above", o.above);
        if (o.count is { } c) parts.Add("\"count\": " + c.ToString(CultureInfo.InvariantCulture));
        Opt("spacing", o.spacing);
        if (o.targetTag is { } t) parts.Add("\"targetTag\": " + Quote(t));
        Opt("damage", o.damage);
        Opt("focusDistance", o.focusDistance);
        Opt("speed", o.speed);
        Opt("rotateSpeed", o.rotateSpeed);
        Opt("radius", o.radius);
        Opt("duration", o.duration);
        return "{ " + string.Join(", ", parts) + " }";
    }

    /// <summary>The shortest text that reads back as the same float.</summary>
    public static string Num(float f) => f.ToString(CultureInfo.InvariantCulture);

    private static string Quote(string s) => JsonSerializer.Serialize(s);

    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 16 };

    /// <summary>
    /// Reads a level file's fields as they are, without the loader's rules (those are checked on top,
    /// so a broken level can still be opened and mended). A text that is not a level at all throws a
    /// <see cref="FormatException"/> with one line saying why.
    /// </summary>
    public static EditorLevel FromJson(string text)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, Options);
        }
        catch (JsonException e)
        {
            throw new FormatException($"not valid JSON (line {(e.LineNumber ?? 0) + 1})");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("not a level: expected an object { \"name\": ..., \"groundOutline\": ... }");
            var ground = ImmutableArray.CreateBuilder<Vector2>();
            if (root.TryGetProperty("groundOutline", out var g) && g.ValueKind == JsonValueKind.Array)
                foreach (var p in g.EnumerateArray()) ground.Add(Point(p, "groundOutline"));
            if (ground.Count < 2) throw new FormatException("not a level: expected a groundOutline of at least 2 points");
            if (ground.Count > LevelReader.MaxOutlinePoints) throw new FormatException($"not a level: expected at most {LevelReader.MaxOutlinePoints} ground points");
            var objects = ImmutableArray.CreateBuilder<EditorObject>();
            if (root.TryGetProperty("objects", out var list) && list.ValueKind == JsonValueKind.Array)
            {
                if (list.GetArrayLength() > LevelReader.MaxPlaced) throw new FormatException($"not a level: expected at most {LevelReader.MaxPlaced} objects");
                foreach (var o in list.EnumerateArray())
                {
                    if (o.ValueKind != JsonValueKind.Object) throw new FormatException("not a level: an entry of objects is not an object");
                    objects.Add(new EditorObject
                    {
                        kind = Str(o, "kind") ?? LevelObject.Zombie,
                        zombieKind = Str(o, "zombieKind") ?? "",
                        x = Opt(o, "x") ?? 0,
                        y = Opt(o, "y"),
                        above = Opt(o, "above"),
                        count = Opt(o, "count") is { } c ? (int)c : null,
                        spacing = Opt(o, "spacing"),
                        targetTag = Str(o, "targetTag"),
                        damage = Opt(o, "damage"),
                        focusDistance = Opt(o, "focusDistance"),
                        speed = Opt(o, "speed"),
                        rotateSpeed = Opt(o, "rotateSpeed"),
                        radius = Opt(o, "radius"),
                        duration = Opt(o, "duration"),
                    });
                }
            }
            LevelVerified? verified = null;
            if (root.TryGetProperty("verified", out var v) && v.ValueKind == JsonValueKind.Object)
            {
                var fitting = new List<int>();
                if (v.TryGetProperty("fitting", out var f) && f.ValueKind == JsonValueKind.Array)
                    foreach (var w in f.EnumerateArray()) fitting.Add(w.ValueKind == JsonValueKind.Number && w.TryGetInt32(out int k) ? k : -1);
                verified = new LevelVerified(Opt(v, "seconds") ?? 0, fitting);
            }
            return new EditorLevel
            {
                name = Str(root, "name") ?? "",
                sky = Str(root, "sky") ?? "day",
                particleFxName = Str(root, "particleFxName") ?? "GroundGrass",
                expectedSeconds = Opt(root, "expectedSeconds") ?? 30,
                machineStart = root.TryGetProperty("machineStart", out var s) ? Point(s, "machineStart") : new Vector2(ground[0].X + 4, ground[0].Y + 2),
                finishX = Opt(root, "finishX") ?? ground[^1].X - 30,
                ground = ground.ToImmutable(),
                objects = objects.ToImmutable(),
                verified = verified,
            };
        }
    }

    private static Vector2 Point(JsonElement p, string at)
    {
        if (p.ValueKind != JsonValueKind.Array || p.GetArrayLength() != 2 || !p[0].TryGetSingle(out float x) || !p[1].TryGetSingle(out float y)
            || !float.IsFinite(x) || !float.IsFinite(y))
            throw new FormatException($"not a level: {at} holds something that is not a point [x, y]");
        return new Vector2(x, y);
    }

    private static string? Str(JsonElement o, string name)
    {
        if (!o.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String) return null;
        try
        {
            return v.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static float? Opt(JsonElement o, string name)
        => o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f) ? f : null;
}
