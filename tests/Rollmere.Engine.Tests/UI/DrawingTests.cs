/*
 * Builds draw lists from small UI scenes and checks opacity, button tints, clipping and drawing
 * order without rendering anything. Each test gives its boxes distinct colours, calls Draw, and
 * recognises shapes in the list by their red value. Colours thus serve as identifiers, so boxes
 * added to a test need red values clearly apart from the others.
 */
using System.Numerics;

namespace Rollmere.Engine.Tests.UI;

public class DrawingTests
{
    private static DrawList Draw()
    {
        var list = new DrawList();
        Camera.BuildDrawList(list);
        return list;
    }

    /// <summary>The colour of the first filled shape drawn for an image of the given colour's red value.</summary>
    private static Color FillOf(DrawList list, float red)
    {
        foreach (var item in list.items)
        {
            if (item.kind != DrawKind.Triangles) continue;
            // The visible colour is the vertex colour times the item's own; the first vertex
            // stands for the whole shape.
            var c = list.colors[item.vertexStart] * item.color;
            if (MathF.Abs(c.r - red) < 0.02f) return c;
        }
        // A missing shape reads as alpha 0, so the zero-opacity case passes whether the child is
        // drawn transparent or left out.
        return Color.clear;
    }

    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0.5f, 1f, 0.5f)]
    [InlineData(0.5f, 0.5f, 0.25f)]
    [InlineData(0f, 1f, 0f)]
    public void Group_opacity_multiplies_down_the_hierarchy(float outer, float inner, float expected)
    {
        var s = new UiTestScene();
        var panel = s.Box("Panel", 0, 0, 300, 300);
        panel.color = new Color(0.2f, 0.2f, 0.2f);
        panel.gameObject.AddComponent<CanvasGroup>(g => g.alpha = outer);
        var child = s.Box("Child", 10, 10, 100, 100, panel.transform);
        child.color = new Color(0.8f, 0.8f, 0.8f, 1f);
        // The child's own colour is opaque, so its alpha comes from the groups alone: 0.5 outside
        // and 0.5 inside give 0.25.
        child.gameObject.AddComponent<CanvasGroup>(g => g.alpha = inner);

        var fill = FillOf(Draw(), 0.8f);
        Assert.Equal(expected, fill.a, 3);
    }

    public static TheoryData<string, float, float> LookCases => new()
    {
        // state -> tint on the button's own picture (red part), opacity of the whole button
        { "normal", 1f, 1f },
        { "hover", 0.93f, 1f },
        { "pressed", 0.72f, 1f },
        { "not interactable", 0.75f, 0.5f },
        { "group not interactable", 0.75f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(LookCases))]
    public void A_button_shows_its_state(string state, float tint, float alpha)
    {
        var s = new UiTestScene();
        // Anchors from zero to one stretch the panel over the root, so it can carry a group
        // without shifting the button.
        var panel = RectTransform.Create("Panel", s.root.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var image = s.Box("Button", 100, 100, 200, 80, panel.transform);
        var button = image.gameObject.AddComponent<Button>();
        var label = s.Box("Label", 0, 0, 10, 10, image.transform);
        label.color = new Color(0.5f, 0.5f, 0.5f);
        switch (state)
        {
            case "hover": UiTestScene.Frame(new Vector2(150, 150), false); break;
            case "pressed": UiTestScene.Press(new Vector2(150, 150)); break;
            case "not interactable": button.interactable = false; break;
            case "group not interactable": panel.gameObject.AddComponent<CanvasGroup>(g => g.interactable = false); break;
        }

        var list = Draw();
        // Looks the button up by its expected tint. A wrong tint finds nothing and returns the
        // clear colour, which fails on the red value. The label's 0.5 is far enough from each tint
        // not to be confused.
        var own = FillOf(list, tint);
        Assert.Equal(tint, own.r, 3);
        Assert.Equal(alpha, own.a, 3);
        // The label is not tinted, but dims with its button.
        Assert.Equal(alpha, FillOf(list, 0.5f).a, 3);
    }

    [Fact]
    public void A_mask_clips_its_children_and_elements_fully_outside_it_are_not_drawn()
    {
        var s = new UiTestScene();
        var view = s.Box("View", 100, 100, 200, 100);
        view.color = new Color(0.1f, 0.1f, 0.1f);
        view.gameObject.AddComponent<RectMask2D>();
        // View spans x 100 to 300. Inside starts at 100 + 150 = 250 and is cut at the edge but
        // still drawn; Outside starts at 500 and is dropped.
        s.Box("Inside", 150, 0, 100, 100, view.transform).color = new Color(0.3f, 0.3f, 0.3f);
        s.Box("Outside", 400, 0, 100, 100, view.transform).color = new Color(0.6f, 0.6f, 0.6f);
        var after = s.Box("After", 0, 0, 10, 10);
        after.color = new Color(0.9f, 0.9f, 0.9f);

        var list = Draw();
        var kinds = new List<string>();
        foreach (var item in list.items)
        {
            // Names each shape by its red value times ten, so 0.3 becomes "3", and clip markers by
            // their kind. One list then shows both order and nesting.
            if (item.kind == DrawKind.Triangles) kinds.Add(((int)MathF.Round(list.colors[item.vertexStart].r * 10)).ToString(System.Globalization.CultureInfo.InvariantCulture));
            else kinds.Add(item.kind.ToString());
        }
        // The mask clips its own picture too, like its children.
        Assert.Equal(new[] { "BeginClip", "1", "3", "EndClip", "9" }, kinds);
        var clip = list.items.Find(static i => i.kind == DrawKind.BeginClip);
        Assert.Equal(new Vector2(100, 100), clip.a);
        // The second vector is a size, not a corner: the far corner would be (300, 200).
        Assert.Equal(new Vector2(200, 100), clip.b);
    }

    [Fact]
    public void Later_siblings_and_higher_canvases_draw_on_top()
    {
        var s = new UiTestScene();
        // Created first but expected last, so the sorting order must outweigh creation order.
        var front = new GameObject("Front").AddComponent<Canvas>(c => c.sortingOrder = 2);
        s.Box("OnFront", 0, 0, 10, 10, front.transform).color = new Color(0.9f, 0, 0);
        s.Box("First", 0, 0, 10, 10).color = new Color(0.1f, 0, 0);
        s.Box("Second", 0, 0, 10, 10).color = new Color(0.5f, 0, 0);

        var list = Draw();
        var reds = new List<float>();
        foreach (var item in list.items)
            if (item.kind == DrawKind.Triangles) reds.Add(MathF.Round(list.colors[item.vertexStart].r, 1));
        Assert.Equal(new[] { 0.1f, 0.5f, 0.9f }, reds);
    }
}
