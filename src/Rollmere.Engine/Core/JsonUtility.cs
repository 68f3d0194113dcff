/*
 * Turns plain records into compact JSON text and back by reflection over their fields. FieldsOf
 * chooses and orders a type's fields once, and both directions use that list, so they agree on the
 * members. ToJson runs through WriteRecord and WriteValue, FromJson through ReadRecord and
 * ReadValue, and each pair calls back into itself for nested records and list elements. On
 * reading, a path such as $.items[2].name grows with the depth, so that a FormatException can name
 * the place. The field cache is state shared by all calls and is used only under its lock.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Rollmere.Engine;

/// <summary>Marks a non-public field that <see cref="JsonUtility"/> stores anyway.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}

/// <summary>
/// JSON for plain records: public instance fields (and non-public ones marked <see cref="SerializeFieldAttribute"/>),
/// base class first, in declaration order, written compactly. Supported field types: string, bool, the integer
/// types (64-bit read exactly), float, double, enums (stored as their number), lists and arrays of these, and
/// nested records with a parameterless constructor. Fields of other types and [NonSerialized] fields are skipped.
/// An absent text is written as "" and an absent list or array as [], so every member keeps its JSON type; an
/// absent nested record is written as null. Reading keeps a field's initial value when its member is missing and
/// ignores unknown members.
/// </summary>
public static class JsonUtility
{
    /// <summary>
    /// Also serves as its own lock. The arrays in it are handed out without copying, so callers may
    /// only read them.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = false,
        // Stored records are read by people and tools, not put into web pages.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The record as compact JSON text.</summary>
    public static string ToJson(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        using var buffer = new MemoryStream();
        // The writer holds text back until it is flushed. This inner using disposes it, and so
        // flushes it, before the buffer is read below.
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
            WriteRecord(w, record);
        // GetBuffer returns the whole backing array, which can be longer than what was written, so
        // the length must be passed along.
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>Reads a record; throws <see cref="FormatException"/> naming the place when the text is not such a record.</summary>
    public static T FromJson<T>(string json) where T : new()
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new FormatException($"not valid JSON at line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}", e);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException($"'$' is {Describe(doc.RootElement.ValueKind)}, expected an object");
            // Held as object so that a struct T is boxed once and the fields are set in that one
            // box. With a variable of type T, each call would fill a boxed copy and the values
            // would be lost.
            object target = new T();
            try
            {
                ReadRecord(doc.RootElement, target, "$");
            }
            catch (InvalidOperationException e)
            {
                // A \u escape that is half a UTF-16 pair parses, but no text can be made of it.
                throw new FormatException("holds a text that is not valid Unicode", e);
            }
            return (T)target;
        }
    }

    /// <summary>Like <see cref="FromJson{T}"/> but answers false (with the reason) instead of throwing.</summary>
    public static bool TryFromJson<T>(string json, out T? record, out string error) where T : new()
    {
        // Only FormatException becomes a false answer. A null json still throws
        // ArgumentNullException, as that is a mistake in the caller and not in the text.
        try
        {
            record = FromJson<T>(json);
            error = "";
            return true;
        }
        catch (FormatException e)
        {
            record = default;
            error = e.Message;
            return false;
        }
    }

    // ---- fields ----

    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var cached)) return cached;
            var chain = new List<Type>();
            // Runs from the type up to its topmost base, leaving out object and ValueType; the
            // reversal then puts base class fields first.
            for (var x = t; x is not null && x != typeof(object) && x != typeof(ValueType); x = x.BaseType) chain.Add(x);
            chain.Reverse();
            var result = new List<FieldInfo>();
            foreach (var type in chain)
            {
                // DeclaredOnly takes one class at a time. Asking the derived type alone would miss
                // the private fields of its bases, which may be marked for storing.
                var own = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
                // GetFields promises no order. Metadata tokens rise in declaration order within a
                // type, which keeps the written member order steady.
                Array.Sort(own, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
                foreach (var f in own)
                {
                    if (f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                    // This also drops the private backing fields of auto-properties, so properties
                    // are not stored unless their field is marked.
                    if (!f.IsPublic && f.GetCustomAttribute<SerializeFieldAttribute>() is null) continue;
                    if (!IsSupported(f.FieldType)) continue;
                    result.Add(f);
                }
            }
            var arr = result.ToArray();
            FieldCache[t] = arr;
            return arr;
        }
    }

    /// <summary>
    /// Lists go one level deep: for a List&lt;List&lt;int&gt;&gt; the element is itself a list,
    /// neither scalar nor record, so the field is skipped. A list of records that hold lists is
    /// fine.
    /// </summary>
    private static bool IsSupported(Type t)
    {
        if (IsScalar(t)) return true;
        var element = ElementType(t);
        if (element is not null) return IsScalar(element) || IsRecord(element);
        return IsRecord(t);
    }

    private static bool IsScalar(Type t)
        => t == typeof(string) || t == typeof(bool) || t == typeof(int) || t == typeof(long) || t == typeof(short)
           || t == typeof(byte) || t == typeof(uint) || t == typeof(float) || t == typeof(double) || t.IsEnum;

    /// <summary>
    /// Enumerable types are shut out because a List&lt;int&gt; or a dictionary has a parameterless
    /// constructor too and would pass as a record. Structs are let in separately, since reflection
    /// finds no such constructor on a struct that declares none.
    /// </summary>
    private static bool IsRecord(Type t)
        => !t.IsPrimitive && !t.IsAbstract && !t.IsInterface && t != typeof(string) && !typeof(IEnumerable).IsAssignableFrom(t)
           && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null);

    /// <summary>
    /// Matches List&lt;&gt; itself only. A class derived from it gives null here and, being
    /// enumerable, is no record either, so a field of that type is skipped.
    /// </summary>
    private static Type? ElementType(Type t)
    {
        if (t.IsArray) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }

    // ---- writing ----

    private static void WriteRecord(Utf8JsonWriter w, object record)
    {
        w.WriteStartObject();
        // Goes by the run-time type, so an object of a derived class in a base-typed field is
        // written with its derived members as well.
        foreach (var f in FieldsOf(record.GetType()))
        {
            w.WritePropertyName(f.Name);
            WriteValue(w, f.FieldType, f.GetValue(record));
        }
        w.WriteEndObject();
    }

    private static void WriteValue(Utf8JsonWriter w, Type t, object? value)
    {
        // A null carries no type of its own, so the declared type decides its form. This holds for
        // list elements too: a null in a List<string> is written as "".
        if (value is null)
        {
            if (t == typeof(string)) w.WriteStringValue("");
            else if (ElementType(t) is not null)
            {
                w.WriteStartArray();
                w.WriteEndArray();
            }
            else w.WriteNullValue();
            return;
        }
        // Must come before the switch: a boxed enum does not match case int, and would fall
        // through to WriteRecord.
        if (t.IsEnum)
        {
            w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
            return;
        }
        switch (value)
        {
            case string s: w.WriteStringValue(s); return;
            case bool b: w.WriteBooleanValue(b); return;
            case int i: w.WriteNumberValue(i); return;
            case long l: w.WriteNumberValue(l); return;
            case short sh: w.WriteNumberValue(sh); return;
            case byte by: w.WriteNumberValue(by); return;
            case uint u: w.WriteNumberValue(u); return;
            case float f:
                // JSON has no form for NaN or the infinities and the writer throws on them, so
                // null is written.
                if (float.IsFinite(f)) w.WriteNumberValue(f);
                else w.WriteNullValue();
                return;
            case double d:
                if (double.IsFinite(d)) w.WriteNumberValue(d);
                else w.WriteNullValue();
                return;
        }
        var element = ElementType(t);
        if (element is not null)
        {
            w.WriteStartArray();
            // The declared element type is passed on, so that null elements get the right form.
            foreach (var item in (IEnumerable)value) WriteValue(w, element, item);
            w.WriteEndArray();
            return;
        }
        WriteRecord(w, value);
    }

    // ---- reading ----

    private static void ReadRecord(JsonElement obj, object target, string path)
    {
        foreach (var f in FieldsOf(target.GetType()))
        {
            // Names must match exactly, case included. If a member occurs twice in the object,
            // TryGetProperty gives the last one.
            if (!obj.TryGetProperty(f.Name, out var member)) continue;
            // The current value goes in so that a nested record is filled in place and keeps the
            // fields its JSON leaves out. Setting the result back is needed for struct fields,
            // where only a boxed copy was filled.
            f.SetValue(target, ReadValue(member, f.FieldType, f.GetValue(target), path + "." + f.Name));
        }
    }

    private static object? ReadValue(JsonElement e, Type t, object? current, string path)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            // An int, bool, enum or struct cannot hold null: null for an int field hp throws
            // "'$.hp' is null, expected a 32-bit integer". For reference types null replaces the
            // field's initial value.
            if (t.IsValueType) throw Wrong(path, e, t);
            return null;
        }
        if (t == typeof(string)) return e.ValueKind == JsonValueKind.String ? e.GetString() : throw Wrong(path, e, t);
        if (t == typeof(bool))
        {
            return e.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Wrong(path, e, t),
            };
        }
        if (t.IsEnum)
        {
            // Enum.ToObject does not check for a named member, so a number without a name is
            // accepted. A fraction, or a member's name as a string, is refused.
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long ev)) return Enum.ToObject(t, ev);
            throw Wrong(path, e, t);
        }
        // Each TryGet answers false for a fraction or a value beyond its type, and control then
        // drops to the throw: 300 for a byte passes every test and is refused, not cut down to 44.
        if (e.ValueKind == JsonValueKind.Number && IsScalar(t))
        {
            if (t == typeof(int) && e.TryGetInt32(out int i)) return i;
            if (t == typeof(long) && e.TryGetInt64(out long l)) return l;
            if (t == typeof(short) && e.TryGetInt16(out short sh)) return sh;
            if (t == typeof(byte) && e.TryGetByte(out byte by)) return by;
            if (t == typeof(uint) && e.TryGetUInt32(out uint u)) return u;
            // Checked after the cast: 1e39 is a finite double but becomes infinity as a float, and
            // is refused.
            if (t == typeof(float) && e.TryGetDouble(out double fd) && float.IsFinite((float)fd)) return (float)fd;
            if (t == typeof(double) && e.TryGetDouble(out double d)) return d;
            throw Wrong(path, e, t);
        }
        var element = ElementType(t);
        if (element is not null)
        {
            if (e.ValueKind != JsonValueKind.Array) throw Wrong(path, e, t);
            // Arrays are collected in a typed list first, too. The result replaces the field's
            // initial list or array; nothing is appended to it.
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element), e.GetArrayLength())!;
            int index = 0;
            foreach (var item in e.EnumerateArray())
            {
                // Elements have no earlier value, hence the null for current: each record in a
                // list starts from its constructor's values.
                list.Add(ReadValue(item, element, null, path + "[" + index.ToString(CultureInfo.InvariantCulture) + "]"));
                index++;
            }
            if (!t.IsArray) return list;
            var arr = Array.CreateInstance(element, list.Count);
            list.CopyTo(arr, 0);
            return arr;
        }
        if (IsRecord(t) && e.ValueKind == JsonValueKind.Object)
        {
            // For a struct, current is a boxed copy, so the filled box must be returned for the
            // caller to store.
            object target = current ?? Activator.CreateInstance(t)!;
            ReadRecord(e, target, path);
            return target;
        }
        throw Wrong(path, e, t);
    }

    private static FormatException Wrong(string path, JsonElement e, Type t)
    {
        // "Out of range" only makes sense where a number was wanted. 70000 for a short reads "a
        // number out of range, expected an integer", while 5 for a string reads "a number,
        // expected a string".
        string found = e.ValueKind == JsonValueKind.Number && !(IsScalar(t) && t != typeof(string) && t != typeof(bool)) ? "a number" : Describe(e.ValueKind);
        return new($"'{path}' is {found}, expected {Expected(t)}");
    }

    private static string Describe(JsonValueKind k) => k switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number out of range",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    private static string Expected(Type t)
    {
        if (t == typeof(string)) return "a string";
        if (t == typeof(bool)) return "true or false";
        if (t == typeof(int) || t.IsEnum) return "a 32-bit integer";
        if (t == typeof(long)) return "a 64-bit integer";
        if (t == typeof(float) || t == typeof(double)) return "a number";
        // Reached by short, byte and uint only; the other scalars have been answered above, so
        // this test must stay below theirs.
        if (IsScalar(t)) return "an integer";
        if (ElementType(t) is not null) return "an array";
        return "an object";
    }
}
