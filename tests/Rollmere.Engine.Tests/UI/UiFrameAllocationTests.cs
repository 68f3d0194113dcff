/*
 * Measures the managed memory that UI frames allocate, once for a screen canvas under hover and
 * drag and once for a world canvas on a moving object. Both tests build a scene, install a draw
 * hook that clears and refills one DrawList, and drive frames through a local function. Twenty
 * warm-up rounds come before the twenty measured ones, because first-time work such as JIT
 * compilation or growing buffers would otherwise be counted. Both also check the list's items, so
 * that a zero can't come from frames that drew nothing.
 */
using System.Numerics;

namespace Rollmere.Engine.Tests.UI;

public class UiFrameAllocationTests
{
    [Fact]
    public void A_steady_UI_frame_allocates_nothing_while_the_pointer_hovers_and_scrolls()
    {
        var s = new UiTestScene();
        var button = s.Box("Button", 20, 20, 200, 60).gameObject.AddComponent<Button>();
        var label = RectTransform.Create("Label", button.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).gameObject.AddComponent<Text>();
        label.text = "Buy <color=#ffcc00>120</color> <size=18>coins</size>";
        var bar = s.Box("Bar", 20, 100, 400, 20);
        var fill = RectTransform.Create("Fill", bar.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        fill.gameObject.AddComponent<Image>(i => i.shape = ImageShape.RoundedRectangle);
        var slider = bar.gameObject.AddComponent<Slider>(x => x.fillRect = fill);
        var view = s.Box("View", 20, 300, 400, 200);
        view.gameObject.AddComponent<RectMask2D>();
        var content = RectTransform.Create("Content", view.transform, Vector2.Zero, new(0, 1), Vector2.Zero, new(10, 0), Vector2.Zero);
        content.gameObject.AddComponent<HorizontalLayoutGroup>();
        for (int i = 0; i < 8; i++)
        {
            var card = RectTransform.Create("Card", content.transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(120, 180));
            card.gameObject.AddComponent<Image>(im =>
            {
                im.shape = ImageShape.Circle;
                im.outlineWidth = 3;
            });
            RectTransform.Create("Name", card.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).gameObject.AddComponent<Text>(t => t.text = "Card " + i);
        }
        view.gameObject.AddComponent<ScrollRect>(x => x.content = content);
        // One list serves all rounds; a new one per frame would itself show up in the count.
        var list = new DrawList();
        // The UI's own items only: sorting a pass is the draw list's business.
        GameLoop.drawHook = () =>
        {
            list.Clear();
            UIWalker.SubmitAll(list);
        };

        void Gesture(int k)
        {
            // Hover over the button, then drag the list to and fro by uneven steps, so the cards land between pixels.
            UiTestScene.Frame(new Vector2(100 + k % 7, 50), false);
            UiTestScene.Frame(new Vector2(300, 400), true);
            // Even rounds drag left from 279.7 to 178.2, odd ones right from 320.3 to 421.8, so
            // the content moves both ways.
            for (int i = 1; i <= 6; i++) UiTestScene.Frame(new Vector2(300 - 20.3f * i * (k % 2 == 0 ? 1 : -1), 400), true);
            UiTestScene.Frame(new Vector2(300, 400), false);
            // Runs 0 to 0.9 and back to 0, so the value differs from the round before. It is set
            // after the last frame of the gesture and is therefore drawn by the next one.
            slider.value = (k % 10) / 10f;
        }

        for (int k = 0; k < 20; k++) Gesture(k);
        // The counter covers this thread only: tests running in parallel don't disturb it, but
        // work moved to another thread would go unnoticed.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 0; k < 20; k++) Gesture(k);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(list.items.Count > 20);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_world_canvas_riding_on_a_moving_object_allocates_nothing_per_frame()
    {
        var s = new UiTestScene();
        var boss = new GameObject("Boss");
        boss.AddComponent<SpriteRenderer>(r => r.sprite = Sprite.Rect(Vector2.One, Color.white));
        var canvas = Canvas.CreateWorldSpace("Health", boss.transform, new Vector2(0, 1.5f), new Vector2(240, 72), 0.01f);
        var bar = RectTransform.Create("Bar", canvas.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        bar.gameObject.AddComponent<Image>(i => i.shape = ImageShape.RoundedRectangle);
        var fill = RectTransform.Create("Fill", bar.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        fill.gameObject.AddComponent<Image>(i => i.sprite = Sprite.Circle(1, Color.red, 0.1f));
        var slider = bar.gameObject.AddComponent<Slider>(x => x.fillRect = fill);
        RectTransform.Create("Title", canvas.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).gameObject.AddComponent<Text>(t => t.text = "BOSS <size=18>lvl 3</size>");
        var list = new DrawList();
        GameLoop.drawHook = () =>
        {
            list.Clear();
            UIWalker.SubmitWorld(list, LayerMask.Everything);
        };

        void Step(int k)
        {
            // The object moves, and turns by 7 degrees, at each step, so that no measured frame
            // can reuse the pose of the one before.
            boss.transform.position = new Vector3(0.37f * k, MathF.Sin(k), 0);
            boss.transform.rotation = 7f * k;
            slider.value = (k % 10) / 10f;
            UiTestScene.Frame(new Vector2(10, 10), false);
        }

        for (int k = 0; k < 20; k++) Step(k);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 0; k < 20; k++) Step(k);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The last step leaves the boss at 7 × 19 = 133 degrees, so the text must be drawn turned.
        // The lambda here costs nothing in the result, since the byte count was taken before it.
        Assert.Contains(list.items, i => i.kind == DrawKind.Text && i.rotation != 0);
        Assert.Equal(0, allocated);
    }
}
