using System.Numerics;
using System.Text.Json;

namespace Rollmere.Game.Tests.Analytics;

/// <summary>
/// A whole session of the real game on a fresh install (the tutorial run, the garage, a purchase, a fitting, a win,
/// a loss, quit), read back from the local analytics record.
/// </summary>
public sealed class GameSessionTests : FreshApp
{
    // An afternoon, so the 12-hour "hh" of the login time differs from the 24-hour one; a Wednesday.
    private static readonly DateTime Afternoon = new(2026, 12, 23, 15, 30, 0, DateTimeKind.Utc);

    private static readonly string[] GlobalParamKeys =
    {
        "platform", "device_model", "cohort_weekday", "sessions", "session_during_day", "active_days_in_game",
        "days_after_install", "last_time_login", "fps", "total_times_played", "total_wins", "wins_in_a_row",
        "losses_in_a_row", "level", "hex_level", "hex_slots_filled", "max_part_level", "spikes_level", "laser_level",
        "bouncer_level", "grenade_level", "blower_level", "stun_level",
    };

    public GameSessionTests()
    {
        Clock.Freeze(Afternoon);
        LayerSetup.ApplyFile(Path.Combine(AppContext.BaseDirectory, "data", "layers.json"));
        GameData.Load();
        RollmereScene.Register();
    }

    private string EventsPath => Path.Combine(dataDir, "analytics", "events.jsonl");

    private List<JsonElement> RecordedEvents()
    {
        var list = new List<JsonElement>();
        foreach (var line in File.ReadAllLines(EventsPath))
            if (line.Length > 0) list.Add(JsonDocument.Parse(line).RootElement.Clone());
        return list;
    }

    private static Vector2 Centre(string name) => GameObject.Find(name)!.GetComponent<RectTransform>()!.screenRect.center;

    private static void Drag(string from, string to)
    {
        Vector2 a = Centre(from), b = Centre(to);
        Input.SetPointerPosition(a);
        Input.SetButton(0, true);
        Frames(2);
        for (int i = 1; i <= 10; i++)
        {
            Input.SetPointerPosition(Vector2.Lerp(a, b, i / 10f));
            Frames(1);
        }
        Input.SetButton(0, false);
        Frames(2);
    }

    private static Boulder Machine => GameController.instance!.boulder.GetComponent<Boulder>()!;

    private static void Wreck()
    {
        Machine.GetDamage(10000f);
        Frames(60 * 2);
    }

    private static ItemWeapon Card(int index) => EngineObject.FindObjectsOfType<ItemWeapon>().First(c => c.weapon.index == index);

    private static IEnumerable<string> Names(IEnumerable<JsonElement> events) => events.Select(e => e.GetProperty("event_type").GetString()!);

