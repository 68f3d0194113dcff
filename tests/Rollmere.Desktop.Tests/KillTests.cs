using Rollmere.KillTest;

namespace Rollmere.Desktop.Tests;

/// <summary>
/// The real game killed with SIGKILL during play and saves, a few dozen times on one data folder (every third
/// round in a window when a display can be had): every file stays readable, and the session number is lost
/// only when the kill came within a few seconds of the start. tools/Rollmere.KillTest runs hundreds.
/// </summary>
public sealed class KillTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rollmere-kills-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Thirty_kills_leave_every_file_readable_and_lose_a_session_only_right_after_the_start()
    {
        var summary = KillRounds.Run(new KillRounds.Options
        {
            gameDll = GameProcess.ExecutablePath,
            dataDir = _dir,
            rounds = 30,
            seed = 11,
            display = DisplayFixture.WhyNoDisplay() is null ? new DisplayFixture().Display : null,
            maxDelaySeconds = 2.5,
        });

        Assert.True(summary.withProblems == 0, summary.Describe());
        Assert.True(!summary.lateLosses.Any(), summary.Describe());
        // The rounds did play: sessions went on across the kills, one a start. (The first run's tutorial
        // erases the store at every start, so a kill just after that erasure may take the number back to 0.)
        Assert.Contains(summary.rounds, r => r.sessionKept);
        Assert.All(summary.rounds.Where(r => r.sessionKept), r => Assert.True(r.sessionAfter == r.sessionBefore + 1, summary.Describe()));
    }
}
