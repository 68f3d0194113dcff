using Rollmere.KillTest;

namespace Rollmere.Desktop.Tests;

/// <summary>
/// The real game killed with SIGKILL while it plays at random (runs, wins, purchases, upgrades, fittings), on four data
/// folders at once: every file stays readable, and the stored progress keys are always a state the game began to save
/// (or the one before the round). tools/Rollmere.KillTest --progress runs a thousand.
/// </summary>
public sealed class ProgressKillTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rollmere-progress-kills-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Kills_during_random_play_leave_the_progress_keys_as_one_saved_state()
    {
        var summary = ProgressKills.Run(new ProgressKills.Options
        {
            gameDll = GameProcess.ExecutablePath,
            dataDir = _dir,
            rounds = 24,
            lanes = 4,
            seed = 3,
            maxDelaySeconds = 5,
        });

        Assert.True(summary.withProblems == 0, summary.Describe());
        Assert.Equal(24, summary.kills);
        // The kills did land after saves of the rounds themselves, not only before the first.
        Assert.True(summary.rounds.Count(r => r.kept == "new") >= 6, summary.Describe());
    }
}
