/*
 * Feeds simulated pointer input through the UI and checks which element hears each event, in what
 * order, and what gameplay code is told about the pointer. UiTestScene builds the boxes, and
 * Record makes a box log its events as "name:event" in the scene's log. The static helpers Press,
 * DragTo, Release, Click and Gesture then play the input, and the tests filter and compare that
 * log. The behaviours at the end are small probes and handlers that the tests attach.
 */
using System.Numerics;

namespace Rollmere.Engine.Tests.UI;

public class EventRoutingTests
{
    private static List<string> Clicks(UiTestScene s) => s.log.FindAll(static e => e.EndsWith(":click", StringComparison.Ordinal));

    /// <summary>
    /// The first value names the one change made to the scene; the second is the box that must then
    /// receive the click.
    /// </summary>
    public static TheoryData<string, string> CoverCases => new()
    {
        { "nothing", "Top" },
        { "raycastTarget off", "Bottom" },
        { "group blocksRaycasts off", "Bottom" },
        { "parent group blocksRaycasts off", "Bottom" },
        { "object inactive", "Bottom" },
        { "image disabled", "Bottom" },
        { "clipped away by a mask", "Bottom" },
        { "group alpha 0 but still blocking", "Top" },
        { "bottom on a higher canvas", "Bottom" },
    };

