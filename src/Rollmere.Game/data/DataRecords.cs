/*
 * Turns JSON into records by reflection, so a record's declared members are its format and its
 * reader at once. Read walks the fields DataFields lists for a type and hands each value that is
 * present to Value, which picks a conversion by the member's type, calling Read again for a nested
 * record and itself for list items. The path grows on the way down, as in "objects[4].zombieKind",
 * so a fault names its exact place. A mismatch found here throws what r.Fail returns, its text
 * naming the expected form and, through Got, what the file held.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Pellmark;

/// <summary>
/// Reads a data record from its declared fields (<see cref="FieldAttribute"/>): each field by its member's type
/// (number, whole number, true/false, text, colour, point, one of an enumeration's names, a nested record, or a
/// list of any of these),
/// a field the file leaves out keeping the member's initial value. A record with nothing but declared fields
/// needs no reader of its own.
/// </summary>
internal static class DataRecords
{
    public static T Read<T>(DataReader r, JsonElement e, string path) where T : class, new() => (T)Read(r, e, path, typeof(T));

    public static object Read(DataReader r, JsonElement e, string path, Type type)
    {
        r.Object(e, path, DataFields.Names(type));
        // Needs a parameterless constructor on the type; running it also runs the member
        // initialisers, which is where the defaults of left-out fields come from.
        var record = Activator.CreateInstance(type)!;
        // Order matters where one member writes to another: BurstDefinition's fromAlpha replaces
        // the alpha of from, so setting from afterwards would lose a fromAlpha of 0.5.
        foreach (var f in DataFields.Of(type))
        {
            if (!r.Has(e, f.name))
            {
                if (f.declared.Required) throw r.Fail(DataReader.Join(path, f.name), "expected " + What(f) + ", it is missing");
                continue;
            }
            f.Set(record, Value(r, e.GetProperty(f.name), DataReader.Join(path, f.name), f));
        }
        return record;
    }

    private static object? Value(DataReader r, JsonElement v, string at, DataField f)
    {
        // A nullable member is converted as its underlying type; otherwise a float? would miss its
        // branch and fall through to the nested record at the end.
        var type = Nullable.GetUnderlyingType(f.type) ?? f.type;
        if (type == typeof(float)) return r.NumberValue(v, at, f.declared.Min, f.declared.Max);
        if (type == typeof(int))
        {
            // A bound that is not finite has no int equivalent, so it becomes the end of the int
            // range.
            int min = float.IsFinite(f.declared.Min) ? (int)f.declared.Min : int.MinValue, max = float.IsFinite(f.declared.Max) ? (int)f.declared.Max : int.MaxValue;
            // TryGetInt32 throws on anything but a number, so the kind is tested first; it returns
            // false for 2.5 or 3000000000.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int x) || x < min || x > max) throw r.Fail(at, "expected " + What(f) + Got(v));
            return x;
        }
        if (type == typeof(bool))
        {
            if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw r.Fail(at, "expected true or false" + Got(v));
            return v.GetBoolean();
        }
        if (type == typeof(string))
        {
            if (v.ValueKind != JsonValueKind.String) throw r.Fail(at, "expected a text in quotes" + Got(v));
            return v.GetString();
        }
        if (type == typeof(Color)) return Colour(r, v, at);
        if (type == typeof(Vector2)) return r.Point(v, at);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (v.ValueKind != JsonValueKind.Array) throw r.Fail(at, "expected a list [ ... ]" + Got(v));
            var item = type.GetGenericArguments()[0];
            var list = (System.Collections.IList)Activator.CreateInstance(type)!;
            int i = 0;
            foreach (var e in v.EnumerateArray())
            {
                // Items keep the list member's attribute and only change type, so its Min and Max
                // apply to each item, not to the list's length.
                list.Add(Value(r, e, DataReader.Index(at, i), f with { type = item }));
                i++;
            }
            return list;
        }
        if (type.IsEnum)
        {
            var names = Enum.GetNames(type);
            // The exact name is looked up first because Enum.Parse alone would also accept numbers
            // such as "1" and comma-separated names.
            if (v.ValueKind == JsonValueKind.String && Array.IndexOf(names, v.GetString()) >= 0) return Enum.Parse(type, v.GetString()!);
            throw r.Fail(at, "expected one of " + string.Join(", ", names) + Got(v));
        }
        return Read(r, v, at, type);
    }

    private static string What(DataField f)
    {
        // Tests the same types as Value; a type added there needs a branch here too, or a missing
        // field of it is described as an object.
        var type = Nullable.GetUnderlyingType(f.type) ?? f.type;
        if (type == typeof(float)) return Range("a number", f.declared.Min, f.declared.Max);
        if (type == typeof(int)) return Range("a whole number", f.declared.Min, f.declared.Max);
        if (type == typeof(bool)) return "true or false";
        if (type == typeof(string)) return "a text";
        if (type == typeof(Color)) return ColourForms;
        if (type == typeof(Vector2)) return "a point [x, y]";
        if (type.IsEnum) return "one of " + string.Join(", ", Enum.GetNames(type));
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return "a list [ ... ]";
        return "an object { ... }";
    }

    private static string Range(string what, float min, float max)
    {
        // Min 1 with Max 500 gives "from 1 to 500", Min 0 alone "of 0 or more", and no finite
        // bound leaves the bare noun.
        bool lo = float.IsFinite(min), hi = float.IsFinite(max);
        if (lo && hi) return $"{what} from {DataReader.Show(min)} to {DataReader.Show(max)}";
        if (lo) return min == 0 ? what + " of 0 or more" : $"{what} of at least {DataReader.Show(min)}";
        if (hi) return $"{what} of at most {DataReader.Show(max)}";
        return what;
    }

    private const string ColourForms = "a colour: \"#rrggbb\", \"#rrggbb / alpha\" (alpha from 0 to 1) or a palette colour's name such as \"Ink\"";

    /// <summary>The palette's colours by name, so data can share a colour with the code instead of copying its value.</summary>
    private static readonly Dictionary<string, Color> s_palette = typeof(Palette).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.FieldType == typeof(Color)).ToDictionary(f => f.Name, f => (Color)f.GetValue(null)!, StringComparer.Ordinal);

    /// <summary>A colour: "#rrggbb" (opaque), "#rrggbb / alpha", or the name of a palette colour.</summary>
    public static Color Colour(DataReader r, JsonElement v, string at)
    {
        if (v.ValueKind != JsonValueKind.String) throw r.Fail(at, "expected " + ColourForms + Got(v));
        string text = v.GetString()!;
        // Names match by exact case and only as the whole text: "Ink / 0.5" is not found here and
        // fails the length test below.
        if (s_palette.TryGetValue(text, out var named)) return named;
        string rgb = text, alpha = "";
        int slash = text.IndexOf('/', StringComparison.Ordinal);
        if (slash >= 0)
        {
            rgb = text[..slash].Trim();
            alpha = text[(slash + 1)..].Trim();
        }
        // Seven characters are the # and six digits, so "#fff" is refused before it is parsed.
        if (rgb.Length != 7 || !Color.TryParseHtml(rgb, out var c)) throw r.Fail(at, "expected " + ColourForms + Got(v));
        if (slash < 0) return c;
        // The range test is written as a negation so that "NaN", which TryParse accepts, fails it;
        // an empty alpha after the slash fails the parse.
        if (!float.TryParse(alpha, NumberStyles.Float, CultureInfo.InvariantCulture, out float a) || !(a >= 0f && a <= 1f))
            throw r.Fail(at, "expected " + ColourForms + Got(v));
        return c.WithAlpha(a);
    }

    private static string Got(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => ", got the text \"" + Log.OneLine(v.GetString()!, 80) + "\"",
        JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => ", got " + v.GetRawText(),
        JsonValueKind.Array => ", got a list",
        JsonValueKind.Object => ", got an object",
        _ => ", got null",
    };
}
