/*
 * Runs the host's whole analytics path, from scene load through frames to quit, once without a
 * server and once against a local HTTP server. Without an endpoint the events are read back
 * through OfflineEvents, and the stored user record and queue are read from the settings file on
 * disk. With an endpoint the uploader works on a ManualTime, so the test must let it settle before
 * each clock move and can then predict each request. Both tests rely on the constructor having
 * started a shipped process first.
 */
using System.Diagnostics;
using System.Text.Json;
using Rollmere.Engine;
using Tessel.Analytics;
using Tessel.Analytics.Services;

namespace Rollmere.Analytics.Tests;

/// <summary>What a plain headless run of the host does with analytics: start at launch, frames, quit.</summary>
public sealed class HostRunTests : AnalyticsFixture
{
    /// <summary>
    /// Compared in order as well as by name. The last four keys come from the attribution answer,
    /// so an event sent before that answer arrived would fail the comparison.
    /// </summary>
    private static readonly string[] UserPropertyKeys =
    {
        "app", "uuid", "cohort_day", "cohort_day_number", "cohort_year_number", "start_version",
        "app_version", "device_type", "session", "active_days_after_install", "time_spent_in_game",
        "af_status", "af_message", "install_time", "is_first_launch",
    };

    public HostRunTests()
    {
        StartProcess(shipped: true);
    }

    private static void RunHost(int frames)
    {
        SceneManager.Register("Rollmere", static () => new GameObject("Scenery"));
        SceneManager.LoadScene("Rollmere");
        AnalyticsBootstrap.StartForHost();
        // The repeated start must change nothing: the expected event lists hold just one
        // LAUNCH_SESSION_STARTED for each run.
        AnalyticsBootstrap.StartForHost();
        GameLoop.Frames(frames);
        // Quitting raises LAUNCH_SESSION_COMPLETED, so this must stay the last step for the event
        // order the tests expect.
        Application.NotifyQuit();
    }

    /// <summary>The texts under the store's keys, read from the file on disk.</summary>
    private string StoredOnDisk(string key)
        => JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, SettingsStore.FileName))).RootElement.GetProperty("strings").GetProperty(key).GetString()!;

    [Fact]
    public void A_headless_run_records_the_automatic_events_and_stores_the_records()
    {
        RunHost(frames: 120);

        Assert.Empty(Lines(LogLevel.Error));
        var events = OfflineEvents();
        Assert.Equal(new[] { "LAUNCH_SESSION_STARTED", "LAUNCH_FIRST_TIME", "LAUNCH_SESSION_COMPLETED" }, OfflineEventNames());
        foreach (var e in events)
            Assert.Equal(UserPropertyKeys, e.GetProperty("user_properties").EnumerateObject().Select(p => p.Name));
        var props = events[0].GetProperty("user_properties");
        Assert.Equal("Rollmere", props.GetProperty("app").GetString());
        // Attribution values are kept as text, so the JSON true arrives as the string "True",
        // while the session in the next assertion is a real number.
        Assert.Equal("True", props.GetProperty("is_first_launch").GetString());
        Assert.Equal(1, props.GetProperty("session").GetInt32());

        var user = JsonDocument.Parse(StoredOnDisk(UserData.USER_DATA_KEY)).RootElement;
        Assert.Equal(new[] { "lastSessionDateTime", "conversionData", "immutableUserData", "mutableUserData" }, user.EnumerateObject().Select(p => p.Name));
        Assert.Equal(UserData.ToBinaryUtc(T0), user.GetProperty("lastSessionDateTime").GetInt64());
        Assert.Equal("Organic", user.GetProperty("conversionData").GetProperty("cachedConversionDataValues")[0].GetString());
        // An empty list on disk shows that the events held back for attribution were all handed on
        // and the emptied queue was saved.
        Assert.Equal("{\"m_data\":[]}", StoredOnDisk("Analytics_Events_To_Track"));

        // The next launch: a known user with stored attribution sends straight away.
        Restart(shipped: true);
        RunHost(frames: 2);
        // The offline events of both runs add up: three from the first and two from the second,
        // which has no LAUNCH_FIRST_TIME. Index 3 is therefore the second run's session start, and
        // its session number is 2.
        Assert.Equal(new[] { "LAUNCH_SESSION_STARTED", "LAUNCH_FIRST_TIME", "LAUNCH_SESSION_COMPLETED", "LAUNCH_SESSION_STARTED", "LAUNCH_SESSION_COMPLETED" }, OfflineEventNames());
        Assert.Equal(2, OfflineEvents()[3].GetProperty("user_properties").GetProperty("session").GetInt32());
        Assert.Null(GameObject.Find(AnalyticsModule.CallbacksObjectName));
    }

    [Fact]
    public void With_a_local_endpoint_every_event_arrives_after_a_failed_try_under_one_insert_id()
    {
        using var server = new TestHttpServer();
        server.Reply(500);
        var time = new ManualTime();
        // These variables belong to the whole process. They are set before the client is created
        // and the host started, and cleared in the finally block so that later tests run without
        // an endpoint again.
        Environment.SetEnvironmentVariable(AnalyticsAPISettings.EndpointVariable, server.Url);
        Environment.SetEnvironmentVariable(AnalyticsAPISettings.ApiKeyVariable, "host-key");
        try
        {
            var amp = Amplitude.CreateDefaultForTests(time);
            SceneManager.Register("Rollmere", static () => new GameObject("Scenery"));
            SceneManager.LoadScene("Rollmere");
            AnalyticsBootstrap.StartForHost();
            GameLoop.Frames(120);
            Assert.True(amp.isOnline);

            // Ten seconds after the events were handed over the first try fails; a second later the retry gets through.
            WaitIdle(amp, time);
            // The clock moves only after the uploader has taken in the events and gone to sleep.
            // Moving it earlier could let the events arrive after the jump, and their ten seconds
            // would then start too late.
            time.Advance(TimeSpan.FromSeconds(10));
            WaitIdle(amp, time);
            time.Advance(TimeSpan.FromSeconds(1));
            WaitIdle(amp, time);
            Application.NotifyQuit();
        }
        finally
        {
            Environment.SetEnvironmentVariable(AnalyticsAPISettings.EndpointVariable, null);
            Environment.SetEnvironmentVariable(AnalyticsAPISettings.ApiKeyVariable, null);
        }

        var requests = server.Requests;
        // One request got the 500, one is the retry a second later, and one was made at quit.
        Assert.Equal(3, requests.Count);
        Assert.Equal(new[] { "LAUNCH_SESSION_STARTED", "LAUNCH_FIRST_TIME" }, requests[1].EventTypes);
        // Equal ids on both tries let the receiving side recognise the second batch as a repeat.
        Assert.Equal(requests[0].InsertIds, requests[1].InsertIds);
        // The session end raised at quit goes with the quit's upload.
        Assert.Equal(new[] { "LAUNCH_SESSION_COMPLETED" }, requests[2].EventTypes);
        Assert.Equal("host-key", requests[1].Json.GetProperty("api_key").GetString());
        Assert.Empty(OfflineEvents());
    }

    /// <summary>
    /// Settled means that the inbox is empty and the worker sleeps having seen the latest clock
    /// move. Either sign alone is not enough: a sleeping worker may still have unread events, and
    /// an empty inbox may belong to a worker in the middle of a request. The limit of 20 seconds is
    /// real time, not ManualTime.
    /// </summary>
    private static void WaitIdle(Amplitude amp, ManualTime time)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            if (amp.uploader is { InboxCount: 0 } && time.IsIdle) return;
            Thread.Sleep(2);
        }
        Assert.Fail("the uploader did not settle");
    }
}
