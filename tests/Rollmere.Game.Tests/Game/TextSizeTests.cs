namespace Rollmere.Game.Tests.Game;

/// <summary>
/// Every text the game puts on screen, read from the frame's draw list over the real scene at 1280×720: the garage
/// (with the consent question over it), the settings, a run's HUD, the pause overlay and the result screen.
/// </summary>
public sealed class TextSizeTests : FreshApp
{
    public TextSizeTests() => Boot();

    private void Boot()
    {
        Camera.screenWidth = DeviceInfo.screenWidth = 1280;
        Camera.screenHeight = DeviceInfo.screenHeight = 720;
        Preferences.Open(dataDir);
        LayerSetup.ApplyFile(Path.Combine(AppContext.BaseDirectory, "data", "layers.json"));
        GameData.Load();
        RollmereScene.Register();
        // A service key that goes nowhere, so the consent question is on screen too.
        Templates.RegisterAsset(Tessel.Analytics.AnalyticsAPISettings.SettingsResourcePath,
            () => new Tessel.Analytics.AnalyticsAPISettings { AmplitudeApiKey = "k", AmplitudeEndpoint = "http://127.0.0.1:9/", attributionDelaySeconds = 1e9f });
    }

    private static readonly DrawList List = new();

    /// <summary>The screen pass's texts this frame, each with the size it is drawn at in window pixels.</summary>
    private static List<(string text, float size)> ScreenTexts()
    {
        Camera.BuildDrawList(List);
        var found = new List<(string, float)>();
        foreach (var pass in List.passes)
        {
            if (pass.world) continue;
            for (int i = pass.itemStart; i < pass.itemStart + pass.itemCount; i++)
            {
                var item = List.items[i];
                if (item.kind == DrawKind.Text && !string.IsNullOrWhiteSpace(item.text)) found.Add((item.text!, item.fontSize));
            }
        }
        return found;
    }

    /// <summary>Labels that grew less than the text size because their box holds no more, by their whole text.</summary>
    private static readonly HashSet<string> Fitted = new();

    /// <summary>Labels on screen whose text spills out of their box, by screen and whole text.</summary>
    private static readonly HashSet<(string screen, string text)> Spilling = new();

    /// <summary>Walks the screens a player sees and returns every text drawn on them, by screen.</summary>
    private static List<(string screen, string text, float size)> Walk()
    {
        var all = new List<(string, string, float)>();
        Fitted.Clear();
        Spilling.Clear();
        void Take(string screen)
        {
            var texts = ScreenTexts();
            Assert.True(texts.Count > 0, $"nothing drawn on the {screen}");
            foreach (var (t, s) in texts) all.Add((screen, t, s));
            foreach (var label in EngineObject.FindObjectsOfType<Text>())
            {
                if (!label.isActiveAndEnabled || string.IsNullOrWhiteSpace(label.text) || label.GetComponentInParent<Canvas>() is { isWorldSpace: true }) continue;
                var size = label.preferredSize;
                var box = label.rectTransform.rect;
                if (label.appliedGrowth < Text.globalScale - 0.001f) Fitted.Add(label.text);
                // Measured in window pixels, with the pixel of slack the layout allows.
                float px = label.rectTransform.scaleFactor;
                if ((size.X - box.width) * px > 1.5f || (size.Y - box.height) * px > 1.5f) Spilling.Add((screen, label.text));
            }
        }

        PlaySetup.Apply(2, new[] { 0, 1, -1, -1, -1, -1 }, 500);
        SceneManager.LoadScene(RollmereScene.Name);
        Frames(30);
        Assert.NotNull(ConsentQuestion.current);
        Take("garage and consent question");
        ConsentQuestion.current!.PutOff();
        Frames(2);
        Take("garage");

        var settings = EngineObject.FindObjectsOfType<SettingsMenu>().Single();
        settings.Open();
        Frames(2);
        Take("settings");
        settings.Close();

        GameController.instance!.Restart();
        Frames(120);
        var gc = GameController.instance!;
        Assert.Equal(GameController.State.GameRunning, gc.gameState);
        Take("run");
        var pause = EngineObject.FindObjectsOfType<PauseMenu>().Single();
        pause.Pause();
        Frames(2);
        Take("pause overlay");
        pause.Resume();
        Frames(2);

        gc.boulder.GetComponent<Boulder>()!.GetDamage(10000f);
        Frames(200);
        Assert.Equal(GameController.State.GameOver, gc.gameState);
        Take("result screen");
        return all;
    }

