namespace Rollmere.Game.Tests.Garage;

/// <summary>Fitting by drag and drop over the real garage: the drop rule, moves, removals and the card list's swipe.</summary>
public sealed class SlotRuleTests : GarageScene
{
    [Fact]
    public void A_full_machine_refuses_a_drop_on_an_empty_mount_with_the_alert_but_lets_an_occupied_one_be_replaced()
    {
        Open(3, new[] { 0, 1 }, 0, 2);
        Drag(Centre("Card bouncer"), Centre("Slot 3"));
        Assert.Equal(new[] { 0, 1, -1, -1, -1, -1 }, Gc.weaponsItemsSlots);
        Assert.Equal("Alert", Gc.machineAlertAnimator!.currentState);
        Assert.Null(Slot(3).itemWeapon);

        Drag(Centre("Card bouncer"), Centre("Slot 1"));
        Assert.Equal(new[] { 0, 2, -1, -1, -1, -1 }, Gc.weaponsItemsSlots);
        Assert.Equal(new[] { 0, 2, -1, -1, -1, -1 }, Stored());
        Assert.Same(Card(2), Slot(1).itemWeapon);
        Assert.Equal("2/2", Gc.machineCapacity!.text);
    }

    [Theory]
    [InlineData(1, false)] // the laser unlocks at level 2: locked at level 1, though bought
    [InlineData(3, true)] // unlocked at level 3, but never bought
    public void A_drop_of_a_locked_or_unbought_card_changes_nothing_and_gives_no_alert(int level, bool unbought)
    {
        Open(level, new[] { 0 }, 5000, unbought ? Array.Empty<int>() : new[] { 1 });
        var before = Stored();
        Slot(2).OnDrop(new PointerEventData { pointerDrag = Card(1).gameObject });
        Assert.Equal(before, Stored());
        Assert.Equal(-1, Gc.weaponsItemsSlots[2]);
        Assert.NotEqual("Alert", Gc.machineAlertAnimator!.currentState);
        // Nor can such a card be lifted: the drag goes to the card list.
        Drag(Centre("Card laser"), Centre("Slot 2"));
        Assert.Equal(before, Stored());
    }

    [Fact]
    public void The_dropped_card_is_found_from_another_slot_then_from_the_list_then_from_the_mount_itself()
    {
        Open(3, new[] { 0, 1 }, 0);
        // From another slot: that slot's card.
        Slot(1).OnDrop(new PointerEventData { pointerDrag = Slot(0).gameObject });
        Assert.Equal(0, Gc.weaponsItemsSlots[1]);
        // From the list: the card above whatever part of it was dragged.
        Slot(1).OnDrop(new PointerEventData { pointerDrag = Card(1).transform.Find("Icon")!.gameObject });
        Assert.Equal(1, Gc.weaponsItemsSlots[1]);
        // Neither: the mount's own weapon, put back where it is.
        Slot(1).OnDrop(new PointerEventData { pointerDrag = Gc.buttonGo! });
        Assert.Equal(1, Gc.weaponsItemsSlots[1]);
        Assert.Same(Card(1), Slot(1).itemWeapon);
        // Nothing at all for an empty mount: it holds no card afterwards.
        Slot(4).OnDrop(new PointerEventData { pointerDrag = Gc.buttonGo! });
        Assert.Null(Slot(4).itemWeapon);
        Assert.Equal(new[] { 0, 1, -1, -1, -1, -1 }, Stored());
    }

    [Fact]
    public void A_weapon_moves_from_one_mount_to_another_on_a_full_machine()
    {
        Open(3, new[] { 0, 1 }, 0);
        Press(Centre("Slot 1"));
        // The weapon left its mount as soon as it was lifted, and the rings show where it can go.
        MoveTo(Centre("Slot 1"), Centre("Slot 3"));
        Assert.Equal(-1, Gc.weaponsItemsSlots[1]);
        Assert.True(Gc.grid!.activeSelf);
        Release();
        Assert.Equal(new[] { 0, -1, -1, 1, -1, -1 }, Gc.weaponsItemsSlots);
        Assert.Equal(new[] { 0, -1, -1, 1, -1, -1 }, Stored());
        Assert.Null(Slot(1).itemWeapon);
        Assert.Same(Card(1), Slot(3).itemWeapon);
        Assert.False(Gc.grid.activeSelf);
    }

