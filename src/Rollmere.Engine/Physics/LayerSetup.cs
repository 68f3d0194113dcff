using System.Globalization;
using System.Text.Json;

namespace Rollmere.Engine;

/// <summary>
/// Named layers and which pairs of them never collide, read from game data:
/// <code>{ "layers": { "8": "Zombies", ... }, "ignore": [["Zombies", "Weapons"], ...] }</code>
/// A file that is wrong or contradicts itself (a number or a name twice, an engine layer renamed) is refused whole,
/// with a message naming the place, so nothing half-applies.
/// </summary>
public static class LayerSetup
{
    /// <summary>Applies the setup in <paramref name="json"/>; <paramref name="source"/> names it in messages.</summary>
    public static void Apply(string json, string source)
    {
        try
        {
            ApplyChecked(json, source);
        }
        catch (InvalidDataException e)
        {
            // The messages quote names from the file, which may hold anything.
            throw new InvalidDataException(Log.OneLine(e.Message, 400), e.InnerException);
        }
        catch (InvalidOperationException e)
        {
            // What System.Text.Json throws for a name or text with half a UTF-16 pair.
            throw new InvalidDataException($"{source}: holds a text that is not valid Unicode", e);
        }
    }

    private static void ApplyChecked(string json, string source)
    {
        var names = new Dictionary<int, string>();
        var ignore = new List<(string a, string b)>();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{source}: {Log.Reason(e)}", e);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{source}: expected an object with \"layers\" and \"ignore\"");
            if (root.TryGetProperty("layers", out var layers))
            {
                if (layers.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{source}: \"layers\" must be an object of layer number to name");
                foreach (var p in layers.EnumerateObject())
                {
                    // Plain decimals only: "+8", " 8", "08" would each be read as 8 and hide a second entry.
                    if (!IsPlainDecimal(p.Name) || !int.TryParse(p.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n is < 0 or > 31)
                        throw new InvalidDataException($"{source}: layers.\"{p.Name}\": expected a layer number from 0 to 31");
                    if (p.Value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(p.Value.GetString()))
                        throw new InvalidDataException($"{source}: layers.\"{p.Name}\": expected a layer name");
                    string name = p.Value.GetString()!;
                    if (names.TryGetValue(n, out var before))
                        throw new InvalidDataException($"{source}: layers.\"{p.Name}\": layer {n} is named twice (\"{before}\" and \"{name}\")");
                    foreach (var (other, otherName) in names)
                        if (otherName == name) throw new InvalidDataException($"{source}: layers.\"{p.Name}\": the name \"{name}\" is already layer {other}");
                    int engine = Array.IndexOf(LayerMask.EngineNames, name);
                    if (engine >= 0 && engine != n)
                        throw new InvalidDataException($"{source}: layers.\"{p.Name}\": \"{name}\" is the engine's layer {engine}");
                    if (n < LayerMask.EngineNames.Length && LayerMask.EngineNames[n] != name)
                        throw new InvalidDataException($"{source}: layers.\"{p.Name}\": layers 0 to {LayerMask.EngineNames.Length - 1} are the engine's; expected a number from {LayerMask.EngineNames.Length} to 31");
                    names[n] = name;
                }
            }
            if (root.TryGetProperty("ignore", out var pairs))
            {
                if (pairs.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"{source}: \"ignore\" must be a list of [layer, layer] pairs");
                int i = 0;
                foreach (var pair in pairs.EnumerateArray())
                {
                    if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2
                        || pair[0].ValueKind != JsonValueKind.String || pair[1].ValueKind != JsonValueKind.String)
                        throw new InvalidDataException($"{source}: ignore[{i}]: expected two layer names");
                    ignore.Add((pair[0].GetString()!, pair[1].GetString()!));
                    i++;
                }
            }
        }

        int Resolve(string name, int index)
        {
            foreach (var (n, s) in names)
                if (s == name) return n;
            int known = LayerMask.NameToLayer(name);
            return known >= 0 ? known : throw new InvalidDataException($"{source}: ignore[{index}]: no layer named \"{name}\"");
        }

        var resolved = new List<(int, int)>();
        for (int i = 0; i < ignore.Count; i++) resolved.Add((Resolve(ignore[i].a, i), Resolve(ignore[i].b, i)));

        foreach (var (n, s) in names) LayerMask.SetName(n, s);
        foreach (var (a, b) in resolved) Physics2D.IgnoreLayerCollision(a, b, true);
    }

    private static bool IsPlainDecimal(string s) => s.Length is > 0 and <= 2 && s.All(char.IsAsciiDigit) && (s.Length == 1 || s[0] != '0');

    /// <summary>Reads and applies a layer file; one that cannot be read is wrong game data like one that is malformed.</summary>
    public static void ApplyFile(string path)
    {
        string text;
        try
        {
            text = AtomicFile.ReadAllText(path, maxBytes: 1 << 20);
        }
        catch (IOException e)
        {
            throw new InvalidDataException(e is FileNotFoundException ? $"{path}: the file is missing" : $"{path}: the file cannot be read ({e.Message})", e);
        }
        Apply(text, path);
    }
}
