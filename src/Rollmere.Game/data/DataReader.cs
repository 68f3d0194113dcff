/*
 * Parses one JSON data file and reads typed values from it, reporting a rejected value as a
 * GameDataException that names its place. Parse reads the file and hands its text to ParseText,
 * which refuses bad syntax and undecodable text before returning the document. A caller then
 * checks an object with Object and pulls values with Number, Integer, Text and the like, passing
 * the path so far for Join and Index to extend. Object belongs first, because the field lookups
 * throw a plain InvalidOperationException on an element that is not an object.
 */
using System.Globalization;
using System.Text.Json;

namespace Pellmark;

/// <summary>
/// Typed reads from one JSON data file that name the file and the field when something is wrong.
/// Every object's fields are checked against the fields its reader knows, so a misspelt name is
/// reported instead of silently keeping a default.
/// </summary>
internal sealed class DataReader
{
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public DataReader(string file) => this.file = file;

    /// <summary>The file's name in messages.</summary>
    public string file { get; }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Fail(...)" and the
    /// compiler sees that the path ends there.
    /// </summary>
    public GameDataException Fail(string path, string expected) => new(file, path, expected);

    /// <summary>Parses the file at <paramref name="fullPath"/>; the document lives as long as the caller keeps it.</summary>
    public JsonDocument Parse(string fullPath)
    {
        string text;
        try
        {
            // Only a regular file: a pipe or device in its place would hold up the start for ever.
            text = AtomicFile.ReadAllText(fullPath);
        }
        catch (FileNotFoundException)
        {
            throw Directory.Exists(Path.GetDirectoryName(fullPath)) ? Fail("", "expected the file, but it is missing") : Fail("", "expected the file, but its folder is missing");
        }
        catch (DirectoryNotFoundException)
        {
            throw Fail("", "expected the file, but its folder is missing");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The exceptions caught above both derive from IOException, so this broader catch must
            // stay last or their clearer messages would be lost.
            throw Fail("", $"expected a readable file ({e.Message})");
        }
        return ParseText(text);
    }

