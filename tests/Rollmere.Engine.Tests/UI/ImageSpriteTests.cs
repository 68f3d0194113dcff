/*
 * Checks how a sprite assigned to an image ends up in the draw list: its size, orientation, tint
 * and replacement. The tests build a UiTestScene, put boxes in it and set their sprites. Most then
 * call ScreenBounds, which builds a fresh draw list and measures the vertices of one colour, so a
 * distinct colour acts as the tag by which a test finds its shape. The opacity test reads the draw
 * item itself, because the tint it looks for is held there.
 */
using System.Numerics;

namespace Rollmere.Engine.Tests.UI;

/// <summary>An engine sprite assigned to an image, as the weapon cards and the sound button use it.</summary>
public class ImageSpriteTests
{
    private static readonly Color Red = new(1, 0, 0);
    private static readonly Color Blue = new(0, 0, 1);
    private static readonly Color Green = new(0, 1, 0);

    /// <summary>The box around the screen-pass vertices of the given colour (tint applied).</summary>
    private static (Vector2 min, Vector2 max, int items) ScreenBounds(Color color)
    {
        // The list is built anew on each call, so a change made to an image since the last call
        // shows up without running a frame.
        var list = new DrawList();
        Camera.BuildDrawList(list);
        // The last pass is taken as the screen pass, and the assert guards that assumption. A pass
        // must exist even when no image draws, or the index throws.
        var pass = list.passes[^1];
        Assert.False(pass.world);
        // The box starts inside out, so the first matching vertex sets both corners. With no match
        // it stays that way and items is 0, which is why a caller should check the count before
        // trusting the corners.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        int items = 0;
        for (int i = pass.itemStart; i < pass.itemStart + pass.itemCount; i++)
        {
            var it = list.items[i];
            if (it.kind != DrawKind.Triangles) continue;
            bool any = false;
            for (int v = it.vertexStart; v < it.vertexStart + it.vertexCount; v++)
            {
                // The comparison is exact, so only vertices carrying precisely this colour count.
                // An item with several colours, such as a ringed circle, is measured by the asked
                // colour alone.
                if (list.colors[v] != color) continue;
                any = true;
                min = Vector2.Min(min, list.points[v]);
                max = Vector2.Max(max, list.points[v]);
            }
            if (any) items++;
        }
        return (min, max, items);
    }

    /// <summary>
    /// With the aspect kept, the scale is the smaller of the two ratios and the result is centred.
    /// For the 1x4 sprite that is min(200/1, 100/4) = 25, giving 25x100 around x = 200, so 187.5 to
    /// 212.5.
    /// </summary>
    public static TheoryData<string, float, float, bool, float, float, float, float> FitCases => new()
    {
        // sprite size, preserve aspect -> drawn box (x0, y0, x1, y1) of an image at (100, 200) sized 200x100
        { "square stretched", 1, 1, false, 100, 200, 300, 300 },
        { "square kept square", 1, 1, true, 150, 200, 250, 300 },
        { "tall kept tall", 1, 4, true, 187.5f, 200, 212.5f, 300 },
        { "wide kept wide", 8, 1, true, 100, 237.5f, 300, 262.5f },
    };

    [Theory]
    [MemberData(nameof(FitCases))]
    public void A_sprite_fills_the_image_or_keeps_its_proportions(string name, float w, float h, bool preserve, float x0, float y0, float x1, float y1)
    {
        // The name only labels the case in the test results.
        _ = name;
        var s = new UiTestScene();
        var img = s.Box("Card", 100, 200, 200, 100);
        img.sprite = Sprite.Rect(new Vector2(w, h), Red);
        img.preserveAspect = preserve;

        var (min, max, items) = ScreenBounds(Red);
        Assert.Equal(1, items);
        Assert.Equal(x0, min.X, 2);
        Assert.Equal(y0, min.Y, 2);
        Assert.Equal(x1, max.X, 2);
        Assert.Equal(y1, max.Y, 2);
    }

    /// <summary>
    /// The 2x2 texture fills a 100x100 box, so a texel covers 50 units: the red row must span y 0
    /// to 50 and the blue row 50 to 100. A vertical flip would swap the two.
    /// </summary>
    [Fact]
    public void A_painted_picture_stays_the_right_way_up_with_its_outline_inside_the_image()
    {
        var s = new UiTestScene();
        var tex = new SpriteTexture(2, 2);
        tex.FillRect(0, 0, 2, 1, Red);   // row 0 is the top
        tex.FillRect(0, 1, 2, 1, Blue);
        var img = s.Box("Picture", 0, 0, 100, 100);
        img.sprite = Sprite.FromTexture(tex, 2);
        var ringed = s.Box("Ringed", 200, 0, 100, 100);
        ringed.sprite = Sprite.Circle(1, Color.white, 0.2f, Green);

        var (redMin, redMax, _) = ScreenBounds(Red);
        var (blueMin, blueMax, _) = ScreenBounds(Blue);
        var (ringMin, ringMax, _) = ScreenBounds(Green);
        Assert.Equal(new Vector2(0, 0), redMin);
        Assert.Equal(new Vector2(100, 50), redMax);
        Assert.Equal(new Vector2(0, 50), blueMin);
        Assert.Equal(new Vector2(100, 100), blueMax);
        // The ringed circle's outer edge touches the image's edges and goes no further.
        Assert.Equal(200, ringMin.X, 1);
        Assert.Equal(0, ringMin.Y, 1);
        Assert.Equal(300, ringMax.X, 1);
        Assert.Equal(100, ringMax.Y, 1);
    }

    [Fact]
    public void The_image_colour_and_group_opacity_tint_the_picture_and_a_clear_image_draws_nothing()
    {
        var s = new UiTestScene();
        var img = s.Box("Sound", 0, 0, 64, 64);
        img.sprite = Sprite.Circle(1, Red);
        // The two opacities multiply: 0.5 from the image times 0.5 from the group gives the 0.25
        // expected on the item.
        img.color = new Color(1, 1, 1, 0.5f);
        img.gameObject.AddComponent<CanvasGroup>(g => g.alpha = 0.5f);

        var list = new DrawList();
        Camera.BuildDrawList(list);
        var pass = list.passes[^1];
        Assert.Equal(1, pass.itemCount);
        Assert.Equal(0.25f, list.items[pass.itemStart].color.a, 3);

        img.color = Color.clear;
        Assert.Equal(0, ScreenBounds(Red).items);
    }

    [Fact]
    public void Swapping_the_picture_shows_the_new_one()
    {
        // The sound button flips between an on and an off picture.
        var s = new UiTestScene();
        var on = Sprite.Circle(1, Red);
        var off = Sprite.Rect(Vector2.One, Blue);
        var img = s.Box("ButtonSound", 0, 0, 64, 64);
        img.sprite = on;
        // Both colours are counted after the swap, so a stale red picture left beside the new blue
        // one would fail the test.
        Assert.Equal(1, ScreenBounds(Red).items);
        img.sprite = off;
        Assert.Equal(0, ScreenBounds(Red).items);
        Assert.Equal(1, ScreenBounds(Blue).items);
        Assert.Same(off, img.sprite);
    }
}
