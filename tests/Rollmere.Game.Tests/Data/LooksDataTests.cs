/*
 * Covers the zombie and sky looks and the reader beneath them. Some tests call DataRecords
 * directly on small JSON texts, to pin how colours, points, lists and nested records are read.
 * Others load a whole folder through GameData.LoadFrom, either the shipped one or a
 * GameDataTests.DataCopy with one thing broken, and compare the message word for word. Messages
 * and colours are matched exactly, so a new look field or sky means updating the rows that list
 * the known names.
 */
using System.Numerics;
using System.Text.Json;

namespace Rollmere.Game.Tests.Data;

/// <summary>zombies.json and skies.json: read through the same loader, each fault one line naming the file and field.</summary>
public sealed class LooksDataTests : FreshApp
{
    /// <summary>
    /// Compares two ways to the same looks: a full load, and the reading that happens when no set
    /// is current.
    /// </summary>
    [Fact]
    public void The_shipped_looks_load_with_the_rest_and_the_scene_without_a_loaded_set_sees_the_same()
    {
        // LoadFrom returns the set without making it current, which is why IsLoaded is still false
        // on the next line. Using Load here would hide the path being tested.
        var data = GameData.LoadFrom(Path.Combine(AppContext.BaseDirectory, "data"));
        Assert.False(GameData.IsLoaded);
        // Without a loaded set the builders read the shipped looks alone, and must see what a load gives.
        Assert.Equal(data.Zombies, GameData.ZombieLooks);
        // Names are compared in order as well as content.
        Assert.Equal(data.Skies.names, SkyPainter.Names);
        // Asked again after the looks were read: reading them alone must not count as having
        // loaded the game's data.
        Assert.False(GameData.IsLoaded);
        // Spot checks against fixed values. The comparisons above would still pass if both sides
        // had read the same wrong number.
        Assert.Equal(2.5f, data.Zombies.Soft.springPower);
        Assert.Equal(Palette.Ink, data.Zombies.Friend.pupil);
        Assert.Equal(Palette.ZombieSkin, data.Zombies.Simple.skin);
        // The order is that of skies.json, and messages that list the allowed skies show it, so
        // moving a sky in the file changes them too.
        Assert.Equal(new[] { "day", "dawn", "night", "heat", "blizzard", "sunset", "aurora", "storm", "bloodmoon", "winter", "dusk", "ashfall" }, data.Skies.names);
    }

    /// <summary>
    /// Rows cover hex digits in either case, the slash with and without spaces, an opacity of 0,
    /// and no opacity at all, which reads as 1.
    /// </summary>
    [Theory]
    [InlineData("\"#D8F27A\"", 0xD8F27A, 1f)]
    [InlineData("\"#d8f27a / 0.85\"", 0xD8F27A, 0.85f)]
    [InlineData("\"#FF8A5C/0.75\"", 0xFF8A5C, 0.75f)]
    [InlineData("\"#FFFFFF / 0\"", 0xFFFFFF, 0f)]
    public void A_colour_reads_exactly_as_the_code_would_write_it(string json, uint rgb, float alpha)
    {
        using var doc = JsonDocument.Parse(json);
        // The alpha must match the float literal exactly, with no tolerance. The file name and "c"
        // are there for the reader's fault messages.
        Assert.Equal(Color.FromRgb(rgb).WithAlpha(alpha), DataRecords.Colour(new DataReader("x.json"), doc.RootElement, "c"));
    }

    /// <summary>
    /// Reads three names from one array, each compared with the palette's own entry.
    /// </summary>
    [Fact]
    public void A_palette_name_reads_as_that_palette_colour()
    {
        using var doc = JsonDocument.Parse("[\"Ink\", \"Purple\", \"ZombieSkin\"]");
        var r = new DataReader("x.json");
        // The Select runs while Assert.Equal walks it, so the document has to stay open until
        // then; its elements cannot be read once it is disposed.
        Assert.Equal(new[] { Palette.Ink, Palette.Purple, Palette.ZombieSkin }, doc.RootElement.EnumerateArray().Select(e => DataRecords.Colour(r, e, "c")));
    }

    /// <summary>A record shaped as an effects file might be: lists of points and of nested records.</summary>
    private sealed record Sample
    {
        /// <summary>
        /// The list starts empty and may be left out of the JSON: two rows below give looks without
        /// points, and the fault they report is about looks.
        /// </summary>
        [Field("points")]
        public List<Vector2> points { get; init; } = new();

        /// <summary>
        /// Each item is read as a record with its own field rules, so a fault names the index and
        /// then the field, as in looks[0].heft.
        /// </summary>
        [Field("looks")]
        public List<ZombieBuilder.Look> looks { get; init; } = new();
    }

    /// <summary>
    /// An empty fault marks the row that should read without error; the others give the exact
    /// message.
    /// </summary>
    [Theory]
    [InlineData("{ \"points\": [[1, 2], [3, 4]], \"looks\": [{ \"heft\": 2 }, {}] }", "")]
    [InlineData("{ \"points\": [[1]] }", "x.json: points[0]: expected a point [x, y], got a list")]
    [InlineData("{ \"looks\": [{ \"heft\": -1 }] }", "x.json: looks[0].heft: expected a number from 0.05 to 20, got -1")]
    [InlineData("{ \"looks\": 3 }", "x.json: looks: expected a list [ ... ], got 3")]
    public void A_record_reads_its_lists_item_by_item(string json, string fault)
    {
        using var doc = JsonDocument.Parse(json);
        var r = new DataReader("x.json");
        if (fault.Length > 0)
        {
            // The empty path passed to Read makes the record the root, so messages begin with its
            // own field name and no prefix.
            Assert.Equal(fault, Assert.Throws<GameDataException>(() => DataRecords.Read<Sample>(r, doc.RootElement, "")).Message);
            return;
        }
        var sample = DataRecords.Read<Sample>(r, doc.RootElement, "");
        // Fixed values that fit the single faultless row. Another such row would need its expected
        // lists passed in.
        Assert.Equal(new[] { new Vector2(1, 2), new Vector2(3, 4) }, sample.points);
        // The second look is an empty object, so its heft of 1 is the default; the first has the 2
        // it was given.
        Assert.Equal(new[] { 2f, 1f }, sample.looks.Select(l => l.heft));
    }

