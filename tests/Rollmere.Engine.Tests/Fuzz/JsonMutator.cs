/*
 * Turns a good JSON text into a damaged one for fuzzing readers. Mutate parses the text into a
 * small tree of its own, applies one to three tree mutations, writes the tree back, and sometimes
 * damages the resulting bytes as well; a text that does not parse gets byte damage alone. The tree
 * is needed because it can hold what a normal JSON model refuses, such as duplicate keys and bare
 * NaN. Every choice draws from one random stream, so an input depends on all draws before it, and
 * repeating one means replaying the calls from the seed in the same order.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Rollmere.Fuzz;

/// <summary>
/// Seeded mutations of a good JSON text, the kinds a torn write, a hand edit or a broken tool leave behind: flipped
/// bytes, a cut file, values of the wrong type, huge numbers, NaN, deep nesting, a key given twice, half a UTF-16
/// pair, a list grown long. The same seed gives the same inputs, so a failing one comes back from its seed and index.
/// Shared by the test projects, so every reader of outside input is shaken the same way.
/// </summary>
public sealed class JsonMutator
{
    /// <summary>
    /// Shared by every mutation and by Next. Adding, removing or reordering a draw anywhere changes
    /// all later inputs of the same seed.
    /// </summary>
    private readonly System.Random _rng;

    public JsonMutator(int seed) => _rng = new System.Random(seed);

    /// <summary>Longest list a mutation grows (the readers' own caps are tested beyond it by their cases).</summary>
    public int maxGrow = 400;

    /// <summary>One mutated text of <paramref name="good"/>, and a short description of what was done to it.</summary>
    public byte[] Mutate(string good, out string what)
    {
        // Collects one description per step, joined in the order the steps ran. A step that found
        // nothing to change still adds its entry, such as "root kept".
        var done = new List<string>();
        string text = good;
        Node? tree = TryTree(good);
        // One to three tree mutations, each working on the result of the one before. Without a
        // tree the count is 0 and no draw is made.
        int structural = tree is null ? 0 : 1 + _rng.Next(3);
        for (int i = 0; i < structural; i++) done.Add(MutateTree(tree!));
        // Writing the tree back drops the whitespace, comments and trailing commas of the good
        // text, even where no mutation changed a value.
        if (tree is not null) text = tree.Write();
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        // A third of the inputs are also damaged below the level of JSON.
        if (tree is null || _rng.Next(3) == 0)
        {
            bytes = MutateBytes(bytes, out string b);
            done.Add(b);
        }
        what = string.Join("; ", done);
        return bytes;
    }

    /// <summary>A mutated text as a string (for texts kept inside the settings store rather than in a file).</summary>
    public string MutateText(string good, out string what) => Encoding.UTF8.GetString(Mutate(good, out what));

    /// <summary>
    /// Lets a caller draw from the same stream, so its own choices repeat with the seed too; each
    /// call shifts the mutations that follow.
    /// </summary>
    public int Next(int max) => _rng.Next(max);

    // ---- below JSON: the bytes ----

    private byte[] MutateBytes(byte[] b, out string what)
    {
        // Works on a copy. The array passed in stays intact, which the doubled text below relies
        // on.
        var list = new List<byte>(b);
        switch (_rng.Next(9))
        {
            case 0:
                {
                    int n = 1 + _rng.Next(4);
                    for (int i = 0; i < n && list.Count > 0; i++)
                    {
                        // Positions are drawn anew each time, so the same bit can be hit twice and
                        // return to its old value. Flipping bit 0 of '{' (0x7B), for example,
                        // gives 'z' (0x7A).
                        int at = _rng.Next(list.Count);
                        list[at] ^= (byte)(1 << _rng.Next(8));
                    }
                    what = $"{n} bits flipped";
                    break;
                }
            case 1:
                {
                    // The cut lies between 0 and Count - 1, so a text that is not empty loses at
                    // least its last byte and may lose everything. With 10 bytes and a cut at 4,
                    // bytes 0 to 3 remain.
                    int cut = list.Count == 0 ? 0 : _rng.Next(list.Count);
                    list.RemoveRange(cut, list.Count - cut);
                    what = $"cut at byte {cut}";
                    break;
                }
            case 2:
                {
                    if (list.Count > 0)
                    {
                        int at = _rng.Next(list.Count);
                        // Limits the length to what is left: with 10 bytes and a start at 8, at
                        // most 2 are removed however large the draw.
                        int len = Math.Min(list.Count - at, 1 + _rng.Next(16));
                        list.RemoveRange(at, len);
                    }
                    what = "bytes taken out";
                    break;
                }
            case 3:
                {
                    // The + 1 allows a position after the last byte, and makes the draw valid for
                    // an empty list. The position ignores character borders, so the junk may split
                    // a multi-byte character.
                    int at = _rng.Next(list.Count + 1);
                    byte[] junk = Pick(Junk);
                    list.InsertRange(at, junk);
                    what = "junk inserted";
                    break;
                }
            case 4:
                {
                    // Zeros where a write never landed.
                    int at = list.Count == 0 ? 0 : _rng.Next(list.Count);
                    // For an empty list this is 0, so the loop below writes nothing.
                    int len = Math.Min(list.Count - at, 1 + _rng.Next(64));
                    for (int i = 0; i < len; i++) list[at + i] = 0;
                    what = "zeroed block";
                    break;
                }
            case 5:
                list.Clear();
                what = "empty file";
                break;
            case 6:
                list.InsertRange(0, new byte[] { 0xEF, 0xBB, 0xBF });
                what = "byte-order mark";
                break;
            case 7:
                {
                    // A torn write of the same text twice.
                    int at = list.Count == 0 ? 0 : _rng.Next(list.Count);
                    // Puts the whole text inside itself: 10 bytes with a position of 4 become the
                    // first 4, all 10, then the last 6.
                    list.InsertRange(at, b);
                    what = "text written twice";
                    break;
                }
            default:
                {
                    // Ignores the input altogether: 0 to 199 bytes, each of any value from 0 to
                    // 255.
                    int n = _rng.Next(200);
                    list.Clear();
                    for (int i = 0; i < n; i++) list.Add((byte)_rng.Next(256));
                    what = "random bytes";
                    break;
                }
        }
        return list.ToArray();
    }

    private static readonly byte[][] Junk =
    {
        new byte[] { 0xFF, 0xFE }, new byte[] { 0xC3 }, new byte[] { 0xED, 0xA0, 0x80 }, "\0"u8.ToArray(), "}"u8.ToArray(),
        "]"u8.ToArray(), "{"u8.ToArray(), "\""u8.ToArray(), ","u8.ToArray(), "NaN"u8.ToArray(), "//"u8.ToArray(),
        "/*"u8.ToArray(), "\\"u8.ToArray(), "\n"u8.ToArray(),
    };

    // ---- JSON: the tree ----

    /// <summary>A JSON value that may hold a key twice and numbers no reader writes.</summary>
    public abstract class Node
    {
        /// <summary>
        /// Appends this value and everything below it by recursion, with no escaping or checking,
        /// so whatever text the nodes hold reaches the output unchanged.
        /// </summary>
        public abstract void Write(StringBuilder s);

        public string Write()
        {
            var s = new StringBuilder();
            Write(s);
            return s.ToString();
        }
    }

    public sealed class Obj : Node
    {
        /// <summary>
        /// A list rather than a dictionary, because order and repeated keys must survive. Each key
        /// is raw JSON text that already includes its quotes, so Write adds none.
        /// </summary>
        public readonly List<(string key, Node value)> members = new();

        public override void Write(StringBuilder s)
        {
            s.Append('{');
            for (int i = 0; i < members.Count; i++)
            {
                if (i > 0) s.Append(',');
                s.Append(members[i].key).Append(':');
                members[i].value.Write(s);
            }
            s.Append('}');
        }
    }

    public sealed class Arr : Node
    {
        /// <summary>
        /// The same node may stand in several slots, since growing a list inserts one instance many
        /// times. A change made inside such a node then shows in all of them.
        /// </summary>
        public readonly List<Node> items = new();

        public override void Write(StringBuilder s)
        {
            s.Append('[');
            for (int i = 0; i < items.Count; i++)
            {
                if (i > 0) s.Append(',');
                items[i].Write(s);
            }
            s.Append(']');
        }
    }

    /// <summary>A scalar as raw JSON text (a key, a string with its quotes, a number, true, false, null, or a bare NaN).</summary>
    public sealed class Raw : Node
    {
        /// <summary>
        /// Not readonly because the number nudge rewrites it in place, which works even when the
        /// number is the root.
        /// </summary>
        public string text;

        public Raw(string text) => this.text = text;

        public override void Write(StringBuilder s) => s.Append(text);
    }

    private static Node? TryTree(string json)
    {
        try
        {
            // Accepts comments and trailing commas so that a hand-edited text still gets tree
            // mutations. Nesting past the parser's default limit of 64 raises JsonException and so
            // ends in null.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // ToNode copies every name and value into strings, so the tree stays usable after the
            // document is disposed here.
            return ToNode(doc.RootElement);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    private static Node ToNode(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var o = new Obj();
                foreach (var p in e.EnumerateObject()) o.members.Add((JsonSerializer.Serialize(p.Name), ToNode(p.Value)));
                return o;
            case JsonValueKind.Array:
                var a = new Arr();
                foreach (var item in e.EnumerateArray()) a.items.Add(ToNode(item));
                return a;
            default:
                // The raw text keeps a scalar exactly as spelled, so 1.0 does not become 1 and a
                // string keeps its quotes and escapes.
                return new Raw(e.GetRawText());
        }
    }

    /// <summary>
    /// A node together with the slot that holds it. The parent is null for the root only, and the
    /// index is valid just until the parent's list changes, which is why MutateTree collects the
    /// places afresh on each call.
    /// </summary>
    private readonly record struct Place(Node node, Node? parent, int index);

    /// <summary>
    /// Lists a node before its children, so the root comes first. {"a":[1,2]} gives four places:
    /// the object, the list, 1 and 2; keys are not places of their own.
    /// </summary>
    private static void Collect(Node n, Node? parent, int index, List<Place> into)
    {
        into.Add(new Place(n, parent, index));
        if (n is Obj o)
            for (int i = 0; i < o.members.Count; i++) Collect(o.members[i].value, o, i, into);
        else if (n is Arr a)
            for (int i = 0; i < a.items.Count; i++) Collect(a.items[i], a, i, into);
    }

    /// <summary>
    /// Swaps the value in its slot and keeps an object member's key. The root has no slot, so
    /// nothing happens there, and callers return "root kept" before they get this far.
    /// </summary>
    private static void Replace(Place p, Node with)
    {
        if (p.parent is Obj o) o.members[p.index] = (o.members[p.index].key, with);
        else if (p.parent is Arr a) a.items[p.index] = with;
    }

    /// <summary>Numbers at and past every limit a reader might keep: 32 and 64 bits, float, double, and texts no JSON allows.</summary>
    public static readonly string[] EdgeNumbers =
    {
        "0", "-0", "-1", "1", "0.5", "-0.0001", "2147483647", "2147483648", "-2147483648", "-2147483649", "4294967296",
        "9223372036854775807", "9223372036854775808", "-9223372036854775809", "1e9", "1e20", "3.4028235e38", "3.5e38",
        "1e39", "-1e39", "1e308", "1.8e308", "-1e400", "1e-45", "1e-400", "123456789012345678901234567890", "1.0000001",
        "NaN", "Infinity", "-Infinity", "\"NaN\"", "\"1e999\"", "0x10", "1_000", "+1", "01",
    };

    /// <summary>
    /// Each entry is a complete JSON string token, quotes included. Half a surrogate pair is
    /// spelled as an escape, so it passes through UTF-8 encoding intact and appears only when a
    /// reader unescapes it.
    /// </summary>
    public static readonly string[] OddTexts =
    {
        "\"\"", "\" \"", "\"\\u0000\"", "\"\\ud800\"", "\"a\\udc00b\"", "\"\\n\\r\\t\"", "\"__ANALYTICS_MODULE_NULL_VALUE\"",
        "\"../../etc/passwd\"", "\"/tmp/x.json\"", "\"level1.json\\u0000.txt\"", "\"CON\"", "\"日本語\"", "\"\\\"\"",
    };

    /// <summary>
    /// Makes at most one change to the tree and returns its description. Fourteen draws are
    /// possible: 1 and 2 share the edge numbers, which doubles their chance, and 13 falls to the
    /// default. The place p is drawn first in every case, even in those that choose their own
    /// target.
    /// </summary>
    private string MutateTree(Node root)
    {
        var places = new List<Place>();
        Collect(root, null, 0, places);
        var p = places[_rng.Next(places.Count)];
        switch (_rng.Next(14))
        {
            case 0:
                {
                    string[] kinds = { "null", "true", "false", "0", "\"text\"", "[]", "{}", "[1,2]", "{\"a\":1}" };
                    string k = Pick(kinds);
                    if (p.parent is null) return "root kept";
                    Replace(p, TryTree(k)!);
                    return "a value of the wrong type (" + k + ")";
                }
            case 1:
            case 2:
                {
                    // Prefer a number: that is where limits bite.
                    var numbers = places.FindAll(x => x.node is Raw r && r.text.Length > 0 && (char.IsDigit(r.text[0]) || r.text[0] == '-'));
                    // Without any number in the tree, p stays the place drawn at the start, so an
                    // edge number may also replace a text, list or object.
                    if (numbers.Count > 0) p = numbers[_rng.Next(numbers.Count)];
                    if (p.parent is null) return "root kept";
                    string n = Pick(EdgeNumbers);
                    Replace(p, new Raw(n));
                    return "number " + n;
                }
            case 3:
                {
                    var texts = places.FindAll(x => x.node is Raw r && r.text.StartsWith('"'));
                    if (texts.Count > 0) p = texts[_rng.Next(texts.Count)];
                    if (p.parent is null) return "root kept";
                    string t = Pick(OddTexts);
                    Replace(p, new Raw(t));
                    return "text " + t;
                }
            case 4:
                {
                    int depth = Pick(new[] { 10, 63, 64, 65, 200, 3000 });
                    if (p.parent is null) return "root kept";
                    // Builds from the inside out: the old value stays innermost and each round
                    // wraps it in a list or in an object with the key "d". It is hung into the
                    // tree only after the last round.
                    Node inner = p.node;
                    for (int i = 0; i < depth; i++)
                    {
                        if (_rng.Next(2) == 0)
                        {
                            var a = new Arr();
                            a.items.Add(inner);
                            inner = a;
                        }
                        else
                        {
                            var o = new Obj();
                            o.members.Add(("\"d\"", inner));
                            inner = o;
                        }
                    }
                    Replace(p, inner);
                    return $"nested {depth} deep";
                }
            case 5:
                {
                    var objects = places.FindAll(x => x.node is Obj o && o.members.Count > 0);
                    if (objects.Count == 0) return "no object to give a key twice";
                    var o = (Obj)objects[_rng.Next(objects.Count)].node;
                    var m = o.members[_rng.Next(o.members.Count)];
                    // Either the very same value again or a conflicting number. As the copy may
                    // land before or after the first, readers that take the first key and readers
                    // that take the last are both exercised.
                    Node second = _rng.Next(2) == 0 ? m.value : new Raw(Pick(EdgeNumbers));
                    o.members.Insert(_rng.Next(o.members.Count + 1), (m.key, second));
                    return "key " + m.key + " given twice";
                }
            case 6:
                {
                    var containers = places.FindAll(x => (x.node is Obj o && o.members.Count > 0) || (x.node is Arr a && a.items.Count > 0));
                    if (containers.Count == 0) return "nothing to take out";
                    var c = containers[_rng.Next(containers.Count)].node;
                    if (c is Obj o)
                    {
                        int i = _rng.Next(o.members.Count);
                        string key = o.members[i].key;
                        o.members.RemoveAt(i);
                        return "member " + key + " taken out";
                    }
                    var arr = (Arr)c;
                    arr.items.RemoveAt(_rng.Next(arr.items.Count));
                    return "list entry taken out";
                }
            case 7:
                {
                    var objects = places.FindAll(x => x.node is Obj);
                    if (objects.Count == 0) return "no object";
                    var o = (Obj)objects[_rng.Next(objects.Count)].node;
                    string key = Pick(new[] { "\"unknown\"", "\"\"", "\"\\ud800\"", "\"m_data\"", "\"version\"", "\"ints\"" });
                    // The key may already be present in the object, in which case this makes a
                    // duplicate instead of an unknown member.
                    o.members.Add((key, new Raw(Pick(EdgeNumbers))));
                    return "extra member " + key;
                }
            case 8:
                {
                    var arrays = places.FindAll(x => x.node is Arr a && a.items.Count > 0);
                    if (arrays.Count == 0) return "no list to grow";
                    var a = (Arr)arrays[_rng.Next(arrays.Count)].node;
                    var model = a.items[_rng.Next(a.items.Count)];
                    // A few megabytes at most: past the readers' size limits is a case of its own.
                    int times = Math.Min(1 + _rng.Next(maxGrow), 2_000_000 / (model.Write().Length + 1) + 1);
                    // Every insert adds the same model instance at a random position. Three bounds
                    // apply: the drawn count, the size (a model of 9,999 characters gives
                    // 2,000,000 / 10,000 + 1 = 201 at most) and twice maxGrow entries in the list.
                    for (int i = 0; i < times && a.items.Count < maxGrow * 2; i++) a.items.Insert(_rng.Next(a.items.Count + 1), model);
                    return $"list grown by {times}";
                }
            case 9:
                {
                    var containers = places.FindAll(x => x.node is Obj or Arr);
                    var c = containers[_rng.Next(containers.Count)].node;
                    // Clears in place and needs no parent, so the root can be emptied too and
                    // leaves {} or [].
                    if (c is Obj o) o.members.Clear();
                    else ((Arr)c).items.Clear();
                    return "emptied a " + (c is Obj ? "object" : "list");
                }
            case 10:
                {
                    var texts = places.FindAll(x => x.node is Raw r && r.text.StartsWith('"'));
                    if (texts.Count == 0 || texts[0].parent is null) return "no text to lengthen";
                    var t = texts[_rng.Next(texts.Count)];
                    if (t.parent is null) return "root kept";
                    Replace(t, new Raw("\"" + new string('x', Pick(new[] { 1000, 70000, 300000 })) + "\""));
                    return "a very long text";
                }
            case 11:
                {
                    var objects = places.FindAll(x => x.node is Obj o && o.members.Count > 1);
                    if (objects.Count == 0) return "no members to swap";
                    var o = (Obj)objects[_rng.Next(objects.Count)].node;
                    // Both draws may give the same index, and then the order stays as it was.
                    int i = _rng.Next(o.members.Count), j = _rng.Next(o.members.Count);
                    (o.members[i], o.members[j]) = (o.members[j], o.members[i]);
                    return "members swapped";
                }
            case 12:
                {
                    // A number nudged: still valid, often past a rule.
                    var numbers = places.FindAll(x => x.node is Raw r && double.TryParse(r.text, NumberStyles.Float, CultureInfo.InvariantCulture, out _));
                    if (numbers.Count == 0) return "no number to nudge";
                    var n = numbers[_rng.Next(numbers.Count)];
                    double v = double.Parse(((Raw)n.node).text, NumberStyles.Float, CultureInfo.InvariantCulture);
                    double[] factors = { -1, 0, 0.5, 2, 10, 1000, 1e6 };
                    // Scales, then in half the cases adds a whole number from -3 to 3: 5 with
                    // factor -1 and +3 gives -2. A product past the double range becomes an
                    // infinity and is written as the bare word.
                    double nv = v * Pick(factors) + (_rng.Next(2) == 0 ? 0 : _rng.Next(-3, 4));
                    ((Raw)n.node).text = nv.ToString("R", CultureInfo.InvariantCulture);
                    return "number nudged to " + ((Raw)n.node).text;
                }
            default:
                {
                    // Text where a list or object was, as a tool that stringified it would write.
                    if (p.parent is null) return "root kept";
                    // Writes the value as JSON, then serializes that text as a string: [1,2]
                    // becomes "[1,2]", and quotes inside are escaped so that the result remains
                    // one valid string.
                    Replace(p, new Raw(JsonSerializer.Serialize(p.node.Write())));
                    return "value written as a text";
                }
        }
    }

    /// <summary>
    /// Takes one draw and gives each entry the same chance. The array must not be empty, as there
    /// would be no entry to return.
    /// </summary>
    private T Pick<T>(T[] options) => options[_rng.Next(options.Length)];
}
