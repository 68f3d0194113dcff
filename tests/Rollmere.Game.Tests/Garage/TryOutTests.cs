using System.Numerics;
using Rollmere.Game.Tests.Analytics;
using Tessel.Analytics;
using Tessel.Analytics.Services;

namespace Rollmere.Game.Tests.Garage;

/// <summary>Trying a weapon on the test track from the garage, over the real scene and analytics.</summary>
public sealed class TryOutTests : AnalyticsScene
{
    private static ItemWeapon Card(int weapon) => Gc.screenMainMenu.GetComponentsInChildren<ItemWeapon>().Single(c => c.weapon.index == weapon);

    private static byte[] StoreFile()
    {
        SettingsStore.Save();
        return File.ReadAllBytes(SettingsStore.FilePath!);
    }

    [Fact]
    public void A_try_out_plays_the_weapon_on_the_test_track_and_leaves_the_store_and_analytics_as_they_were()
    {
        Launch();
        Frames(10);
        var before = StoreFile();
        int mark = Mark();
        int pending = AnalyticsModule.PendingEventCount;
        string outbox = Path.Combine(dataDir, "analytics", Amplitude.OutboxFileName);
        byte[]? outboxBefore = File.Exists(outbox) ? File.ReadAllBytes(outbox) : null;

        // The laser is neither bought nor unlocked at level 1; the fitted spikes has nothing to try.
        var laser = Card(1);
        Assert.True(laser.tryButton!.gameObject.activeInHierarchy);
        Assert.False(Card(0).tryButton!.gameObject.activeSelf);
        laser.tryButton.onClick.Invoke();
        Frames(3);

        var gc = Gc;
        Assert.True(gc.tryOut);
        Assert.Equal(GameController.State.GameRunning, gc.gameState);
        Assert.Equal(TryOutTrack.TemplatePath, gc.levels[gc.levelIndex].levelObj);
        // The player's spikes stays; the laser takes the free mount the machine has room for... or the spikes' place.
        Assert.Contains(1, gc.weaponsItemsSlots);
        Assert.Contains(gc.boulder.GetComponentsInChildren<WeaponSlot>(), s => s.weaponIndex == 1);

        // Drive a while into the crowds: fuel never runs out and the zombies die.
        Input.SetButton(0, true);
        Frames(60 * 12);
        Assert.True(Counter.instance!.distance > 20f, $"the machine covered only {Counter.instance.distance}");
        Assert.True(gc.fuel.Value > 0f);
        Assert.True(gc.killedZombies > 0);

        // A wreck, a quick retry and the end of the track each start the track over, still a try-out.
        gc.boulder.GetComponent<Boulder>()!.GetDamage(100000f);
        Frames(60 * 3);
        Assert.NotSame(gc, Gc);
        Assert.True(Gc.tryOut);
        Assert.Equal(GameController.State.GameRunning, Gc.gameState);
        Gc.Restart();
        Frames(2);
        Assert.True(Gc.tryOut);
        var end = Gc.finishLine!.transform.position;
        gc = Gc;
        gc.boulder.GetComponent<Rigidbody2D>()!.position = new Vector2(end.X + 1f, end.Y + 2f);
        Frames(3);
        Assert.NotSame(gc, Gc);
        Assert.True(Gc.tryOut);
        Input.SetButton(0, false);

        // Esc goes straight back to the garage.
        Assert.True(Application.backHandler!.Invoke());
        Frames(3);
        Assert.False(TryOut.active);
        Assert.False(Gc.tryOut);
        Assert.Equal(GameController.State.MainMenu, Gc.gameState);
        Frames(30);

        Assert.Equal(before, StoreFile());
        Assert.Empty(EventsSince(mark));
        Assert.Equal(pending, AnalyticsModule.PendingEventCount);
        Assert.Equal(outboxBefore, File.Exists(outbox) ? File.ReadAllBytes(outbox) : null);
        // Nor is a try-out anyone's ghost.
        Assert.False(Directory.Exists(Path.Combine(dataDir, "ghosts")));
    }

    [Fact]
    public void The_garage_offers_no_try_out_during_the_first_run_lesson()
    {
        Launch(pastTutorial: false);
        // The tutorial run ends in the garage, where the hand is teaching.
        Gc.MainMenu(false);
        Frames(3);
        Assert.True(Gc.IsTutorialActive());
        Assert.False(Card(1).tryButton!.gameObject.activeSelf);
        Card(1).TryOut();
        Frames(2);
        Assert.False(TryOut.active);
    }

    private static void Press(KeyCode key)
    {
        Input.SetKey(key, true);
        Frames(1);
        Input.SetKey(key, false);
        Frames(1);
    }

    [Fact]
    public void The_T_key_tries_the_chosen_card_and_the_HUD_button_brings_the_garage_back()
    {
        Launch();
        Frames(10);
        Press(KeyCode.RightArrow);
        Press(KeyCode.T);
        Frames(2);
        Assert.True(Gc.tryOut);
        Assert.Equal(1, TryOut.weapon);
        var back = GameObject.Find("Back to garage")!.GetComponent<Button>()!;
        Assert.True(back.isActiveAndEnabled);
        back.onClick.Invoke();
        Frames(3);
        Assert.False(Gc.tryOut);
        Assert.Equal(GameController.State.MainMenu, Gc.gameState);
        Assert.Null(GameObject.Find("Back to garage"));
        // The garage comes back on the card just tried.
        Assert.Equal(1, Gc.screenMainMenu.GetComponent<GarageKeys>()!.card);
    }

    [Theory]
    // stored fitting, capacity, tried weapon, expected fitting
    [InlineData("0,-1,-1,-1,-1,-1", 2, 1, "0,1,-1,-1,-1,-1")]
    [InlineData("0,-1,-1,-1,-1,-1", 1, 1, "1,-1,-1,-1,-1,-1")]
    [InlineData("-1,-1,-1,-1,-1,-1", 1, 3, "3,-1,-1,-1,-1,-1")]
    [InlineData("0,2,-1,0,-1,-1", 4, 5, "0,2,5,0,-1,-1")]
    [InlineData("0,2,-1,0,-1,-1", 3, 4, "0,2,-1,4,-1,-1")]
    [InlineData("0,0,0,0,0,0", 6, 1, "0,0,0,0,0,1")]
    [InlineData("0,1,-1,-1,-1,-1", 2, 1, "0,1,-1,-1,-1,-1")]
    public void The_tried_weapon_takes_a_free_mount_the_machine_has_room_for_else_the_last_fitted_one(string stored, int capacity, int tried, string expected)
    {
        var slots = stored.Split(',').Select(int.Parse).ToList();
        TryOut.Fit(slots, capacity, tried);
        Assert.Equal(expected, string.Join(",", slots));
    }
}
