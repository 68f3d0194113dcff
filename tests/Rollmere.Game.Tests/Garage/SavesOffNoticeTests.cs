namespace Rollmere.Game.Tests.Garage;

/// <summary>Saves from a newer game are played, never written, and the garage says so once a launch.</summary>
public sealed class SavesOffNoticeTests : GarageScene
{
    [Theory]
    [InlineData(2, true)]
    [InlineData(1, false)]
    public void The_garage_says_once_that_progress_from_a_newer_format_is_not_saved(int version, bool notice)
    {
        PlaySetup.Apply(1, new[] { 0, -1, -1, -1, -1, -1 }, 300);
        SettingsStore.Save();
        string path = SettingsStore.FilePath!;
        string text = File.ReadAllText(path).Replace("\"version\": 1", $"\"version\": {version}", StringComparison.Ordinal);
        File.WriteAllText(path, text);
        SettingsStore.Open(dataDir);

        SceneManager.LoadScene(RollmereScene.Name);
        Frames(3);
        Assert.Equal(GameController.State.MainMenu, Gc.gameState);
        Assert.Equal(300, SettingsStore.GetInt(GameController.PLAYER_COINS_KEY));
        Assert.Equal(notice, GameObject.Find("Saves Off") is not null);

        // It stays a while, then goes; a run and the way back never bring it again.
        Frames(11 * 60);
        Assert.Null(GameObject.Find("Saves Off"));
        Gc.Restart();
        Frames(3);
        Gc.GameOver();
        Frames(5);
        SceneManager.LoadScene(RollmereScene.Name);
        Frames(3);
        Assert.Null(GameObject.Find("Saves Off"));
        if (notice) Assert.Equal(text, File.ReadAllText(path));
    }
}
