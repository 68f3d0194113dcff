/*
 * Checks the drawing quality setting at both ends: reading a stored text back into a value, and
 * stepping through the values on the settings screen. The constructor prepares the game data and
 * opens the preferences in the test's own folder, which both tests need before they load settings
 * or a scene.
 */
namespace Rollmere.Game.Tests.Game;

/// <summary>The drawing quality setting: kept in the preferences, read back safely, and switched from the settings screen.</summary>
public sealed class QualitySettingTests : FreshApp
{
    public QualitySettingTests()
    {
        LayerSetup.ApplyFile(Path.Combine(AppContext.BaseDirectory, "data", "layers.json"));
        GameData.Load();
        RollmereScene.Register();
        Preferences.Open(dataDir);
    }

    /// <summary>
    /// "Ultra" is no quality, and "7" would pass a plain enum parse as a number, so both must end
    /// as Auto.
    /// </summary>
    [Theory]
    [InlineData(null, DrawQuality.Auto)]
    [InlineData("Low", DrawQuality.Low)]
    [InlineData("High", DrawQuality.High)]
    [InlineData("Ultra", DrawQuality.Auto)]
    [InlineData("7", DrawQuality.Auto)]
    public void The_stored_quality_is_read_back_and_anything_else_means_auto(string? stored, DrawQuality expected)
    {
        // Null leaves the key unset, as on a first launch.
        if (stored is not null) Preferences.SetString(GameSettings.QualityKey, stored);
        GameSettings.Load();
        Assert.Equal(expected, GameSettings.quality);
    }

    [Fact]
    public void The_settings_screen_steps_through_auto_high_and_low_and_keeps_the_choice()
    {
        PlaySetup.Apply(1, new[] { 0, -1, -1, -1, -1, -1 }, 0);
        SceneManager.LoadScene(RollmereScene.Name);
        Frames(3);
        var menu = EngineObject.FindObjectsOfType<SettingsMenu>().Single();
        menu.Open();
        Frames(1);
        var button = menu.switches[SettingsMenu.SwitchKind.Quality];
        string Caption() => button.transform.Find("Caption")!.Find("Text")!.GetComponent<Text>()!.text;
        Assert.Equal("AUTO: HIGH", Caption());
        // The host reports that Auto draws the cheap way now.
        GameSettings.drawingLow = true;
        Frames(1);
        Assert.Equal("AUTO: LOW", Caption());

        var seen = new List<(DrawQuality, string)>();
        // Three steps make the full circle. drawingLow is still set, so Auto comes back as "AUTO:
        // LOW", not with the caption it began with.
        for (int i = 0; i < 3; i++)
        {
            Assert.True(menu.Adjust(button, 1));
            Frames(1);
            seen.Add((GameSettings.quality, Caption()));
        }
        Assert.Equal(new[] { (DrawQuality.High, "HIGH"), (DrawQuality.Low, "LOW"), (DrawQuality.Auto, "AUTO: LOW") }, seen);

        GameSettings.quality = DrawQuality.Low;
        menu.Close();
        // Reopening and loading again shows that closing the screen stored the choice; an unset
        // key would give Auto.
        Preferences.Open(dataDir);
        GameSettings.Load();
        Assert.Equal(DrawQuality.Low, GameSettings.quality);
    }
}
