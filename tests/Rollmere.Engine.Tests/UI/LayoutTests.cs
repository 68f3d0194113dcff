/*
 * Checks the rectangle arithmetic of the UI: canvas scaling, anchors, nesting, reparenting and the
 * slider's fill. Each test builds a UiTestScene, creates elements with RectTransform.Create and
 * compares canvasRect (canvas units) or screenRect (pixels) with figures worked out by hand. The
 * two differ by the canvas scale factor, and y grows downwards in both. Window size is shared
 * static state on Camera, which one test changes midway to follow a resize.
 */
using System.Numerics;

namespace Rollmere.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The scale is the smaller of w/640 and h/960, and the space left over is split evenly. For
    /// 900x700 that is min(1.406, 0.729) = 0.729, so the area is 466.67 wide and starts at (900 -
    /// 466.67) / 2 = 216.67.
    /// </summary>
    [Theory]
    [InlineData(640, 960, 1f, 0, 0)]
    [InlineData(1280, 1920, 2f, 0, 0)]
    [InlineData(1280, 960, 1f, 320, 0)]     // wider: the design area sits in the middle
    [InlineData(640, 1280, 1f, 0, 160)]     // taller
    [InlineData(320, 960, 0.5f, 0, 240)]    // narrow: the width decides
    [InlineData(900, 700, 0.72916667f, 216.66667f, 0)]
    public void The_design_area_fits_the_window_and_stays_centred(int w, int h, float scale, float left, float top)
    {
        var s = new UiTestScene(w, h);
        // Create takes anchors, position, size and then an optional pivot. The pivot is left out
        // here, and the centred result relies on it defaulting to the middle.
        var design = RectTransform.Create("Design", s.root.transform, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(640, 960));

        Assert.Equal(scale, s.canvas.scaleFactor, 4);
        var r = design.screenRect;
        Assert.Equal(left, r.x, 2);
        Assert.Equal(top, r.y, 2);
        Assert.Equal(640 * scale, r.width, 2);
        Assert.Equal(960 * scale, r.height, 2);
        // The slack of 0.01 absorbs float rounding at fractional scales.
        Assert.True(r.x >= -0.01f && r.y >= -0.01f && r.xMax <= w + 0.01f && r.yMax <= h + 0.01f);
    }

    /// <summary>
    /// A 1280x960 window gives a width scale of 2 and a height scale of 1. The blend is geometric,
    /// 2^(1 - match) here, so halfway is the square root of 2 and not the average 1.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 1.41421356f)]
    public void Match_width_or_height_blends_the_two_scales(float match, float expected)
    {
        var s = new UiTestScene(1280, 960);
        s.canvas.scaleMode = CanvasScaleMode.MatchWidthOrHeight;
        s.canvas.matchWidthOrHeight = match;
        GameLoop.Frame(1f / 60f);
        Assert.Equal(expected, s.canvas.scaleFactor, 4);
    }

    /// <summary>
    /// Size is the anchor span plus sizeDelta, and the pivot lands on its anchor point plus the
    /// position. In the fourth case the width is 640 - 40 = 600, x is 320 - 0.5 * 600 = 20 and y is
    /// 960 - 10 - 30 = 920.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, UIRect> PlacementCases => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rectangle in canvas units (parent 0,0 640×960)
        { new(0, 0), new(0, 0), new(0, 0), new(10, 20), new(100, 50), new UIRect(10, 20, 100, 50) },
        { new(1, 0), new(1, 0), new(1, 0), new(-10, 20), new(100, 50), new UIRect(530, 20, 100, 50) },
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(100, 50), new UIRect(270, 455, 100, 50) },
        { new(0, 1), new(1, 1), new(0.5f, 1), new(0, -10), new(-40, 30), new UIRect(20, 920, 600, 30) },
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, 0), new(-20, -20), new UIRect(10, 10, 620, 940) },
        { new(0.25f, 0), new(0.75f, 0.5f), new(0, 0), new(5, 5), new(0, 0), new UIRect(165, 5, 320, 480) },
    };

    [Theory]
    [MemberData(nameof(PlacementCases))]
    public void Anchors_pivot_position_and_size_place_the_rectangle(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, UIRect expected)
    {
        var s = new UiTestScene();
        // Position and size come before the pivot in this call, unlike in the case rows, where the
        // pivot comes third.
        var rt = RectTransform.Create("E", s.root.transform, aMin, aMax, pos, size, pivot);
        var r = rt.canvasRect;
        Assert.Equal(expected.x, r.x, 3);
        Assert.Equal(expected.y, r.y, 3);
        Assert.Equal(expected.width, r.width, 3);
        Assert.Equal(expected.height, r.height, 3);
    }

    [Fact]
    public void Nested_layouts_follow_a_window_resize()
    {
        var s = new UiTestScene(640, 960);
        var bar = RectTransform.Create("Bar", s.root.transform, new(0, 1), new(1, 1), new(0, 0), new(0, 100), new(0.5f, 1));
        var button = RectTransform.Create("Button", bar.transform, new(1, 0.5f), new(1, 0.5f), new(-10, 0), new(80, 40), new(1, 0.5f));
        // The bar covers y 860 to 960. The button's right edge sits 10 left of the bar's end, so x
        // is 640 - 10 - 80 = 550, and it is centred on y 910, so it starts at 890.
        Assert.Equal(new UIRect(550, 890, 80, 40), button.screenRect);

        // No frame runs after this change, so the rectangles must follow the new size as soon as
        // they are read. The scale stays at 1 because the height still decides.
        Camera.screenWidth = 1280;
        Camera.screenHeight = 960;

        // Wider window, same height: the bar spans the new width, the button keeps to its right end.
        Assert.Equal(new UIRect(1190, 890, 80, 40), button.screenRect);
        var corners = new Vector3[4];
        button.GetWorldCorners(corners);
        // Corner 0 is the bottom left and corner 2 the top right; as y grows downwards, the bottom
        // one has the larger y.
        Assert.Equal(new Vector3(1190, 930, 0), corners[0]);
        Assert.Equal(new Vector3(1270, 890, 0), corners[2]);
    }

    [Fact]
    public void Setting_the_screen_position_moves_the_pivot_there_at_any_scale()
    {
        var s = new UiTestScene(1280, 1920);
        var rt = RectTransform.Create("Image", s.root.transform, new(0.2f, 0.3f), new(0.2f, 0.3f), new(7, 9), new(50, 50));
        // Position is in screen pixels and refers to the pivot, whatever the anchors and the
        // earlier offset were. The scale is 2 here, so the 50-unit image stays 100 pixels wide.
        rt.position = new Vector3(400, 300, 0);
        Assert.Equal(new Vector3(400, 300, 0), rt.position);
        Assert.Equal(new Vector2(400, 300), rt.screenRect.center);
        Assert.Equal(100, rt.screenRect.width, 3);
    }

    [Fact]
    public void Reparenting_can_keep_the_place_on_screen_of_a_stretched_element()
    {
        var s = new UiTestScene();
        var icon = RectTransform.Create("Icon", s.root.transform, Vector2.Zero, Vector2.Zero, new(100, 200), new(80, 80), Vector2.Zero);
        var picture = RectTransform.Create("Picture", icon.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var screen = RectTransform.Create("Screen", s.root.transform, Vector2.Zero, Vector2.One, new(0, 0), new(-20, -20));
        Assert.Equal(new UIRect(100, 200, 80, 80), picture.screenRect);

        // A stretched element takes its size from its parent. The new parent is 620x940, so with
        // the same anchors the size offset has to become 80 - 620 = -540 across and 80 - 940 =
        // -860 down to hold the picture at 80x80.
        picture.SetParent(screen.transform, true);
        Assert.Equal(new UIRect(100, 200, 80, 80), picture.screenRect);

        picture.SetParent(icon.transform, false);
        picture.Stretch();
        Assert.Equal(new UIRect(100, 200, 80, 80), picture.screenRect);
    }

    [Fact]
    public void A_slider_shows_its_value_as_the_share_of_the_fill_and_ignores_the_pointer_unless_asked()
    {
        var s = new UiTestScene();
        var bar = s.Box("Bar", 100, 100, 400, 20);
        var fill = RectTransform.Create("Fill", bar.transform, Vector2.Zero, new(1, 1), Vector2.Zero, Vector2.Zero);
        fill.gameObject.AddComponent<Image>();
        var slider = bar.gameObject.AddComponent<Slider>(x => x.fillRect = fill);

        slider.value = 0.25f;
        Assert.Equal(new UIRect(100, 100, 100, 20), fill.screenRect);
        slider.value = 3f;
        Assert.Equal(1f, slider.value);
        Assert.Equal(400, fill.screenRect.width, 3);

        // The value stands at 1 before this click, so a click that got through would show as (200
        // - 100) / 400 = 0.25.
        UiTestScene.Click(new Vector2(200, 110));
        Assert.Equal(1f, slider.value);

        slider.interactable = true;
        UiTestScene.Click(new Vector2(200, 110));
        Assert.Equal(0.25f, slider.value, 3);
    }
}