    /// <summary>
    /// The description shared by the messages about a bad colour. It must stay a const, since
    /// attribute arguments accept only constant expressions.
    /// </summary>
    private const string Colour = "a colour: \"#rrggbb\", \"#rrggbb / alpha\" (alpha from 0 to 1) or a palette colour's name such as \"Ink\"";

    // One row per check: the file, the field to change ("-" removes it), and the exact line the player sees.
    [Theory]
    [InlineData("zombies.json", "Soft.heft", "\"heavy\"", "zombies.json: Soft.heft: expected a number from 0.05 to 20, got the text \"heavy\"")]
    [InlineData("zombies.json", "Big.scale", "0", "zombies.json: Big.scale: expected a number from 0.1 to 10, got 0")]
    [InlineData("zombies.json", "Big.head", "\"Star\"", "zombies.json: Big.head: expected one of Round, Lumpy, Square, Spiky, got the text \"Star\"")]
    [InlineData("zombies.json", "Circle.round", "1", "zombies.json: Circle.round: expected true or false, got 1")]
    [InlineData("zombies.json", "Friend", "-", "zombies.json: Friend: expected an object { ... }, it is missing")]
    [InlineData("zombies.json", "Block", "{}", "zombies.json: Block: expected no such field; known fields are Simple, Big, Circle, Soft, Strong, Crawling, Friend")]
    [InlineData("zombies.json", "Strong.springpower", "40", "zombies.json: Strong.springpower: expected no such field; known fields are scale, skin, shirt, pants, eye, pupil, heft, springPower, springCoeff, swing, legs, crawling, round, brows, smile, head, outlineScale, doubleRim, dashedHead, dashedTorso, ridge")]
    [InlineData("zombies.json", "Soft.skin", "\"pink\"", "zombies.json: Soft.skin: expected " + Colour + ", got the text \"pink\"")]
    [InlineData("zombies.json", "Soft.skin", "\"#F7A8C8 / 1.5\"", "zombies.json: Soft.skin: expected " + Colour + ", got the text \"#F7A8C8 / 1.5\"")]
    [InlineData("zombies.json", "Soft.pants", "7", "zombies.json: Soft.pants: expected " + Colour + ", got 7")]
    [InlineData("skies.json", "night.weather.count", "0", "skies.json: night.weather.count: expected a whole number from 1 to 500, got 0")]
    [InlineData("skies.json", "night.weather.size", "[0.16]", "skies.json: night.weather.size: expected a point [x, y], got a list")]
    [InlineData("skies.json", "dusk.ground.soil", "-", "skies.json: dusk.ground.soil: expected " + Colour + ", it is missing")]
    [InlineData("skies.json", "day.farRidge", "\"Hills\"", "skies.json: day.farRidge: expected one of Round, Peaks, Mesas, Dunes, got the text \"Hills\"")]
    [InlineData("skies.json", "aurora.aurora.high", "-", "skies.json: aurora.aurora.high: expected " + Colour + ", it is missing")]
    [InlineData("skies.json", "storm.rain", "true", "skies.json: storm.rain: expected no such field; known fields are top, mid, horizon, far, near, cloud, body, bodyColor, bodyAt, bodySize, farRidge, nearRidge, clouds, stars, weather, mist, aurora, lightning, ground")]
    [InlineData("skies.json", "ashfall", "-", "levels/level12.json: sky: expected one of day, dawn, night, heat, blizzard, sunset, aurora, storm, bloodmoon, winter, dusk, got \"ashfall\"")]
    [InlineData("skies.json", "", "[]", "skies.json: expected an object of sky names and their themes { \"day\": { ... }, ... }")]
    [InlineData("skies.json", "", "{}", "skies.json: expected at least 1 sky")]
    public void A_broken_looks_file_stops_the_load_with_one_line(string file, string field, string json, string expected)
    {
        using var dir = new GameDataTests.DataCopy();
        // Removing ashfall leaves a skies.json that is valid by itself. The fault is then reported
        // against level12.json, which names that sky, and the list in the message has the eleven
        // that remain.
        dir.Edit(file, field, json);
        // A full load is used, so the row also shows that a fault in the looks stops the whole set
        // and not just the looks.
        var e = Assert.Throws<GameDataException>(() => GameData.LoadFrom(dir.path));
        Assert.Equal(expected, e.Message);
    }

    /// <summary>
    /// The looks files are required like the rest: the shipped looks are not used in place of one
    /// missing from the folder being loaded.
    /// </summary>
    [Theory]
    [InlineData("zombies.json")]
    [InlineData("skies.json")]
    public void A_missing_looks_file_is_named(string file)
    {
        using var dir = new GameDataTests.DataCopy();
        File.Delete(Path.Combine(dir.path, file));
        var e = Assert.Throws<GameDataException>(() => GameData.LoadFrom(dir.path));
        // The message has the bare file name and not the temporary folder's path, so it can be
        // built from the row's argument.
        Assert.Equal(file + ": expected the file, but it is missing", e.Message);
    }
}
