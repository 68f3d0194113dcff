/*
 * Steps the real scene by frames and calls the game controller directly, then reads labels, alpha
 * values and the selected button. Scene tests start with StartTutorial, which stores no progress
 * first, or with Open, which stores a level, fitting and coins; a state change is followed by a
 * few frames before the screens are read. The coin line and label tests instead pass made-up
 * values straight to CoinSheet and UiCheck.
 */
using Rollmere.Game.Tests.Game;

namespace Rollmere.Game.Tests.Garage;

/// <summary>The first session's screens over the real scene: the tutorial hint, the reward card, the level header, the result's numbers and the label check.</summary>
public sealed class ScreensTests : GarageScene
{
    /// <summary>
    /// With no progress stored by the test, loading the scene goes straight into the tutorial run;
    /// the asserts stop a test early if it opened in the garage instead.
    /// </summary>
    private static void StartTutorial()
    {
        SceneManager.LoadScene(RollmereScene.Name);
        Frames(3);
        Assert.Equal(GameController.State.GameRunning, Gc.gameState);
        Assert.True(Gc.IsTutorialActive());
    }

    [Fact]
    public void The_tutorial_hint_fades_while_the_drive_is_held_and_comes_back_two_seconds_after_it_is_let_go()
    {
        StartTutorial();
        var hint = Gc.tutorialRoll!;
        var group = hint.GetComponent<CanvasGroup>()!;
        Assert.Equal(1f, group.alpha);
        Input.SetButton(0, true);
        Frames(30);
        Assert.Equal(0f, group.alpha);
        Assert.True(hint.activeSelf);
        Input.SetButton(0, false);
        // At 60 frames a second this is one second after the release, still inside the wait; the
        // 90 frames that follow reach 2.5 seconds, enough for the wait and the fade back.
        Frames(60);
        Assert.Equal(0f, group.alpha);
        Frames(90);
        Assert.Equal(1f, group.alpha);
        Assert.True(hint.activeSelf);
    }

    [Fact]
    public void The_tutorial_run_that_earned_coins_ends_in_the_garage_with_the_reward_card_counting_them_into_the_total()
    {
        StartTutorial();
        var card = EngineObject.FindObjectsOfType<RewardCard>().Single();
        // The run is not driven, so its distance is set by hand before SaveCoins, which has to
        // store the coins before the garage opens and the card shows them.
        Gc.distanceSlider!.SetValueWithoutNotify(1f);
        Gc.SaveCoins(true);
        int total = SettingsStore.GetInt(GameController.PLAYER_COINS_KEY, 0);
        Assert.True(total > 0);
        Assert.False(card.isShown);
        Gc.SetGameState(GameController.State.MainMenu);
        Frames(2);
        Assert.True(card.isShown);
        Assert.Equal("+" + total, card.amount.text);
        // No coins were held before the run, so the count starts at 0 and ends at the same figure
        // as the amount earned.
        Assert.Equal("TOTAL 0", card.total.text);
        Frames((int)((RewardCard.CountDelay + RewardCard.CountTime) * 60) + 5);
        Assert.Equal("TOTAL " + total, card.total.text);
        // It names what the coins buy, never the free spikes.
        Assert.DoesNotContain("Spikes:", card.next.text);
        // The hand's lesson goes on as the tutorial has it: Go stays hidden until two spikes are fitted.
        Assert.False(Gc.buttonGo!.activeSelf);
        Assert.True(Gc.tutorialPalm!.activeSelf);
        // Waits the whole stay again on top of the frames already spent counting, so the card must
        // be gone by now.
        Frames((int)(RewardCard.StaysFor * 60));
        Assert.False(card.isShown);
    }

    [Fact]
    public void After_a_win_the_garage_header_shows_the_stored_level_while_the_result_keeps_the_level_played()
    {
        Open(3, new[] { 0 });
        Gc.SetGameState(GameController.State.GameRunning);
        Frames(2);
        // The machine set down past the finish line.
        var body = Gc.boulder.GetComponent<Rigidbody2D>()!;
        var line = GameObject.Find("FinishLine")!.transform.position;
        // Placing the body 3 units beyond the line on both axes replaces driving the level; the
        // frames after it let the game notice the finish.
        body.position = new System.Numerics.Vector2(line.X + 3f, line.Y + 3f);
        Frames(3);
        Assert.Equal(GameController.State.GameCompleted, Gc.gameState);
        Assert.Equal(3, Gc.levelNumber);
        Assert.Equal("3", Gc.levelNumberLabelResultScreen!.text);
        Gc.MainMenu(false);
        Frames(2);
        Assert.Equal("4", Gc.levelNumberLabel!.text);
        // The win moved the stored level to 4, which the garage header reads, while the controller
        // and the result label keep 3.
        Assert.Equal(3, Gc.levelNumber);
        Assert.Equal("3", Gc.levelNumberLabelResultScreen.text);
    }

