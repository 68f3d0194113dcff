using System.Numerics;

namespace Rollmere.Game.Tests.Garage;

/// <summary>The laser's pointing hand and the keyboard fitting, over the real garage.</summary>
public sealed class HandAndKeysTests : GarageScene
{
    private static TutorialPalmLazer Hand => TutorialPalmLazer.Instance!;

    private static GameObject HandObject => Gc.screenMainMenu.transform.Find("Laser Hand")!.gameObject;

    [Theory]
    [InlineData(new[] { -1, -1, -1, -1, -1, -1 }, 2, 0)] // empty: the first free mount
    [InlineData(new[] { 0, -1, -1, -1, -1, -1 }, 2, 1)]
    [InlineData(new[] { -1, 0, -1, 0, -1, -1 }, 2, 1)] // full: the first taken mount
    [InlineData(new[] { 0, 0, 0, 0, 0, 0 }, 7, -1)] // free capacity but no empty mount: no target
    public void The_hand_points_at_the_first_free_mount_or_on_a_full_machine_the_first_taken_one(int[] fitting, int capacity, int expected)
    {
        rawFitting = fitting;
        GameData.Current.Machine.upgrades[0].count = capacity;
        // The laser is bought and on no mount: the garage shows its hand.
        Open(3, new[] { 0 }, 0, 1);
        Assert.True(HandObject.activeSelf);
        Assert.Equal(expected, Hand.target?.index ?? -1);
        var rest = Hand.initialPos;
        var rt = HandObject.GetComponent<RectTransform>()!;
        Frames(10);
        if (expected < 0)
        {
            Assert.Equal(new Vector2(rest.X, rest.Y), rt.anchoredPosition);
            return;
        }
        // It slides toward the mount, at most its speed, and starts over short of it.
        var goal = Hand.target!.GetComponent<RectTransform>()!.canvasPosition;
        float start = Vector2.Distance(goal, rt.canvasPosition);
        Frames(6);
        float later = Vector2.Distance(goal, rt.canvasPosition);
        Assert.True(later < start, $"{start} -> {later}");
        bool restarted = false;
        for (int i = 0; i < 200 && !restarted; i++)
        {
            Frames(1);
            restarted = rt.anchoredPosition == new Vector2(rest.X, rest.Y);
            Assert.True(Vector2.Distance(goal, rt.canvasPosition) >= 7f - 0.01f || restarted);
        }
        Assert.True(restarted);
    }

    [Fact]
    public void The_hand_shows_once_the_laser_is_bought_and_fitting_the_laser_hides_it_but_other_weapons_do_not()
    {
        Open(3, new[] { 0 }, 5000);
        Assert.False(HandObject.activeSelf);
        Card(1).Buy();
        Frames(2);
        Assert.True(HandObject.activeSelf);
        Assert.True(Hand.target is not null, "no target");
        Assert.Equal(1, Hand.target!.index);
        Slot(1).OnDrop(new PointerEventData { pointerDrag = Card(0).gameObject });
        Frames(1);
        Assert.True(HandObject.activeSelf);
        // The machine is full now: the laser replaces the second spikes.
        Drag(Centre("Card laser"), Centre("Slot 1"));
        Assert.Equal(new[] { 0, 1, -1, -1, -1, -1 }, Gc.weaponsItemsSlots);
        Assert.False(HandObject.activeSelf);
        // It stays hidden for the rest of the scene, even with the laser off again.
        Tap(Centre("Slot 1"));
        Frames(5);
        Assert.False(HandObject.activeSelf);
    }

    [Fact]
    public void The_keys_choose_a_card_and_a_mount_fit_by_the_drop_rule_and_take_off()
    {
        Open(3, new[] { 0 }, 0, 1);
        // The choice starts on the first free mount.
        Assert.Equal(1, Gc.screenMainMenu.GetComponent<GarageKeys>()!.mount);
        Key(KeyCode.RightArrow); // the laser
        Assert.StartsWith("Laser", Gc.weaponInfoLabel!.text);
        Key(KeyCode.Tab);
        Key(KeyCode.Tab);
        Key(KeyCode.UpArrow);
        Key(KeyCode.UpArrow); // mount 1
        Key(KeyCode.Return);
        Assert.Equal(new[] { 0, 1, -1, -1, -1, -1 }, Stored());
        Assert.True(Slot(1).GetComponent<SlotLight>()!.ring.gameObject.activeSelf);
        Assert.True(Card(1).transform.Find("Chosen")!.gameObject.activeSelf);

        // Full: another mount says "alert" and changes nothing.
        Key(KeyCode.DownArrow);
        Key(KeyCode.Return);
        Assert.Equal(new[] { 0, 1, -1, -1, -1, -1 }, Stored());
        Assert.Equal("Alert", Gc.machineAlertAnimator!.currentState);

        Key(KeyCode.UpArrow);
        Key(KeyCode.Delete);
        Assert.Equal(new[] { 0, -1, -1, -1, -1, -1 }, Stored());

        // A card that is not bought cannot be fitted from the keys either.
        Key(KeyCode.RightArrow); // the bouncer
        Key(KeyCode.Return);
        Assert.Equal(new[] { 0, -1, -1, -1, -1, -1 }, Stored());
    }

    [Fact]
    public void The_keys_buy_and_upgrade_through_the_cards_buttons()
    {
        int price = GameData.Current.Weapons[1].upgrades[0].price;
        Open(3, new[] { 0 }, price);
        Key(KeyCode.RightArrow);
        Key(KeyCode.U); // not bought: nothing to upgrade
        Key(KeyCode.B);
        Assert.True(Card(1).WasBought());
        Assert.Equal(0, SettingsStore.GetInt("PLAYER_COINS", -1));
        Key(KeyCode.U); // bought, but no coins left for the next step
        Assert.Equal(0, GameData.Current.Weapons[1].currUpgradeIndex);
    }

    [Fact]
    public void On_a_machine_with_every_mount_taken_the_choice_starts_on_Go_and_Enter_goes()
    {
        rawFitting = new[] { 0, 0, 0, 0, 0, 0 };
        Open(3, new[] { 0 });
        var keys = Gc.screenMainMenu.GetComponent<GarageKeys>()!;
        Assert.Equal(GarageKeys.GoStop, keys.mount);
        Key(KeyCode.Return);
        Assert.Equal(new[] { 0, 0, 0, 0, 0, 0 }, Stored());
        Frames(2);
        Assert.Equal(GameController.State.GameRunning, Gc.gameState);
    }

    [Theory]
    [InlineData(KeyCode.G)]
    [InlineData(KeyCode.Return)]
    public void In_the_tutorials_garage_Go_keys_say_in_the_hint_line_what_opens_Go(KeyCode key)
    {
        // The first run: the scene opens into the tutorial's run; its end brings the garage without Go.
        SceneManager.LoadScene(RollmereScene.Name);
        Frames(3);
        Gc.SetGameState(GameController.State.MainMenu);
        Frames(3);
        Assert.False(Gc.buttonGo!.activeSelf);
        var keys = Gc.screenMainMenu.GetComponent<GarageKeys>()!;
        var hint = keys.hint!;
        string usual = hint.text;
        if (key == KeyCode.Return)
            while (keys.mount != GarageKeys.GoStop) Key(KeyCode.Tab);
        Key(key);
        Assert.Contains("two spikes", hint.text);
        Assert.Equal(GameController.State.MainMenu, Gc.gameState);
        Frames((int)(GarageHint.ShowFor * 60) + 10);
        Assert.Equal(usual, hint.text);
    }
}
