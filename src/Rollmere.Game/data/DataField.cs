using System.Reflection;

namespace Pellmark;

/// <summary>
/// Declares a member of a data record as a field of its file: its one-line meaning (with its unit) and its
/// range. The readers take a record's allowed fields from these declarations, in declaration order, and
/// data/README.md documents every one of them (a test holds the two together). The member's initial value
/// is the field's default, unless <see cref="Required"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field, AllowMultiple = false)]
internal sealed class FieldAttribute : Attribute
{
    public FieldAttribute(string meaning) => Meaning = meaning;

    public string Meaning { get; }

    /// <summary>The smallest number allowed (numbers only).</summary>
    public float Min { get; set; } = float.NegativeInfinity;

    /// <summary>The largest number allowed (numbers only).</summary>
    public float Max { get; set; } = float.PositiveInfinity;

    /// <summary>The file must give it; otherwise the member's initial value stands in.</summary>
    public bool Required { get; set; }

    /// <summary>What the field is when the file leaves it out, in words, where the member's initial value does not say it.</summary>
    public string? Default { get; set; }

    /// <summary>For objects with a "kind" field: the kinds that may give this field; null for every kind.</summary>
    public string[]? Kinds { get; set; }

    /// <summary>The field's own members appear in the object itself rather than as an object of their own.</summary>
    public bool Inline { get; set; }
}

/// <summary>One declared field of a data record.</summary>
internal sealed record DataField(string name, FieldAttribute declared, MemberInfo member, Type type)
{
    public string meaning => declared.Meaning;

    public bool ForKind(string kind) => declared.Kinds is null || Array.IndexOf(declared.Kinds, kind) >= 0;

    public object? Get(object record) => member is PropertyInfo p ? p.GetValue(record) : ((FieldInfo)member).GetValue(record);

    public void Set(object record, object? value)
    {
        if (member is PropertyInfo p) p.SetValue(record, value);
        else ((FieldInfo)member).SetValue(record, value);
    }
}

/// <summary>The declared fields of the data records, read once per type.</summary>
internal static class DataFields
{
    private static readonly Dictionary<Type, IReadOnlyList<DataField>> s_byType = new();
    private static readonly object s_lock = new();

    /// <summary>Every field <paramref name="t"/> declares, in declaration order; inline members stand in their place.</summary>
    public static IReadOnlyList<DataField> Of(Type t)
    {
        lock (s_lock)
        {
            if (s_byType.TryGetValue(t, out var known)) return known;
        }
        var list = new List<DataField>();
        const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Metadata order is declaration order, which the messages' field lists follow.
        var members = t.GetMembers(Members).Where(m => m is PropertyInfo or FieldInfo).OrderBy(m => m.MetadataToken);
        foreach (var m in members)
        {
            var attribute = m.GetCustomAttribute<FieldAttribute>();
            if (attribute is null) continue;
            var type = m is PropertyInfo p ? p.PropertyType : ((FieldInfo)m).FieldType;
            list.Add(new DataField(m.Name, attribute, m, type));
        }
        lock (s_lock) s_byType[t] = list;
        return list;
    }

    public static IReadOnlyList<DataField> Of<T>() => Of(typeof(T));

    /// <summary>The names a file may give for a <typeparamref name="T"/>, inline members' own fields in their place.</summary>
    public static string[] Names<T>(string? kind = null) => Names(typeof(T), kind);

    public static string[] Names(Type t, string? kind = null)
    {
        var names = new List<string>();
        foreach (var f in Of(t))
        {
            if (kind is not null && !f.ForKind(kind)) continue;
            if (f.declared.Inline) names.AddRange(Names(Nullable.GetUnderlyingType(f.type) ?? f.type));
            else names.Add(f.name);
        }
        return names.ToArray();
    }

    /// <summary>Every field of <paramref name="t"/> with its meaning, inline members' own fields in their place.</summary>
    public static IEnumerable<(string name, string meaning)> Described(Type t)
    {
        foreach (var f in Of(t))
        {
            if (!f.declared.Inline) yield return (f.name, f.meaning);
            else
                foreach (var inner in Described(Nullable.GetUnderlyingType(f.type) ?? f.type)) yield return inner;
        }
    }

    /// <summary>The names of <typeparamref name="T"/>'s fields that every kind may give (those without <see cref="FieldAttribute.Kinds"/>), then those of <paramref name="kind"/>.</summary>
    public static string[] NamesForKind<T>(string kind)
    {
        var common = Of<T>().Where(f => f.declared.Kinds is null).Select(f => f.name);
        var own = new List<string>();
        foreach (var f in Of<T>())
        {
            if (f.declared.Kinds is null || !f.ForKind(kind)) continue;
            if (f.declared.Inline) own.AddRange(Names(Nullable.GetUnderlyingType(f.type) ?? f.type));
            else own.Add(f.name);
        }
        return common.Concat(own).ToArray();
    }
}
