using System.Numerics;

namespace Rollmere.Engine.Tests.UI;

public class TextTests
{
    private static Text Label(UiTestScene s, string text, float width, TextAnchor align = TextAnchor.UpperLeft)
    {
        var rt = RectTransform.Create("Label", s.root.transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(width, 200), Vector2.Zero);
        return rt.gameObject.AddComponent<Text>(t =>
        {
            t.text = text;
            t.fontSize = 10;
            t.alignment = align;
        });
    }

    /// <summary>The lines of a label, separated by " / ".</summary>
    private static string Lines(Text t)
    {
        var rt = t.rectTransform;
        var placed = t.LayoutFor(rt.screenRect, rt.scaleFactor);
        var lines = new SortedDictionary<int, string>();
        foreach (var p in placed)
        {
            lines.TryGetValue(p.line, out var line);
            lines[p.line] = line + p.text;
        }
        return string.Join(" / ", lines.Values);
    }

    [Theory]
    // The headless measure gives each character 0.58 of the font size: 5.8 units at size 10.
    [InlineData("aaaa bbbb cccc", 1000, "aaaa bbbb cccc")]
    [InlineData("aaaa bbbb cccc", 60, "aaaa bbbb / cccc")]
    [InlineData("aaaa bbbb cccc", 30, "aaaa / bbbb / cccc")]
    [InlineData("aaaaaaaaaaaa bb", 30, "aaaaaaaaaaaa / bb")]
    [InlineData("one\ntwo", 1000, "one / two")]
    [InlineData("a<size=20>bbbb</size> cc", 40, "abbbb / cc")]
    public void Words_wrap_to_the_width(string text, float width, string expected)
    {
        var s = new UiTestScene();
        Assert.Equal(expected, Lines(Label(s, text, width)));
    }

    [Fact]
    public void Overflow_keeps_one_line()
    {
        var s = new UiTestScene();
        var t = Label(s, "aaaa bbbb cccc", 30);
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal("aaaa bbbb cccc", Lines(t));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0)]
    [InlineData(TextAnchor.UpperCenter, 0.5f)]
    [InlineData(TextAnchor.MiddleRight, 1f)]
    public void Alignment_places_the_line_in_its_rectangle(TextAnchor align, float share)
    {
        var s = new UiTestScene();
        var t = Label(s, "abcd", 100, align);
        var p = t.LayoutFor(t.rectTransform.screenRect, 1f)[0];
        Assert.Equal((100 - 4 * 5.8f) * share, p.x, 3);
    }

    [Fact]
    public void Sizes_scale_with_the_canvas_so_text_stays_sharp()
    {
        var s = new UiTestScene(1280, 1920);
        var t = Label(s, "abcd", 100);
        var list = new DrawList();
        Camera.BuildDrawList(list);
        var item = list.items.Find(static i => i.kind == DrawKind.Text);
        Assert.Equal("abcd", item.text);
        Assert.Equal(20, item.fontSize, 3);
        Assert.Equal(t.rectTransform.screenRect.x, item.a.X, 3);
    }
    [Theory]
    // "aaaa" at size 10 is 23.2 wide and 11.7 high in the headless measure.
    [InlineData(1000, 200, 15f, 15f)]   // room to spare: the full text size
    [InlineData(30, 12, 10f, 11.2f)]    // a box that holds it at 1 only just: grown as far as it fits (a pixel of slack)
    [InlineData(1000, 5, 15f, 15f)]     // a box it spills at 1 already: not a bound, so the full size
    [InlineData(30, 200, 10f, 12.93f, "aa aa")] // a one-line label stays on one line, though the box is tall enough for two
    public void A_larger_text_size_grows_a_label_only_as_far_as_its_box_holds_it(float width, float height, float least, float most, string text = "aaaa")
    {
        var s = new UiTestScene();
        var rt = RectTransform.Create("Label", s.root.transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(width, height), Vector2.Zero);
        var t = rt.gameObject.AddComponent<Text>(l =>
        {
            l.text = text;
            l.fontSize = 10;
        });
        Text.globalScale = 1.5f;
        var p = Assert.Single(t.LayoutFor(rt.screenRect, 1f), p => p.line == 0);
        Assert.DoesNotContain(t.LayoutFor(rt.screenRect, 1f), p => p.line > 0);
        Assert.InRange(p.size, least - 0.01f, most + 0.01f);
        Assert.InRange(t.appliedGrowth, least / 10f - 0.001f, most / 10f + 0.001f);
    }
}
