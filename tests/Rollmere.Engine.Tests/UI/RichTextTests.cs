/*
 * Checks how RichText.Parse splits markup into runs of text with one size and colour. Runs
 * flattens the parsed list into a string, so a case is just markup beside its expected text.
 */
namespace Rollmere.Engine.Tests.UI;

public class RichTextTests
{
    /// <summary>Runs as "text|size|colour", colour "-" where the label's own applies.</summary>
    private static string Runs(string markup)
    {
        // Parse fills the list it is handed. Empty markup adds no run, so the joined result is an
        // empty string.
        var runs = new List<TextRun>();
        RichText.Parse(markup, 30, runs);
        // Colour channels are scaled to 0-255 and written as two hex digits, alpha last, so a
        // six-digit tag reads back with ff at the end.
        return string.Join(" ; ", runs.ConvertAll(static r =>
            $"{r.text}|{r.size}|{(r.hasColor ? $"{(int)MathF.Round(r.color.r * 255):x2}{(int)MathF.Round(r.color.g * 255):x2}{(int)MathF.Round(r.color.b * 255):x2}{(int)MathF.Round(r.color.a * 255):x2}" : "-")}"));
    }

    /// <summary>
    /// Size and colour nest independently: a closer ends the innermost open tag of its own kind.
    /// That is why, in the crossed case, y returns to size 30 but keeps its blue.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain|30|-")]
    [InlineData("", "")]
    [InlineData("a<size=40>b</size>c", "a|30|- ; b|40|- ; c|30|-")]
    [InlineData("<color=#ff0000>r<color=#00ff00>g</color>r</color>w", "r|30|ff0000ff ; g|30|00ff00ff ; r|30|ff0000ff ; w|30|-")]
    [InlineData("<color=#11223344>x</color>", "x|30|11223344")]
    [InlineData("<size=20><color=#0000ff>x</size>y</color>z", "x|20|0000ffff ; y|30|0000ffff ; z|30|-")]
    [InlineData("<size=12><size=50>big</size>small</size>", "big|50|- ; small|12|-")]
    // Tags left open run to the end.
    [InlineData("<size=40>open", "open|40|-")]
    [InlineData("<color=#abcdef>open<size=10>er", "open|30|abcdefff ; er|10|abcdefff")]
    // Unknown tags, bad values and closers with nothing open are shown as they are.
    [InlineData("<b>bold</b>", "<b>bold</b>|30|-")]
    [InlineData("</color>x</size>", "</color>x</size>|30|-")]
    [InlineData("<color=red>x</color>", "<color=red>x</color>|30|-")]
    [InlineData("<size=abc>x", "<size=abc>x|30|-")]
    [InlineData("<size=-3>x", "<size=-3>x|30|-")]
    [InlineData("<color=#12345>x", "<color=#12345>x|30|-")]
    [InlineData("a < b > c <> <", "a < b > c <> <|30|-")]
    [InlineData("<size=20>a<b>c</size>", "a<b>c|20|-")]
    public void Markup_becomes_styled_runs(string markup, string expected)
        => Assert.Equal(expected, Runs(markup));

    [Fact]
    public void The_weapon_info_block_draws_its_block_in_blue_with_green_next_values()
    {
        // Closing the green tag must bring back the blue around it, and size 37 holds across both.
        // The two closers at the end follow no further text, so they add no empty run.
        string info = "Spikes - Level 1\n<size=37>Sharp\n\n<color=#41b0d6>Health: 12<color=#92e357> -> 20</color>\nDamage: 3\n</color></size>";
        Assert.Equal(
            "Spikes - Level 1\n|30|- ; Sharp\n\n|37|- ; Health: 12|37|41b0d6ff ;  -> 20|37|92e357ff ; \nDamage: 3\n|37|41b0d6ff",
            Runs(info));
    }
}
