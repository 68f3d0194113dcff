using Rollmere.Soak;

namespace Rollmere.Desktop.Tests;

/// <summary>
/// A short soak: the real game headless for a few dozen runs with random fittings, upgrades, levels and drive, in
/// parallel processes. No error line, every run reported, and nothing of a scene left in the engine after the next
/// load. tools/Rollmere.Soak runs a thousand.
/// </summary>
public sealed class SoakTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rollmere-soak-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Two_dozen_random_runs_log_no_error_and_leave_the_engine_as_flat_between_scenes()
    {
        var summary = SoakRuns.Play(new SoakRuns.Options { gameDll = GameProcess.ExecutablePath, dataDir = _dir, runs = 24, processes = 6, seed = 4, hangAfter = TimeSpan.FromSeconds(30) });

        Assert.True(summary.problems.Count == 0, summary.Describe());
        // No game stalls: every run is reported by the game that began it.
        Assert.Empty(summary.hangs);
        Assert.Equal(24, summary.runs.Count);
        // Between scenes only the objects kept across loads remain: no body, joint, coroutine or call of a run.
        Assert.All(summary.runs, r => Assert.Equal(0, r.between["bodies"] + r.between["joints"] + r.between["coroutines"] + r.between["calls"] + r.between["templates"]));
        // The runs did play: a run's end held a level full of bodies.
        Assert.All(summary.runs, r => Assert.True(r.atEnd["bodies"] > 0, summary.Describe()));
    }
}
