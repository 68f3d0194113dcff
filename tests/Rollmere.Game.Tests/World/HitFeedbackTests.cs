/*
 * Plays one seeded 900-frame run twice, with hit feedback on and then off, and compares the state
 * hashes. Run resets the seed, clock and data directory each time, so that the switch is the only
 * difference.
 */
namespace Rollmere.Game.Tests.World;

/// <summary>The hit feedback is looks only: a seeded run ends in the same state with it on and off.</summary>
public sealed class HitFeedbackTests : RunScene
{
    private (ulong hash, int shown) Run(bool on)
    {
        AppRuntime.Reset(7);
        Clock.Freeze(Start);
        AppPaths.dataDir = Directory.CreateTempSubdirectory("rollmere-feel-").FullName;
        SettingsStore.Open(AppPaths.dataDir);
        HitFeedback.on = on;
        Open(level: 6, fit: new[] { 0, 1, 2, 3, 4, 5 });
        Input.SetButton(0, true);
        Frames(900);
        Input.SetButton(0, false);
        return (StateHash.Compute(), HitFeedback.instance!.shownCount);
    }

    [Fact]
    public void A_seeded_run_ends_in_the_same_state_with_the_hit_feedback_on_and_off()
    {
        var withEffects = Run(on: true);
        var without = Run(on: false);
        // Without this, equal hashes would prove nothing, as a run without any hits would match
        // too.
        Assert.True(withEffects.shown > 0, "the run showed hit feedback");
        Assert.Equal(0, without.shown);
        Assert.Equal(without.hash, withEffects.hash);
    }
}
