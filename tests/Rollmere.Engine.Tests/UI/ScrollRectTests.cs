/*
 * Checks scrolling of a card row by drag, fling and wheel, and how a gesture is shared between a
 * card and its list. CardList builds the common scene; tests then feed pointer input through
 * UiTestScene and read the content's position. LiftCard receives the drag first and either keeps
 * it or passes it to the ScrollRect, deciding once when the drag begins. Movement after a release
 * needs further GameLoop frames.
 */
using System.Numerics;

namespace Rollmere.Engine.Tests.UI;

public class ScrollRectTests
{
    /// <summary>A 400-wide view at (100, 100) over a row of six 120-wide cards 10 apart (content 770 wide).</summary>
    private sealed class CardList
    {
        public readonly UiTestScene scene = new();
        public readonly ScrollRect scroll;
        public readonly RectTransform content;
        public readonly List<LiftCard> cards = new();

        public CardList()
        {
            var view = scene.Box("View", 100, 100, 400, 200);
            view.gameObject.AddComponent<RectMask2D>();
            // The content is pinned to the view's left edge at full height and starts only 10
            // wide. The layout group is expected to widen it to 6 * 120 + 5 * 10 = 770.
            content = RectTransform.Create("Content", view.transform, Vector2.Zero, new Vector2(0, 1), Vector2.Zero, new Vector2(10, 0), Vector2.Zero);
            content.gameObject.AddComponent<HorizontalLayoutGroup>(h => h.spacing = 10);
            for (int i = 0; i < 6; i++)
            {
                var card = RectTransform.Create("Card " + i, content.transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(120, 180));
                card.gameObject.AddComponent<Image>();
                cards.Add(card.gameObject.AddComponent<LiftCard>());
            }
            scroll = view.gameObject.AddComponent<ScrollRect>(s => s.content = content);
            GameLoop.Frame(1f / 60f);
        }

        /// <summary>
        /// Scroll offset: 0 with the row at its start, negative once it has moved left.
        /// </summary>
        public float x => content.anchoredPosition.X;
        /// <summary>
        /// The offset at the far end, where the row's right edge meets the view's: 400 - 770 =
        /// -370.
        /// </summary>
        public float minX => 400 - content.canvasRect.width;
    }

    [Fact]
    public void The_row_lays_out_its_cards_and_fits_its_width()
    {
        var l = new CardList();
        Assert.Equal(770, l.content.canvasRect.width, 3);
        // Cards start 130 apart from x = 100. They are 180 high in a 200-high view, and centring
        // puts them at y 110.
        Assert.Equal(new UIRect(100 + 130 * 2, 110, 120, 180), l.cards[2].GetComponent<RectTransform>()!.canvasRect);
    }

    /// <summary>
    /// The sideways rows move left because the list starts at offset 0 and has no room to go right.
    /// </summary>
    [Theory]
    [InlineData(-80, 4, true, false)]   // sideways
    [InlineData(-80, -30, true, false)] // mostly sideways
    [InlineData(-30, -30, true, false)] // a tie counts as sideways
    [InlineData(4, -80, false, true)]   // up
    [InlineData(-30, -80, false, true)] // mostly up
    public void A_sideways_gesture_scrolls_the_list_and_a_vertical_one_lifts_the_card(int dx, int dy, bool scrolls, bool lifts)
    {
        var l = new CardList();
        var from = new Vector2(300, 200);
        UiTestScene.Press(from);
        UiTestScene.DragTo(from, from + new Vector2(dx, dy));
        // This is read before the release, since the release ends the drag.
        bool wasScrolling = l.scroll.isDragging;
        UiTestScene.Release(from + new Vector2(dx, dy));

        var card = l.cards[1];  // the card under (300, 200)
        Assert.Equal(lifts ? 1 : 0, card.lifts);
        Assert.Equal(scrolls, wasScrolling);
        Assert.Equal(scrolls, l.x < 0);
        Assert.All(l.cards, c => Assert.Equal(c == card && lifts ? 1 : 0, c.lifts));
    }

    [Fact]
    public void A_gesture_that_starts_sideways_never_lifts_the_card_even_when_it_turns_up()
    {
        var l = new CardList();
        UiTestScene.Gesture(new Vector2(300, 200), new Vector2(240, 20), new Vector2(260, 200));
        // The card chooses at the start of the drag, so the later climb to y 20 still goes to the
        // list and cannot turn into a lift.
        Assert.All(l.cards, c => Assert.Equal(0, c.lifts));
        Assert.True(l.x < -30, $"content at {l.x}");
    }

    [Fact]
    public void A_button_on_a_card_does_not_click_when_the_gesture_scrolls()
    {
        var l = new CardList();
        var button = l.scene.Box("Buy", 10, 10, 100, 40, l.cards[1].transform).gameObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        // The button travels with its card, so the pointer may still be over it at the release.
        // The drag itself has to cancel the click.
        UiTestScene.Gesture(new Vector2(300, 130), new Vector2(230, 130));
        Assert.Equal(0, clicks);
        Assert.True(l.x < 0);
        // The list has moved, so the button's centre is read again instead of reusing the first
        // point.
        UiTestScene.Click(new Vector2(button.rectTransform.screenRect.center.X, 130));
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(300)]
    [InlineData(-900)]
    public void Dragging_past_an_end_stops_at_that_end(int dx)
    {
        var l = new CardList();
        UiTestScene.Gesture(new Vector2(300, 200), new Vector2(300 + dx, 200));
        // Two seconds of frames let any leftover motion settle before the end position is
        // compared.
        for (int i = 0; i < 120; i++) GameLoop.Frame(1f / 60f);
        Assert.Equal(dx > 0 ? 0 : l.minX, l.x, 3);
    }