    private static Dictionary<string, JsonElement> Props(JsonElement e, string which = "event_properties")
        => e.GetProperty(which).EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone());

    [Fact]
    public void A_session_from_the_tutorial_to_quit_leaves_the_game_events_in_order_with_their_properties()
    {
        SceneManager.LoadScene(RollmereScene.Name);
        var gc = GameController.instance!;
        Assert.Equal(GameController.State.GameRunning, gc.gameState);
        // The organic attribution answer comes after a second; the held launch events drain behind it.
        Frames(120);

        // The tutorial run ends with a wreck and goes back to the garage.
        Wreck();
        Assert.Equal(GameController.State.MainMenu, gc.gameState);
        Frames(5);

        // The second spikes end the tutorial; then the garage in Debug: one more mount, a laser bought and
        // fitted, the spikes upgraded.
        Drag("Card spikes", "Slot 1");
        Assert.False(gc.IsTutorialActive());
        gc.SecretDebugMode();
        gc.UpgradeMachineAction();
        Card(1).Buy();
        Drag("Card laser", "Slot 2");
        Assert.Equal(new[] { 0, 0, 1, -1, -1, -1 }, gc.weaponsItemsSlots);
        Card(0).Upgrade();
        Frames(2);

        // A won run: the machine is carried past the finish line with 37.8 hit points.
        gc.Restart();
        Frames(3);
        gc = GameController.instance!;
        Assert.Equal(GameController.State.GameRunning, gc.gameState);
        Machine.hp.Value = 37.8f;
        var body = gc.boulder.GetComponent<Rigidbody2D>()!;
        body.position = new Vector2(gc.finishLine!.transform.position.X + 3f, gc.finishLine.transform.position.Y + 3f);
        Frames(2);
        Assert.Equal(GameController.State.GameCompleted, gc.gameState);
        Frames(60 * 4);

        // A lost run on the next level, then quit.
        gc.Restart();
        Frames(3);
        gc = GameController.instance!;
        Assert.Equal(2, gc.levelNumber);
        Wreck();
        Assert.Equal(GameController.State.GameOver, gc.gameState);
        Application.NotifyQuit();

        var events = RecordedEvents();
        Assert.Equal(new[]
        {
            // The module's own launch events, then the game's; held until the attribution came.
            "LAUNCH_SESSION_STARTED", "LAUNCH_FIRST_TIME", "LAUNCH_SESSION_STARTED", "LAUNCH_FIRST_TIME",
            // The tutorial run.
            "GAME_LEVEL_COMPLETED", "CURRENCY_SOFT_GAINED",
            // The garage: the machine upgrade, the purchase, the weapon upgrade.
            "CURRENCY_SOFT_SPENT", "HEX_BODY_UPGRADED", "CURRENCY_SOFT_SPENT", "HEX_PART_UNLOCKED", "CURRENCY_SOFT_SPENT", "HEX_PART_UPGRADED",
            // The tutorial's erasure took the first-time mark, so the next scene start reports it again.
            "LAUNCH_FIRST_TIME",
            "GAME_LEVEL_COMPLETED", "CURRENCY_SOFT_GAINED", "GAME_LEVEL_UNLOCKED",
            "GAME_LEVEL_COMPLETED", "CURRENCY_SOFT_GAINED",
            // Quit: the game's report, then the module's session end.
            "LAUNCH_SESSION_COMPLETED", "LAUNCH_SESSION_COMPLETED",
        }, Names(events));

        // The module's automatic events carry no global parameters; every game event carries all of them, in order.
        Assert.DoesNotContain("level", Props(events[0], "user_properties").Keys);
        for (int i = 2; i < events.Count - 1; i++)
        {
            var keys = Props(events[i], "user_properties").Keys.ToList();
            Assert.Equal(GlobalParamKeys, keys.Skip(keys.IndexOf("platform")).ToArray());
        }

        // The game's launch report went through the queue, so its values are text; it carries a new record.
        var launch = Props(events[2]);
        Assert.Equal("1", launch["number_day"].GetString());
        Assert.Equal(((int)(Afternoon - DateTime.UnixEpoch).TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture), launch["time_since_last"].GetString());
        Assert.Equal("0", Props(events[2], "user_properties")["level"].GetString());

        var tutorialLoss = Props(events[4]);
        Assert.Equal(new[] { "result", "duration", "loss_reason", "level", "health", "health_left", "spike", "laser", "bouncer", "grenade", "blower", "stun", "changed_hex" },
            tutorialLoss.Keys);
        Assert.Equal("loss", tutorialLoss["result"].GetString());
        Assert.Equal("explosion", tutorialLoss["loss_reason"].GetString());
        Assert.Equal(0, tutorialLoss["health"].GetInt32());
        Assert.Equal(100, tutorialLoss["health_left"].GetInt32());
        Assert.Equal(1, tutorialLoss["spike"].GetInt32());
        Assert.True(tutorialLoss["changed_hex"].GetBoolean());
        var user = Props(events[4], "user_properties");
        Assert.Equal("LinuxPlayer", user["platform"].GetString());
        Assert.Equal(3, user["cohort_weekday"].GetInt32());
        // The tutorial erased the launch counters, so they read their defaults again.
        Assert.Equal(1, user["sessions"].GetInt32());
        Assert.Equal(1, user["total_times_played"].GetInt32());
        Assert.Equal(1, user["losses_in_a_row"].GetInt32());
        Assert.Equal(1, user["hex_level"].GetInt32());
        Assert.Equal(1, user["hex_slots_filled"].GetInt32());
        Assert.Matches(@"^2026-12-23 03:3\d:\d\d$", user["last_time_login"].GetString()!);

        Assert.Equal("hex_upgrade", Props(events[6])["reason"].GetString());
        Assert.Equal(GameData.Current.Machine.upgrades[0].price, Props(events[6])["value"].GetInt32());
        Assert.Equal(3, Props(events[7])["level"].GetInt32());
        Assert.Equal("part_unlock", Props(events[8])["reason"].GetString());
        Assert.Equal("laser", Props(events[9])["part"].GetString());
        Assert.Equal("part_upgrade", Props(events[10])["reason"].GetString());
        Assert.Equal("spikes", Props(events[11])["part"].GetString());
        Assert.Equal(2, Props(events[11])["level"].GetInt32());
        Assert.Equal(2, Props(events[11], "user_properties")["spikes_level"].GetInt32());
        Assert.Equal(2, Props(events[11], "user_properties")["max_part_level"].GetInt32());

        var win = Props(events[13]);
        Assert.Equal("win", win["result"].GetString());
        Assert.Equal("", win["loss_reason"].GetString());
        Assert.Equal(1, win["level"].GetInt32());
        Assert.Equal(37, win["health"].GetInt32());
        Assert.Equal(62, win["health_left"].GetInt32());
        Assert.Equal(2, win["spike"].GetInt32());
        Assert.Equal(1, win["laser"].GetInt32());
        var winUser = Props(events[13], "user_properties");
        Assert.Equal(1, winUser["total_wins"].GetInt32());
        Assert.Equal(1, winUser["wins_in_a_row"].GetInt32());
        Assert.Equal(0, winUser["losses_in_a_row"].GetInt32());
        Assert.Equal(2, winUser["hex_level"].GetInt32());
        Assert.Equal(3, winUser["hex_slots_filled"].GetInt32());
        var unlocked = Props(events[15]);
        Assert.Equal(2, unlocked["level"].GetInt32());
        // The tutorial's loss and the win.
        Assert.Equal(2, unlocked["attempts"].GetInt32());

        var loss = Props(events[16]);
        Assert.Equal("loss", loss["result"].GetString());
        Assert.Equal(2, loss["level"].GetInt32());
        Assert.Equal(1, Props(events[16], "user_properties")["losses_in_a_row"].GetInt32());
        Assert.Equal(3, Props(events[16], "user_properties")["total_times_played"].GetInt32());

        var quit = Props(events[18]);
        Assert.Equal(new[] { "session_time", "number_day" }, quit.Keys);
        Assert.Equal(1, quit["number_day"].GetInt32());
        Assert.True(Props(events[19]).ContainsKey("session_time"));
    }
}
