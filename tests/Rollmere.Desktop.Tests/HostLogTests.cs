using Rollmere.Engine;

namespace Rollmere.Desktop.Tests;

/// <summary>The host run inside the test process, for what only shows from the inside.</summary>
[Collection(Collections.InProcess)]
public sealed class HostLogTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rollmere-hostlog-").FullName;

    public HostLogTests() => AppRuntime.Reset();

    public void Dispose()
    {
        AppRuntime.Reset();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Logging_after_the_host_has_finished_neither_throws_nor_writes_to_the_closed_log_file()
    {
        var (options, error) = HostOptions.Parse(new[] { "--headless", "--frames", "3", "--data-dir", _dir });
        Assert.Null(error);
        Assert.Equal(0, new Host(options!).Run());

        // Late writers (the analytics worker, a finaliser) may still log as the process winds down.
        var late = Record.Exception(() => Log.Info("a late line"));
        Assert.Null(late);
        Assert.DoesNotContain("a late line", File.ReadAllText(Path.Combine(_dir, "log.txt")));
    }
}
