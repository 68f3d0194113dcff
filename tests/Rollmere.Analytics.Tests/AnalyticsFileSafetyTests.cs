/*
 * Checks that the analytics code neither writes through symbolic links nor hangs on named pipes
 * found where its files belong. Each test plants a link or a pipe in the analytics folder and
 * makes the client or the attribution service write there, mostly through Write. It then looks at
 * the victim file outside the folder, at the written file and at the log. The planting has to come
 * first, since the code opens its files as it starts or logs.
 */
using System.Diagnostics;
using Rollmere.Engine;
using Tessel.Analytics.Services;

namespace Rollmere.Analytics.Tests;

/// <summary>The analytics files in the data folder: links planted next to them and pipes in their place lead nowhere.</summary>
public sealed class AnalyticsFileSafetyTests : AnalyticsFixture
{
    private const string Precious = "someone else's file\n";

    /// <summary>
    /// Lies outside dataDir, so the fixture's clean-up does not remove it and Dispose has to. The
    /// Guid in its name keeps tests that run side by side apart.
    /// </summary>
    private readonly string victim;

    public AnalyticsFileSafetyTests()
    {
        victim = Path.Combine(Path.GetTempPath(), "rollmere-victim-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(victim, Precious);
    }

    private string Folder => Path.Combine(dataDir, "analytics");

    private string FileOf(string which) => Path.Combine(Folder, which switch
    {
        "outbox" => Amplitude.OutboxFileName,
        "attribution" => AppsFlyer.InstallFileName,
        "opt-out" => Amplitude.OptOutFileName,
        _ => throw new ArgumentException(which),
    });

    /// <summary>Makes the client or the attribution service write <paramref name="which"/>; returns a text the file must then hold.</summary>
    private static string Write(string which)
    {
        switch (which)
        {
            case "outbox":
                // The uploader keeps what it is handed at once; its first upload would be ten (never passing) seconds away.
                var amp = Amplitude.CreateDefaultForTests(new ManualTime());
                amp.setServerUrl("http://127.0.0.1:9/2/httpapi");
                amp.init("key");
                amp.logEvent("KEPT", null);
                return "\"event_type\":\"KEPT\"";
            case "attribution":
                AppsFlyer.init("", "callbacks");
                return "install_time";
            default:
                Amplitude.CreateDefaultForTests(new ManualTime()).init("");
                Amplitude.getInstance().setOptOut(true);
                return "opted out";
        }
    }

    /// <summary>
    /// The outbox is written by the uploader and not by the calling thread, so the tests poll for
    /// the result, for up to ten seconds of real time.
    /// </summary>
    private static void WaitFor(Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10)) Assert.Fail("timed out");
            Thread.Sleep(2);
        }
    }

    private static void MakeFifo(string path)
    {
        // .NET has no call that creates a named pipe in the file system on Unix, so the mkfifo
        // command does it. This works only where that command exists.
        using var p = Process.Start(new ProcessStartInfo("mkfifo", path) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [Theory]
    [InlineData("outbox")]
    [InlineData("attribution")]
    [InlineData("opt-out")]
    public void A_link_planted_at_the_temporary_name_is_not_written_through(string which)
    {
        string path = FileOf(which);
        Directory.CreateDirectory(Folder);
        // The writer fills a file with this suffix before giving it the final name. A writer that
        // simply opened the name would follow the link and overwrite the victim.
        File.CreateSymbolicLink(path + ".tmp", victim);

        string expected = Write(which);
        WaitFor(() => File.Exists(path) && File.ReadAllText(path).Contains(expected, StringComparison.Ordinal));

        Assert.Equal(Precious, File.ReadAllText(victim));
        // The result must be a file of its own; had the link itself been renamed into place,
        // LinkTarget would name the victim.
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Empty(Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_offline_record_is_not_appended_through_a_link(bool targetExists)
    {
        // Without its target the link dangles, and writing through it would create the victim. The
        // test therefore checks that the file is still absent.
        if (!targetExists) File.Delete(victim);
        Directory.CreateDirectory(Folder);
        File.CreateSymbolicLink(OfflinePath, victim);
        var amp = Amplitude.CreateDefaultForTests(new ManualTime());
        amp.init("");

        amp.logEvent("A", null);
        amp.logEvent("B", null);

        if (targetExists) Assert.Equal(Precious, File.ReadAllText(victim));
        else Assert.False(File.Exists(victim));
        // Two events fail to be written, but the error is logged once.
        var error = Assert.Single(Lines(LogLevel.Error));
        Assert.StartsWith("Amplitude could not write " + OfflinePath, error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("outbox")]
    [InlineData("attribution")]
    public void A_pipe_in_place_of_a_file_does_not_hold_up_the_start(string which)
    {
        // Elsewhere the test ends here and counts as passed.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        string path = FileOf(which);
        Directory.CreateDirectory(Folder);
        MakeFifo(path);

        string expected = "";
        // A background thread does not keep the test process alive if opening the pipe hangs. Its
        // result in expected is read only after Join has succeeded.
        var start = new Thread(() => expected = Write(which)) { IsBackground = true };
        start.Start();
        Assert.True(start.Join(TimeSpan.FromSeconds(10)), "the start waited on the pipe");

        // The pipe is put aside or replaced, and the file then holds what it should.
        WaitFor(() => File.Exists(path) && new FileInfo(path).Length > 0 && File.ReadAllText(path).Contains(expected, StringComparison.Ordinal));
        Assert.Contains(log.Entries, e => e.level is LogLevel.Error or LogLevel.Warning && e.text.Contains("not a regular file", StringComparison.Ordinal));
    }

    public override void Dispose()
    {
        base.Dispose();
        File.Delete(victim);
    }
}