    /// <summary>Parses a file's text already in hand (the level editor checks its level without writing it).</summary>
    public JsonDocument ParseText(string text)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, Options);
        }
        catch (JsonException e)
        {
            throw Fail("", $"expected valid JSON (line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1})");
        }
        try
        {
            CheckTexts(doc.RootElement, "");
        }
        catch
        {
            // The caller never receives this document, so its pooled memory has to be released
            // here.
            doc.Dispose();
            throw;
        }
        return doc;
    }

    /// <summary>
    /// Every name and text must be readable: a \u escape that is half a UTF-16 pair parses as JSON, but reading it
    /// later would throw from deep inside a check, with no file or place named.
    /// </summary>
    private void CheckTexts(JsonElement e, string path)
    {
        const string Half = "half a UTF-16 pair (a lone \\uD800 to \\uDFFF escape)";
        if (e.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in e.EnumerateObject())
            {
                string name;
                try
                {
                    // Reading Name decodes the escapes, which is where a lone half throws. Such a
                    // name cannot be printed, so the message gives the path of the object holding
                    // it.
                    name = p.Name;
                }
                catch (InvalidOperationException)
                {
                    throw Fail(path, "expected field names in valid Unicode, but one of them holds " + Half);
                }
                CheckTexts(p.Value, Join(path, name));
            }
        }
        else if (e.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var item in e.EnumerateArray()) CheckTexts(item, Index(path, i++));
        }
        else if (e.ValueKind == JsonValueKind.String)
        {
            try
            {
                // The value is thrown away; decoding it is the test.
                _ = e.GetString();
            }
            catch (InvalidOperationException)
            {
                throw Fail(path, "expected a text in valid Unicode, but it holds " + Half);
            }
        }
    }

    /// <summary>Checks that <paramref name="e"/> is an object holding only <paramref name="known"/> fields, each once.</summary>
    public void Object(JsonElement e, string path, params string[] known)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fail(path, "expected an object { ... }" + Got(e));
        // JsonDocument keeps repeated names and a lookup finds the last, so without this set
        // {"a":1,"a":2} would read as 2 with no word about the first.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            string at = Join(path, p.Name);
            if (System.Array.IndexOf(known, p.Name) < 0) throw Fail(at, "expected no such field; known fields are " + string.Join(", ", known));
            if (!seen.Add(p.Name)) throw Fail(at, "expected the field once, it is given twice");
        }
    }

    // Names come from the file and may be anything; a place in a message stays short and printable.
    public static string Join(string path, string name) => path.Length == 0 ? Log.OneLine(name, 80) : path + "." + Log.OneLine(name, 80);

    public static string Index(string path, int i) => $"{path}[{i}]";

    /// <summary>
    /// An explicit null counts as absent, so "x": null takes the fallback just as leaving x out
    /// does.
    /// </summary>
    public bool Has(JsonElement obj, string name) => obj.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null;

    public JsonElement Required(JsonElement obj, string path, string name, string what)
    {
        if (!obj.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) throw Fail(Join(path, name), "expected " + what + ", it is missing");
        return v;
    }

    public float Number(JsonElement obj, string path, string name, float? fallback = null, float min = float.NegativeInfinity, float max = float.PositiveInfinity)
    {
        string at = Join(path, name);
        if (!Has(obj, name))
        {
            // The fallback is not held to min and max, so a caller can pass a value outside the
            // range to tell that the field was absent.
            if (fallback is float f) return f;
            throw Fail(at, "expected " + Range("a number", min, max) + ", it is missing");
        }
        return NumberValue(obj.GetProperty(name), at, min, max);
    }

    public float NumberValue(JsonElement v, string at, float min = float.NegativeInfinity, float max = float.PositiveInfinity)
    {
        // The kind is tested first because TryGetSingle throws on anything but a number. A number
        // too large for a float, such as 1e999, can come back as infinity, which IsFinite turns
        // away.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float x) || !float.IsFinite(x))
            throw Fail(at, "expected " + Range("a number", min, max) + Got(v));
        if (x < min || x > max) throw Fail(at, "expected " + Range("a number", min, max) + ", got " + Show(x));
        return x;
    }

    public int Integer(JsonElement obj, string path, string name, int? fallback = null, int min = int.MinValue, int max = int.MaxValue)
    {
        string at = Join(path, name);
        if (!Has(obj, name))
        {
            if (fallback is int f) return f;
            throw Fail(at, "expected " + Range("a whole number", min, max) + ", it is missing");
        }
        var v = obj.GetProperty(name);
        // TryGetInt32 is false for a fraction such as 1.5 and for a value beyond 32 bits, so
        // neither is rounded or wrapped.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int x)) throw Fail(at, "expected " + Range("a whole number", min, max) + Got(v));
        if (x < min || x > max) throw Fail(at, "expected " + Range("a whole number", min, max) + ", got " + x.ToString(CultureInfo.InvariantCulture));
        return x;
    }

    public string Text(JsonElement obj, string path, string name, string? fallback = null, bool allowEmpty = false)
    {
        string at = Join(path, name);
        if (!Has(obj, name))
        {
            if (fallback is not null) return fallback;
            throw Fail(at, "expected a text, it is missing");
        }
        var v = obj.GetProperty(name);
        if (v.ValueKind != JsonValueKind.String) throw Fail(at, "expected a text in quotes" + Got(v));
        string s = v.GetString()!;
        // Trim serves only this test: a text of spaces is refused, but " a " is returned with its
        // spaces. A fallback skips the check.
        if (!allowEmpty && s.Trim().Length == 0) throw Fail(at, "expected a text that is not empty");
        return s;
    }

    public string OneOf(JsonElement obj, string path, string name, IReadOnlyList<string> choices, string? fallback = null)
    {
        // A fallback goes through the loop below too, so it must be one of the choices or an
        // absent field fails. Case must match exactly.
        string s = Text(obj, path, name, fallback);
        foreach (var c in choices)
            if (c == s) return s;
        throw Fail(Join(path, name), "expected one of " + string.Join(", ", choices) + ", got \"" + Log.OneLine(s, 80) + "\"");
    }

    public Vector2 Point(JsonElement v, string at)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2) throw Fail(at, "expected a point [x, y]" + Got(v));
        return new Vector2(NumberValue(v[0], Index(at, 0)), NumberValue(v[1], Index(at, 1)));
    }

    public JsonElement Array(JsonElement obj, string path, string name, int minCount)
    {
        var v = Required(obj, path, name, minCount > 0 ? $"a list [ ... ] of at least {minCount}" : "a list [ ... ]");
        string at = Join(path, name);
        if (v.ValueKind != JsonValueKind.Array) throw Fail(at, "expected a list [ ... ]" + Got(v));
        if (v.GetArrayLength() < minCount) throw Fail(at, $"expected at least {minCount} {(minCount == 1 ? "entry" : "entries")}, got {v.GetArrayLength()}");
        // The entries themselves are not checked here. The element is a view into the document, so
        // it must be used before the document is disposed.
        return v;
    }

    private static string Range(string what, float min, float max)
    {
        // An infinite bound means no limit: 0 to 10 gives "a number from 0 to 10", a lone minimum
        // of 0 gives "a number of 0 or more", and no bounds leave the phrase unchanged.
        bool lo = float.IsFinite(min), hi = float.IsFinite(max);
        if (lo && hi) return $"{what} from {Show(min)} to {Show(max)}";
        if (lo) return min == 0 ? what + " of 0 or more" : $"{what} of at least {Show(min)}";
        if (hi) return $"{what} of at most {Show(max)}";
        return what;
    }

    /// <summary>
    /// The int extremes are the defaults for no limit, so they become infinities and stay out of
    /// the message. Both arguments are then floats, which picks the overload above instead of this
    /// one again.
    /// </summary>
    private static string Range(string what, int min, int max)
        => Range(what, min == int.MinValue ? float.NegativeInfinity : min, max == int.MaxValue ? float.PositiveInfinity : max);

    /// <summary>
    /// Keeps at most three decimals and uses a point in every culture: 2.50 gives "2.5" and 0.0004
    /// gives "0".
    /// </summary>
    public static string Show(float x) => x.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// Forms the tail of an "expected ..." message. GetString does not throw here for a document
    /// from ParseText, since CheckTexts has already decoded its strings.
    /// </summary>
    private static string Got(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => ", got the text \"" + Log.OneLine(v.GetString()!, 80) + "\"",
        JsonValueKind.Number => ", got " + v.GetRawText(),
        JsonValueKind.True or JsonValueKind.False => ", got " + v.GetRawText(),
        JsonValueKind.Array => ", got a list",
        JsonValueKind.Object => ", got an object",
        _ => ", got null",
    };
}
