namespace Rollmere.Game.Tests.Data;

/// <summary>The shipped levels' looks: each its own sky and ground effect, and every name one the game can draw.</summary>
public sealed class LevelLookTests : FreshApp
{
    [Fact]
    public void Every_shipped_level_has_a_sky_and_a_ground_effect_of_its_own_that_the_game_can_draw()
    {
        var levels = GameData.Load().Levels;
        RunWorld.RegisterEffects();
        foreach (var level in levels)
        {
            Assert.Contains(level.sky, SkyPainter.Names);
            Assert.True(Templates.Has("FX/" + level.particleFxName), $"{level.name}: no effect FX/{level.particleFxName}");
        }
        Assert.Equal(levels.Count, levels.Select(l => l.sky).Distinct().Count());
        Assert.Equal(levels.Count, levels.Select(l => l.particleFxName).Distinct().Count());
    }

    [Fact]
    public void Every_sky_has_ground_colours_of_its_own()
    {
        // A sky added without its ground would quietly fall back to the first sky's grass.
        var grounds = SkyPainter.Names.Select(GroundPalette.For).ToList();
        Assert.Equal(SkyPainter.Names.Count, grounds.Distinct().Count());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_ridge_row_repeats_exactly_over_its_period_so_scrolling_it_shows_no_seam(int kind)
    {
        var ridge = (SkyPainter.Ridge)kind;
        Assert.True(Enum.IsDefined(ridge));
        for (float a = 0f; a < MathF.Tau; a += 0.05f)
            Assert.Equal(SkyPainter.RidgeAt(ridge, a), SkyPainter.RidgeAt(ridge, a + MathF.Tau), 3);
    }
}