    /// <summary>
    /// The rounding line carries the difference between the three parts and the formula. In the
    /// first row 50 + 21 + 50 = 121 is paid as 120, so that line must be -1, and 50 pickups bring
    /// the sum to 170.
    /// </summary>
    [Theory]
    // distance share, kills part, finish, formula, pickups, kills
    [InlineData(50f, 21f, 50f, 120, 50, 7)]
    [InlineData(87.53f, 36f, 0f, 120, 0, 12)]
    [InlineData(9.99f, 0f, 0f, 0, 0, 0)]
    [InlineData(150f, 56f, 80f, 280, 150, 14)]
    public void The_results_coin_lines_add_up_to_the_earned_figure_exactly(float distance, float kills, float finish, int formula, int pickups, int killed)
    {
        var lines = CoinSheet.Lines(new CoinTerms(distance, kills, finish, formula, pickups), killed);
        Assert.Equal(new[] { "Distance share", "Kills: " + killed, "Finish bonus", "Rounded down to tens", "Pickups" }, lines.Select(l => l.name));
        // Adds up the values as printed, in decimal so that fractions such as 87.53 + 36 - 3.53
        // give exactly 120, and with the invariant culture so that the machine's locale cannot
        // change the parsing.
        decimal sum = lines.Sum(l => decimal.Parse(l.value, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(formula + pickups, sum);
    }

    [Fact]
    public void After_a_loss_the_result_names_what_the_coins_buy_and_the_garage_button_is_chosen()
    {
        int price = GameData.Current.Weapons[1].upgrades[0].price;
        // Weapon 1 unlocks at level 2 and the coins equal its first price, so this is the edge at
        // which it can be bought.
        Open(2, new[] { 0 }, price);
        Gc.SetGameState(GameController.State.GameRunning);
        Frames(2);
        Gc.SaveCoins(false);
        Gc.SetGameState(GameController.State.GameOver);
        Frames(3);
        var offer = Gc.screenResult.GetComponentsInChildren<Text>().First(t => t.gameObject.name == "Offer");
        Assert.Contains(GameData.Current.Weapons[1].itemName + ": " + price, offer.text);
        Assert.EndsWith("in the garage", offer.text);
        var nav = Gc.screenResult.GetComponent<FocusNavigator>()!;
        Assert.Equal("Main menu", nav.items[nav.selected].gameObject.name);
    }

    [Fact]
    public void A_loss_with_nothing_to_buy_keeps_the_main_button_chosen_and_says_nothing_of_the_garage()
    {
        // Same level and fitting as the test above but no coins, so the money decides between the
        // two outcomes.
        Open(2, new[] { 0 }, 0);
        Gc.SetGameState(GameController.State.GameRunning);
        Frames(2);
        Gc.SaveCoins(false);
        Gc.SetGameState(GameController.State.GameOver);
        Frames(3);
        var offer = Gc.screenResult.GetComponentsInChildren<Text>().First(t => t.gameObject.name == "Offer");
        Assert.Equal("", offer.text);
        var nav = Gc.screenResult.GetComponent<FocusNavigator>()!;
        Assert.Equal("Restart", nav.items[nav.selected].gameObject.name);
    }

    [Fact]
    public void The_label_check_finds_spills_overlaps_and_text_off_the_window_and_passes_a_clean_screen()
    {
        // The first rectangle is where the text is drawn, the second the box it should stay in;
        // the name doubles as the text.
        static TextBox T(string name, UIRect drawn, UIRect box) => new(name, name, drawn, box, null!);
        var inBox = T("a", new UIRect(10, 10, 50, 20), new UIRect(5, 5, 60, 30));
        var beside = T("b", new UIRect(80, 10, 50, 20), new UIRect(75, 5, 60, 30));
        Assert.Empty(UiCheck.Faults(new() { inBox, beside }, 200, 100));

        // Drawn from x 10 to 90, while its box ends at 65.
        var spilled = T("c", new UIRect(10, 10, 80, 20), new UIRect(5, 5, 60, 30));
        Assert.Contains(UiCheck.Faults(new() { spilled }, 200, 100), f => f.Contains("spills its box"));
        // Fits its own box, but its text starts at x 40 and the first label's runs to 60, on
        // shared rows.
        var onTop = T("d", new UIRect(40, 15, 50, 20), new UIRect(35, 10, 60, 30));
        Assert.Contains(UiCheck.Faults(new() { inBox, onTop }, 200, 100), f => f.Contains("overlap"));
        // Its box reaches 235 and holds the text, which ends at 230, so only the window's width of
        // 200 is broken.
        var off = T("e", new UIRect(180, 10, 50, 20), new UIRect(175, 5, 60, 30));
        Assert.Contains(UiCheck.Faults(new() { off }, 200, 100), f => f.Contains("runs off the window"));
    }
}
