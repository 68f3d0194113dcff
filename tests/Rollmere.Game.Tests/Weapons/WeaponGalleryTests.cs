namespace Rollmere.Game.Tests.Weapons;

/// <summary>The weapons page: the real run with all six fitted, on its own store, and every weapon at work.</summary>
public sealed class WeaponGalleryTests : FreshApp
{
    [Fact]
    public void On_the_page_every_fitted_weapon_acts_and_the_players_store_is_left_alone()
    {
        SettingsStore.SetInt("PLAYER_COINS", 1234);
        SettingsStore.Save();
        var counts = new Dictionary<string, int>();
        WeaponContext.acted += w => counts[w] = counts.TryGetValue(w, out int n) ? n + 1 : 1;
        SceneManager.Register("Gallery", WeaponGallery.Build);
        SceneManager.LoadScene("Gallery");
        Frames(60 * 12);
        foreach (var key in RunReport.WeaponKeys)
            Assert.True(counts.TryGetValue(key, out int n) && n > 0, $"{key} never acted on the page: {string.Join(", ", counts)}");
        Assert.Equal(GameController.State.GameRunning, GameController.instance!.gameState);

        // The page played on a store of its own; the player's is as it was.
        SettingsStore.Open(dataDir);
        Assert.Equal(1234, SettingsStore.GetInt("PLAYER_COINS", 0));
        Assert.False(SettingsStore.HasKey("WEAPON_INDEX_5"));
    }
}