    [Theory]
    [InlineData(1.0f, 96f, 12f)]
    [InlineData(0.8f, 96f, 12f)]
    [InlineData(1.3f, 96f, 12f)]
    [InlineData(1.0f, 192f, 24f)]
    public void No_text_on_any_screen_is_drawn_under_twelve_pixels_scaled_by_dpi_and_a_larger_text_size(float textSize, float dpi, float least)
    {
        Preferences.SetFloat(GameSettings.TextSizeKey, textSize);
        DeviceInfo.dpi = dpi;
        var texts = Walk();
        var small = texts.Where(t => t.size < least - 0.01f).Select(t => $"\"{t.text}\" on the {t.screen} at {t.size:F1} px").ToList();
        Assert.True(small.Count == 0, string.Join("; ", small));
    }

    [Fact]
    public void Every_text_grows_with_the_text_size()
    {
        Preferences.SetFloat(GameSettings.TextSizeKey, 1f);
        var normal = Biggest(Walk());

        AppRuntime.Reset();
        Clock.Freeze(Start);
        AppPaths.dataDir = dataDir;
        SettingsStore.Open(dataDir);
        Boot();
        Preferences.SetFloat(GameSettings.TextSizeKey, GameSettings.MaxTextSize);
        var large = Biggest(Walk());

        int compared = 0;
        foreach (var (key, size) in normal)
        {
            // Text that wraps differently is cut into other pieces; the rest is the same label, drawn larger.
            if (!large.TryGetValue(key, out var bigger)) continue;
            compared++;
            // A label in a box that holds no more grows as far as it fits, never shrinks.
            if (FittedPiece(key.text))
            {
                Assert.True(bigger >= size - 0.01f, $"\"{key.text}\" on the {key.screen} shrank: {size:F1} px to {bigger:F1} px");
                continue;
            }
            Assert.True(bigger > size * 1.2f, $"\"{key.text}\" on the {key.screen}: {size:F1} px at text size 1, {bigger:F1} px at {GameSettings.MaxTextSize}");
        }
        Assert.True(compared > 40, $"only {compared} texts compared");
    }

    private static bool FittedPiece(string piece)
    {
        foreach (var whole in Fitted)
            if (whole.Contains(piece.Trim(), StringComparison.Ordinal)) return true;
        return false;
    }

    [Fact]
    public void No_label_that_fits_its_box_at_the_normal_text_size_spills_out_of_it_at_the_largest()
    {
        Preferences.SetFloat(GameSettings.TextSizeKey, 1f);
        Walk();
        var spillingAlready = new HashSet<(string, string)>(Spilling);

        AppRuntime.Reset();
        Clock.Freeze(Start);
        AppPaths.dataDir = dataDir;
        SettingsStore.Open(dataDir);
        Boot();
        Preferences.SetFloat(GameSettings.TextSizeKey, GameSettings.MaxTextSize);
        Walk();
        var spilt = Spilling.Where(l => !spillingAlready.Contains(l)).Select(l => $"\"{l.text}\" on the {l.screen}").ToList();
        Assert.True(spilt.Count == 0, string.Join("; ", spilt));
        Assert.NotEmpty(Fitted);
    }

    private static Dictionary<(string screen, string text), float> Biggest(List<(string screen, string text, float size)> texts)
    {
        var map = new Dictionary<(string, string), float>();
        foreach (var (screen, text, size) in texts)
            map[(screen, text)] = map.TryGetValue((screen, text), out var s) ? MathF.Max(s, size) : size;
        return map;
    }
}
