using System.Diagnostics;
using Rollmere.Analytics.Tests;
using Xunit.Abstractions;

namespace Rollmere.Desktop.Tests;

/// <summary>The real game killed (SIGKILL) again and again while it reports to a local analytics service.</summary>
public sealed class AnalyticsKillTests : IDisposable
{
    private static readonly string[] AutomaticEvents = { "LAUNCH_SESSION_STARTED", "LAUNCH_SESSION_COMPLETED" };

    private readonly string _dir = Directory.CreateTempSubdirectory("rollmere-kill-").FullName;
    private readonly TestHttpServer _server = new();
    private readonly ITestOutputHelper _output;

    public AnalyticsKillTests(ITestOutputHelper output)
    {
        _output = output;
        // A player who said yes to sending usage data long ago: headless runs ask nobody and send only then.
        File.WriteAllText(Path.Combine(_dir, "preferences.json"), "{\"analytics.consentAnswered\": true}\n");
    }

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(GameProcess.ExecutablePath);
        foreach (var a in new[] { "--headless", "--data-dir", _dir }.Concat(args)) psi.ArgumentList.Add(a);
        psi.Environment["ROLLMERE_AMPLITUDE_ENDPOINT"] = _server.Url;
        psi.Environment["ROLLMERE_AMPLITUDE_API_KEY"] = "kill-test-key";
        var p = Process.Start(psi)!;
        p.OutputDataReceived += static (_, _) => { };
        p.BeginOutputReadLine();
        return p;
    }

    [Fact]
    public void Killed_runs_never_send_one_event_under_two_ids()
    {
        // Kills at several moments: during start-up, while held events drain, while uploads go out.
        double[] delays = { 0.5, 0.8, 1.1, 1.5, 2.0, 2.6 };
        // A longer campaign: ROLLMERE_KILL_RUNS=300 dotnet test --filter AnalyticsKillTests
        int kills = int.TryParse(Environment.GetEnvironmentVariable("ROLLMERE_KILL_RUNS"), out int n) && n > 0 ? n : 18;
        for (int i = 0; i < kills; i++)
        {
            using var p = Start();
            p.ErrorDataReceived += static (_, _) => { };
            p.BeginErrorReadLine();
            if (p.WaitForExit(TimeSpan.FromSeconds(delays[i % delays.Length])))
                Assert.Fail("the endless headless run ended by itself");
            p.Kill();
            p.WaitForExit();
        }

        // A last run that quits: it sends what the others left.
        using (var last = Start("--frames", "600"))
        {
            string stderr = last.StandardError.ReadToEnd();
            Assert.True(last.WaitForExit(TimeSpan.FromSeconds(60)), "the last run did not end");
            Assert.True(last.ExitCode == 0, stderr);
            Assert.DoesNotContain("could not be read", stderr, StringComparison.Ordinal);
        }

        var typeById = new Dictionary<string, string>();
        foreach (var request in _server.Requests)
        {
            foreach (var e in request.Events)
            {
                string id = e.GetProperty("insert_id").GetString()!;
                string type = e.GetProperty("event_type").GetString()!;
                // The game reports the launch and the quit under the module's own names; its reports carry the day's count.
                if (e.GetProperty("event_properties").TryGetProperty("number_day", out _)) type = "game " + type;
                // A copy is a copy: one id never names two events.
                if (typeById.TryGetValue(id, out var seen)) Assert.Equal(seen, type);
                typeById[id] = type;
            }
        }
        Assert.NotEmpty(typeById);
        var counts = new Dictionary<string, int>();
        // Each launch raises one session start and at most one session end of the module's (and one launch report and
        // at most one quit report of the game's); a resend under a new id would make more.
        int launches = kills + 1;
        foreach (var type in AutomaticEvents.Concat(AutomaticEvents.Select(t => "game " + t)))
        {
            int distinct = typeById.Values.Count(t => t == type);
            counts[type] = distinct;
            Assert.True(distinct <= launches, $"{distinct} different {type} events from {launches} launches");
        }
        Assert.Contains("LAUNCH_SESSION_COMPLETED", typeById.Values);
        // For the campaign's record.
        _output.WriteLine($"{kills} kills: {typeById.Count} events under distinct ids ({string.Join(", ", counts.Select(c => c.Value + " " + c.Key))}), {_server.Requests.Sum(r => r.Events.Count)} sends in {_server.Requests.Count} requests");
    }
}