    [Theory]
    [InlineData("Go")] // dropped off the machine
    [InlineData("Slot 1")] // dropped back on its own mount
    public void A_weapon_dragged_from_its_mount_and_dropped_anywhere_but_another_mount_comes_off(string dropOn)
    {
        Open(3, new[] { 0, 1 }, 0);
        Drag(Centre("Slot 1"), Centre(dropOn));
        Assert.Equal(new[] { 0, -1, -1, -1, -1, -1 }, Gc.weaponsItemsSlots);
        Assert.Equal(new[] { 0, -1, -1, -1, -1, -1 }, Stored());
        Assert.Null(Slot(1).itemWeapon);
        Assert.Equal("1/2", Gc.machineCapacity!.text);
        // The card's picture went back onto the card, invisible again.
        var selector = Card(1).selector!;
        Assert.Equal(0f, selector.GetComponent<CanvasGroup>()!.alpha);
        Assert.True(selector.GetComponent<FollowUI>()!.isEnabled);
    }

    [Fact]
    public void A_tap_takes_a_weapon_off_and_a_tap_on_an_empty_mount_changes_nothing()
    {
        Open(3, new[] { 0, 1 }, 0);
        float hpFull = Gc.boulder.GetComponent<Boulder>()!.hp.Value;
        Tap(Centre("Slot 0"));
        Assert.Equal(new[] { -1, 1, -1, -1, -1, -1 }, Stored());
        Assert.True(Gc.boulder.GetComponent<Boulder>()!.hp.Value < hpFull);
        Tap(Centre("Slot 4"));
        Assert.Equal(new[] { -1, 1, -1, -1, -1, -1 }, Stored());
    }

    [Fact]
    public void A_sideways_swipe_over_a_card_scrolls_the_list_and_never_lifts_the_card_even_when_it_later_turns_up()
    {
        Open(3, new[] { 0 }, 0);
        var content = Card(0).transform.parent!.GetComponent<RectTransform>()!;
        float x0 = content.anchoredPosition.X;
        var from = Centre("Card bouncer");
        Press(from);
        MoveTo(from, from + new System.Numerics.Vector2(-160, 0));
        // Then up toward the machine: the gesture still belongs to the list.
        MoveTo(from + new System.Numerics.Vector2(-160, 0), from + new System.Numerics.Vector2(-160, -420));
        Assert.False(Gc.grid!.activeSelf);
        Release();
        Assert.True(content.anchoredPosition.X < x0 - 50, $"the list did not scroll: {x0} -> {content.anchoredPosition.X}");
        Assert.Equal(new[] { 0, -1, -1, -1, -1, -1 }, Stored());
    }

    [Fact]
    public void While_a_card_is_carried_its_picture_floats_under_the_pointer_above_the_list_and_the_mount_below_lights_up()
    {
        Open(3, new[] { 0 }, 0);
        var from = Centre("Card spikes");
        Press(from);
        MoveTo(from, Centre("Slot 2"));
        var selector = Card(0).selector!;
        Assert.Equal(0.6f, selector.GetComponent<CanvasGroup>()!.alpha);
        Assert.False(selector.GetComponent<CanvasGroup>()!.blocksRaycasts);
        Assert.Same(Gc.screenMainMenu.transform, selector.transform.parent);
        Assert.True(System.Numerics.Vector2.Distance(Centre("Slot 2"), selector.rectTransform.screenRect.center) < 1f);
        Assert.True(Slot(2).GetComponent<SlotLight>()!.ring.gameObject.activeSelf);
        Assert.False(Slot(4).GetComponent<SlotLight>()!.ring.gameObject.activeSelf);
        Release();
        Assert.Equal(0, Gc.weaponsItemsSlots[2]);
        Assert.False(Slot(2).GetComponent<SlotLight>()!.ring.gameObject.activeSelf);
    }
}
