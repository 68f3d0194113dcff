/*
 * Checks how a fitting text becomes weapon indices and what the play options leave in the settings
 * store. ParseFitting answers with a pair: a fitting and no error, or no fitting and a reason.
 */
namespace Rollmere.Game.Tests.Play;

public sealed class PlaySetupTests : FreshApp
{
    /// <summary>
    /// Names match whatever their case and the blanks around them, "-" becomes -1, and the result
    /// is as long as the text's list, without padding.
    /// </summary>
    [Theory]
    [InlineData("spikes,laser,-", new[] { 0, 1, -1 })]
    [InlineData("blower", new[] { 5 })]
    [InlineData("-,-,-,-,-,stun", new[] { -1, -1, -1, -1, -1, 4 })]
    [InlineData("Grenade, bouncer", new[] { 3, 2 })]
    public void A_fitting_reads_part_names(string text, int[] expected)
    {
        var (fitting, error) = PlaySetup.ParseFitting(text);
        Assert.Null(error);
        Assert.Equal(expected, fitting);
    }

    /// <summary>
    /// An unknown name, seven entries where six are the most, and an empty text.
    /// </summary>
    [Theory]
    [InlineData("spikes,saw")]
    [InlineData("spikes,spikes,spikes,spikes,spikes,spikes,spikes")]
    [InlineData("")]
    public void A_wrong_fitting_is_refused_with_a_reason(string text)
    {
        var (fitting, error) = PlaySetup.ParseFitting(text);
        Assert.Null(fitting);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void The_options_store_the_level_the_fitting_its_purchases_and_the_coins_with_the_tutorial_done()
    {
        PlaySetup.Apply(4, new[] { 0, -1, 3 }, 900);
        Assert.Equal(1, SettingsStore.GetInt(GameController.TUTORIAL_ROLL_STATE, 0));
        Assert.Equal(4, SettingsStore.GetInt(GameController.LEVEL_NUMBER_KEY, 0));
        // Apply fills the three given entries up to six with -1. The default -9 is never expected,
        // so an unwritten key shows.
        Assert.Equal(new[] { 0, -1, 3, -1, -1, -1 }, Enumerable.Range(0, 6).Select(i => SettingsStore.GetInt("WEAPON_INDEX_" + i, -9)));
        Assert.Equal(1, SettingsStore.GetInt("WEAPON_WAS_BOUGHT_3", 0));
        Assert.Equal(0, SettingsStore.GetInt("WEAPON_WAS_BOUGHT_1", 0));
        Assert.Equal(900, SettingsStore.GetInt(GameController.PLAYER_COINS_KEY, 0));
    }
}