    [Theory]
    [MemberData(nameof(CoverCases))]
    public void A_click_goes_to_the_topmost_element_that_catches_the_pointer(string cover, string expected)
    {
        var s = new UiTestScene();
        Transform? bottomParent = null;
        if (cover == "bottom on a higher canvas")
        {
            // The higher sorting order lifts Bottom above Top, although Top is created later.
            var c2 = new GameObject("Canvas 2").AddComponent<Canvas>(c => c.sortingOrder = 5);
            bottomParent = c2.transform;
        }
        var bottom = s.Box("Bottom", 100, 100, 200, 200, bottomParent);
        // Holder fills the root, so Top keeps its position while its parent can carry a group or a
        // mask.
        var holder = RectTransform.Create("Holder", s.root.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // Bottom spans 100 to 300 and Top 150 to 350 on both axes, so the click at (200, 200)
        // falls within both.
        var top = s.Box("Top", 150, 150, 200, 200, holder.transform);
        s.Record(bottom);
        s.Record(top);
        switch (cover)
        {
            case "raycastTarget off": top.raycastTarget = false; break;
            case "group blocksRaycasts off": top.gameObject.AddComponent<CanvasGroup>(g => g.blocksRaycasts = false); break;
            case "parent group blocksRaycasts off": holder.gameObject.AddComponent<CanvasGroup>(g => g.blocksRaycasts = false); break;
            case "object inactive": top.gameObject.SetActive(false); break;
            case "image disabled": top.enabled = false; break;
            case "clipped away by a mask":
                holder.gameObject.AddComponent<RectMask2D>();
                holder.Stretch();
                holder.anchorMax = new Vector2(0.2f, 1);  // 128 wide: the overlap at x 200 lies outside
                break;
            // Zero alpha hides the box but does not stop it catching the pointer, so Top is still
            // expected.
            case "group alpha 0 but still blocking": top.gameObject.AddComponent<CanvasGroup>(g => g.alpha = 0); break;
        }

        UiTestScene.Click(new Vector2(200, 200));

        // Compares the whole list of clicks, so a click that also reached the other box would
        // fail.
        Assert.Equal(new[] { expected + ":click" }, Clicks(s));
        Assert.Contains(expected + ":down", s.log);
        Assert.True(s.events.IsPointerOverGameObject());
    }

    [Fact]
    public void The_drop_arrives_before_the_dragged_element_ends_its_drag()
    {
        var s = new UiTestScene();
        var source = s.Record(s.Box("Source", 0, 0, 100, 100));
        var target = s.Record(s.Box("Target", 300, 300, 100, 100));

        UiTestScene.Gesture(new Vector2(50, 50), new Vector2(350, 350));

        // Enter, exit and drag events can vary with how many steps the gesture takes, so they are
        // left out and the rest is compared exactly.
        var kinds = s.log.FindAll(static e => !e.EndsWith(":enter", StringComparison.Ordinal) && !e.EndsWith(":exit", StringComparison.Ordinal) && !e.EndsWith(":drag", StringComparison.Ordinal));
        // The exact list also shows that the source gets no click after a drag. The drop has to
        // come before the end, because an end handler may undo the state the drop relies on, as
        // FollowOnDrag does.
        Assert.Equal(new[] { "Source:down", "Source:begin", "Source:up", "Target:drop:Source", "Source:end" }, kinds);
        Assert.Contains("Source:drag", s.log);
        Assert.Equal(source.gameObject, target.dropped);
    }

    [Fact]
    public void A_drag_image_that_ignores_the_pointer_lets_the_slot_under_it_take_the_drop()
    {
        var s = new UiTestScene();
        var slot = s.Record(s.Box("Slot", 300, 300, 100, 100));
        var card = s.Box("Card", 0, 0, 100, 100);
        s.Record(card);
        // This picture covers the whole card and is not recorded, so the press lands on it and has
        // to pass up to its parent for the card to be dragged.
        var image = s.Box("Image", 0, 0, 100, 100, card.transform);
        var group = image.gameObject.AddComponent<CanvasGroup>();
        // The image follows the pointer, as a dragged picture does, and covers the slot at the release.
        card.gameObject.AddComponent<FollowOnDrag>(f =>
        {
            f.image = image.rectTransform;
            f.group = group;
        });

        UiTestScene.Gesture(new Vector2(50, 50), new Vector2(350, 350));

        Assert.Contains("Slot:drop:Card", s.log);
        Assert.Equal(card.gameObject, slot.dropped);
    }

    /// <summary>
    /// The rows straddle the threshold, which lies between 9 and 11. Even at 40 the release is at x
    /// 190, inside the button's 100 to 300, so the missing click is due to the drag and not to the
    /// release place.
    /// </summary>
    [Theory]
    [InlineData(6, true, false)]
    [InlineData(9, true, false)]
    [InlineData(11, false, true)]
    [InlineData(40, false, true)]
    public void A_drag_begins_only_past_the_threshold_and_then_no_click_follows(int distance, bool clicked, bool dragged)
    {
        var s = new UiTestScene();
        s.Record(s.Box("Button", 100, 100, 200, 200));

        UiTestScene.Gesture(new Vector2(150, 150), new Vector2(150 + distance, 150));

        Assert.Equal(clicked, s.log.Contains("Button:click"));
        Assert.Equal(dragged, s.log.Contains("Button:begin"));
        Assert.Equal(dragged, s.log.Contains("Button:end"));
    }

    [Fact]
    public void Begin_drag_carries_the_whole_first_movement_of_the_gesture()
    {
        var s = new UiTestScene();
        var r = s.Record(s.Box("Card", 100, 100, 200, 200));

        UiTestScene.Press(new Vector2(150, 150));
        // Moves by (3, -2), about 3.6 in length, which is too short to begin a drag.
        UiTestScene.Frame(new Vector2(153, 148), true);
        UiTestScene.Frame(new Vector2(155, 138), true);

        // The total from the press is (5, -12), of length 13, and passes the threshold. The last
        // step alone was (2, -10), so reporting only that would lose the first movement.
        Assert.Equal(new Vector2(5, -12), r.beginDelta);
    }

    [Fact]
    public void A_press_released_off_the_button_does_not_click()
    {
        var s = new UiTestScene();
        s.Box("Other", 400, 400, 100, 100);
        var b = s.Box("Button", 100, 100, 100, 100).gameObject.AddComponent<Button>();
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        // No drag handler anywhere: the pointer may wander, only the release place counts.
        UiTestScene.Gesture(new Vector2(150, 150), new Vector2(450, 450));
        Assert.Equal(0, clicks);
        // A click that works afterwards shows that the listener is connected, so the zero above
        // was not an idle result.
        UiTestScene.Click(new Vector2(150, 150));
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Either flag alone is enough to block the click; only the row with both set expects one.
    /// </summary>
    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(false, true, 0)]
    [InlineData(true, false, 0)]
    public void A_button_clicks_only_while_it_and_its_groups_are_interactable(bool interactable, bool groupInteractable, int expected)
    {
        var s = new UiTestScene();
        var panel = RectTransform.Create("Panel", s.root.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        panel.gameObject.AddComponent<CanvasGroup>(g => g.interactable = groupInteractable);
        var b = s.Box("Button", 100, 100, 100, 100, panel.transform).gameObject.AddComponent<Button>(x => x.interactable = interactable);
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);

        UiTestScene.Click(new Vector2(150, 150));

        Assert.Equal(expected, clicks);
        // An inert button still takes the pointer away from gameplay.
        Assert.True(s.events.IsPointerOverGameObject());
    }

    [Theory]
    [InlineData(150, 150, true)]
    [InlineData(500, 800, false)]
    public void Gameplay_sees_this_frames_answer_about_the_pointer_being_on_the_UI(float x, float y, bool overUi)
    {
        var s = new UiTestScene();
        s.Box("Button", 100, 100, 100, 100).gameObject.AddComponent<Button>();
        var probe = new GameObject("Probe").AddComponent<PointerProbe>();
        GameLoop.Frame(1f / 60f);

        UiTestScene.Press(new Vector2(x, y));

        // Both fields start false, so in the first row the pointer must be resolved before
        // FixedUpdate and Update read it, or they would report the state from before the press.
        Assert.Equal(overUi, probe.fixedSaw);
        Assert.Equal(overUi, probe.updateSaw);
    }

    [Fact]
    public void A_press_that_began_on_the_UI_stays_with_the_UI_until_released()
    {
        var s = new UiTestScene();
        s.Box("Button", 100, 100, 100, 100).gameObject.AddComponent<Button>();

        UiTestScene.Press(new Vector2(150, 150));
        // The pointer ends far from the button, over empty space, yet the answer stays true
        // because it depends on where the press began.
        UiTestScene.DragTo(new Vector2(150, 150), new Vector2(500, 800));
        Assert.True(s.events.IsPointerOverGameObject());
        UiTestScene.Release(new Vector2(500, 800));
        Assert.True(s.events.IsPointerOverGameObject());
        // The release frame still belongs to the UI; the answer turns false only with this next
        // frame, when the button is already up. Gameplay therefore does not react to the release.
        UiTestScene.Frame(new Vector2(500, 800), false);
        Assert.False(s.events.IsPointerOverGameObject());
    }

    [Fact]
    public void Enter_and_exit_follow_the_pointer_between_nested_elements()
    {
        var s = new UiTestScene();
        var outer = s.Box("Outer", 0, 0, 400, 400);
        var inner = s.Box("Inner", 100, 100, 100, 100, outer.transform);
        s.Record(outer);
        s.Record(inner);

        UiTestScene.Frame(new Vector2(50, 50), false);
        UiTestScene.Frame(new Vector2(150, 150), false);
        UiTestScene.Frame(new Vector2(50, 50), false);
        UiTestScene.Frame(new Vector2(600, 600), false);

        var hover = s.log.FindAll(static e => e.EndsWith(":enter", StringComparison.Ordinal) || e.EndsWith(":exit", StringComparison.Ordinal));
        // Inner is a child of Outer, so moving onto it does not leave Outer, and coming back does
        // not enter Outer again. Outer therefore logs one enter and one exit over the four frames.
        Assert.Equal(new[] { "Outer:enter", "Inner:enter", "Inner:exit", "Outer:exit" }, hover);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_gesture_goes_on()
    {
        var s = new UiTestScene();
        var errors = new List<string>();
        Log.AddSink((level, text) =>
        {
            if (level == LogLevel.Error) errors.Add(text);
        });
        var box = s.Box("Box", 100, 100, 100, 100);
        // Added before the recorder on the same object, so an exception that stopped the dispatch
        // would keep "Box:down" out of the log.
        box.gameObject.AddComponent<ThrowingDown>();
        s.Record(box);

        UiTestScene.Click(new Vector2(150, 150));

        Assert.Single(errors);
        Assert.Contains("Box:down", s.log);
        Assert.Contains("Box:click", s.log);
    }
}

/// <summary>
/// Stores what gameplay code would be told in each of the two update callbacks. Each call
/// overwrites the last answer, and EventSystem.current must exist by the first frame.
/// </summary>
internal sealed class PointerProbe : Behaviour
{
    public bool fixedSaw;
    public bool updateSaw;

    protected override void FixedUpdate() => fixedSaw = EventSystem.current!.IsPointerOverGameObject();

    protected override void Update() => updateSaw = EventSystem.current!.IsPointerOverGameObject();
}

/// <summary>
/// Fails on the down event only, so one click yields one logged error while up and click go
/// through.
/// </summary>
internal sealed class ThrowingDown : Behaviour, IPointerDownHandler
{
    public void OnPointerDown(PointerEventData eventData) => throw new InvalidOperationException("broken handler");
}

/// <summary>Floats a picture under the pointer while dragging, ignoring the pointer, like a card's drag image.</summary>
internal sealed class FollowOnDrag : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Both fields must be set before a drag begins; the handlers use them without a null check.
    /// </summary>
    public RectTransform? image;
    public CanvasGroup? group;

    public void OnBeginDrag(PointerEventData eventData)
    {
        // The picture lies under the pointer for the whole drag, so while it blocked raycasts it
        // would be hit in place of the slot below.
        group!.blocksRaycasts = false;
        image!.position = eventData.position.ToVector3();
    }

    public void OnDrag(PointerEventData eventData) => image!.position = eventData.position.ToVector3();

    /// <summary>
    /// Blocking returns only here, after the drop has been delivered. Restoring it earlier would
    /// let the picture catch the drop itself.
    /// </summary>
    public void OnEndDrag(PointerEventData eventData) => group!.blocksRaycasts = true;
}