    [Fact]
    public void A_fling_coasts_on_after_the_release_slows_down_and_stays_within_the_ends()
    {
        var l = new CardList();
        UiTestScene.Press(new Vector2(450, 200));
        // The drag covers 100 of the 370 units available, which leaves room to coast.
        UiTestScene.DragTo(new Vector2(450, 200), new Vector2(350, 200), 4);
        UiTestScene.Release(new Vector2(350, 200));
        float atRelease = l.x;
        Assert.True(l.scroll.velocity.X < 0);

        var positions = new List<float>();
        for (int i = 0; i < 240; i++)
        {
            GameLoop.Frame(1f / 60f);
            positions.Add(l.x);
        }
        Assert.True(positions[10] < atRelease - 5, "keeps moving after the release");
        // The offset may only fall or hold, within a small rounding allowance: a coasting list
        // must not bounce back.
        for (int i = 1; i < positions.Count; i++) Assert.True(positions[i] <= positions[i - 1] + 1e-3f);
        Assert.True(positions[^1] >= l.minX - 1e-3f);
        // Exact zero and two equal last positions show that the list truly stops instead of
        // creeping on ever more slowly.
        Assert.Equal(0f, l.scroll.velocity.X);
        Assert.Equal(positions[^2], positions[^1]);
    }

    [Fact]
    public void The_wheel_scrolls_the_list_under_the_pointer_by_its_sensitivity()
    {
        var l = new CardList();
        Input.AddScroll(new Vector2(0, -2));
        UiTestScene.Frame(new Vector2(300, 200), false);
        // This holds only while two wheel steps fit in the 370 units of travel; a sensitivity
        // above 185 would hit the end first.
        Assert.Equal(-2 * l.scroll.scrollSensitivity, l.x, 3);

        // A scroll far larger than the way back must stop at the start, offset 0.
        Input.AddScroll(new Vector2(0, 50));
        UiTestScene.Frame(new Vector2(300, 200), false);
        Assert.Equal(0, l.x, 3);
    }

    [Fact]
    public void Cards_scrolled_out_of_the_view_do_not_catch_the_pointer()
    {
        var l = new CardList();
        // Card 3 spans x 490 to 610 while the view ends at 500, so only the mask keeps this point
        // from hitting it.
        var outside = new Vector2(560, 200);  // right of the view, where card 3 lies before any scroll
        var hits = new List<RaycastResult>();
        l.scene.events.RaycastAll(outside, hits);
        Assert.Empty(hits);
        l.scene.events.RaycastAll(new Vector2(300, 200), hits);
        Assert.Equal("Card 1", hits[0].gameObject.name);
    }

    [Fact]
    public void An_elastic_list_follows_less_than_the_finger_past_an_end_and_springs_back()
    {
        var s = new UiTestScene();
        var view = s.Box("View", 100, 100, 400, 200);
        var content = RectTransform.Create("Content", view.transform, Vector2.Zero, new Vector2(0, 1), Vector2.Zero, new Vector2(800, 0), Vector2.Zero);
        var scroll = view.gameObject.AddComponent<ScrollRect>(x =>
        {
            x.content = content;
            x.movementType = ScrollMovementType.Elastic;
        });
        GameLoop.Frame(1f / 60f);

        UiTestScene.Press(new Vector2(200, 200));
        UiTestScene.DragTo(new Vector2(200, 200), new Vector2(400, 200));
        float pulled = content.anchoredPosition.X;
        // The finger moved 200 past the start, so a pull of at most 190 proves resistance and at
        // least 1 proves that the content gave way.
        Assert.InRange(pulled, 1f, 190f);
        UiTestScene.Release(new Vector2(400, 200));
        for (int i = 0; i < 120; i++) GameLoop.Frame(1f / 60f);

        Assert.Equal(0, content.anchoredPosition.X, 1);
        Assert.False(scroll.isDragging);
    }
}

/// <summary>Lifts on a mainly vertical gesture and hands the rest to its list, as the garage's cards do.</summary>
internal sealed class LiftCard : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public int lifts;
    /// <summary>
    /// The choice made when the drag began, kept until it ends so that one gesture never goes
    /// partly to the card and partly to the list.
    /// </summary>
    private bool _lifted;

    public void OnBeginDrag(PointerEventData eventData)
    {
        // The comparison is strict, so a tie such as (-30, -30) goes to the list.
        _lifted = MathF.Abs(eventData.delta.Y) > MathF.Abs(eventData.delta.X);
        if (_lifted) lifts++;
        else ScrollRect.PassBeginDrag(this, eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_lifted) ScrollRect.PassDrag(this, eventData);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        // The flag is tested before it is cleared. Clearing it first would send the list an end
        // for a drag it was never given.
        if (!_lifted) ScrollRect.PassEndDrag(this, eventData);
        _lifted = false;
    }
}
