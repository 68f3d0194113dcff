/*
 * Pins down the JSON form that JsonUtility writes and reads, using a Record whose fields each
 * stand for one kind of member. The tests compare whole texts, read partial ones, and check that a
 * wrong text is refused with the path of the offending value.
 */
using Rollmere.Engine;

namespace Rollmere.Analytics.Tests;

public sealed class JsonUtilityTests
{
    private enum Kind
    {
        None,
        /// <summary>
        /// The value 5 differs from the member's position, 1, so the expected "kind":5 shows that
        /// the underlying number is written, not the position or the name.
        /// </summary>
        Big = 5,
    }

    private class Base
    {
        public int baseField = 1;
    }

    private sealed class Inner
    {
        public string name = "in";
    }

    private sealed class Record : Base
    {
        public string? text = "a\"b";
        public bool flag = true;
        public long big = long.MaxValue;
        public float ratio = 0.25f;
        public Kind kind = Kind.Big;
        public int[] numbers = { 1, 2 };
        public List<Inner> inners = new() { new Inner() };
        public Inner? missing = null;

        /// <summary>
        /// This field, the unmarked private one and the dictionary are all absent from the expected
        /// text; the private field marked SerializeField is present.
        /// </summary>
        [NonSerialized]
        public int skipped = 9;

        [SerializeField]
        private int hidden = 3;

        private int notStored = 4;

        public Dictionary<string, int> unsupported = new();

        /// <summary>
        /// Makes both private fields visible to the test: after reading "hidden":30 it gives 30 + 4
        /// = 34.
        /// </summary>
        public int Hidden => hidden + notStored;
    }

    [Fact]
    public void Plain_records_are_written_base_first_in_declaration_order_and_read_back()
    {
        string json = JsonUtility.ToJson(new Record());
        Assert.Equal("{\"baseField\":1,\"text\":\"a\\\"b\",\"flag\":true,\"big\":9223372036854775807,\"ratio\":0.25,\"kind\":5,"
            + "\"numbers\":[1,2],\"inners\":[{\"name\":\"in\"}],\"missing\":null,\"hidden\":3}", json);

        // The value is changed from the initial 3, since a reader that skipped the field would
        // otherwise give the same result.
        var back = JsonUtility.FromJson<Record>(json.Replace("\"hidden\":3", "\"hidden\":30", StringComparison.Ordinal));
        Assert.Equal(long.MaxValue, back.big);
        Assert.Equal(Kind.Big, back.kind);
        Assert.Equal(new[] { 1, 2 }, back.numbers);
        Assert.Null(back.missing);
        Assert.Equal(34, back.Hidden);
        Assert.Equal(json.Replace("\"hidden\":3", "\"hidden\":30", StringComparison.Ordinal), JsonUtility.ToJson(back));
    }

    [Fact]
    public void Missing_members_keep_initial_values_and_unknown_ones_are_ignored()
    {
        var r = JsonUtility.FromJson<Record>("{\"flag\":false,\"other\":{\"x\":[1]}}");
        Assert.False(r.flag);
        // The text names only flag, so the other fields must still hold what their initializers
        // gave them.
        Assert.Equal("a\"b", r.text);
        Assert.Equal(0.25f, r.ratio);
    }

    [Theory]
    [InlineData("{\"kind\":\"Big\"}", "'$.kind' is a string, expected a 32-bit integer")]
    [InlineData("{\"inners\":[{\"name\":false}]}", "'$.inners[0].name' is a boolean, expected a string")]
    [InlineData("{\"flag\":null}", "'$.flag' is null, expected true or false")]
    [InlineData("\"text\"", "'$' is a string, expected an object")]
    public void Wrong_texts_name_the_place(string json, string message)
    {
        var e = Assert.Throws<FormatException>(() => JsonUtility.FromJson<Record>(json));
        Assert.Equal(message, e.Message);
    }
}
