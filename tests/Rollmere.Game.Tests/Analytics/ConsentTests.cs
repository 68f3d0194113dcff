using System.Diagnostics;
using Rollmere.Analytics.Tests;
using Tessel.Analytics;
using Tessel.Analytics.Services;

namespace Rollmere.Game.Tests.Analytics;

/// <summary>
/// With a service key set, the first launch asks before any usage data leaves the machine; events wait in the
/// outbox until the answer. The service is a real HTTP server on 127.0.0.1 that records what arrives.
/// </summary>
public sealed class ConsentTests : AnalyticsScene
{
    private readonly TestHttpServer server = new();

    public override void Dispose()
    {
        base.Dispose();
        server.Dispose();
    }

    private string OutboxPath => Path.Combine(dataDir, "analytics", Amplitude.OutboxFileName);

    private void UseKey(bool key)
    {
        Templates.RegisterAsset(AnalyticsAPISettings.SettingsResourcePath,
            () => new AnalyticsAPISettings { AmplitudeApiKey = key ? "consent-key" : "", AmplitudeEndpoint = server.Url, attributionDelaySeconds = 0f });
    }

    /// <summary>Waits (in real time) until the uploader's thread has put <paramref name="eventName"/> into the outbox file.</summary>
    private void WaitForOutbox(string eventName)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            if (File.Exists(OutboxPath) && File.ReadAllText(OutboxPath).Contains(eventName, StringComparison.Ordinal)) return;
            Thread.Sleep(5);
        }
        Assert.Fail($"{eventName} never reached the outbox");
    }

    private static void Key(KeyCode key)
    {
        Input.SetKey(key, true);
        Frames(1);
        Input.SetKey(key, false);
        Frames(1);
    }

    private string[] Sent() => server.Requests.SelectMany(r => r.EventTypes).ToArray();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_question_holds_every_event_in_the_outbox_until_the_answer(bool yes)
    {
        Preferences.Open(dataDir);
        UseKey(true);
        Launch();
        var q = ConsentQuestion.current;
        Assert.NotNull(q);
        Assert.True(q!.isActiveAndEnabled);
        // Its keys come first, above the garage and its own screens.
        Assert.Same(q.GetComponentInChildren<FocusNavigator>(), FocusNavigator.top);
        WaitForOutbox("LAUNCH_SESSION_STARTED");

        // The tutorial's reload builds the scene anew: the question is still there, nothing has gone.
        Gc.Restart();
        Frames(30);
        q = ConsentQuestion.current;
        Assert.NotNull(q);
        Assert.Same(q!.GetComponentInChildren<FocusNavigator>(), FocusNavigator.top);
        Assert.Empty(server.Requests);
        Assert.False(AnalyticsController.IsConsentAnswered());

        // The choice starts on No; Left moves to Yes; Enter answers.
        if (yes) Key(KeyCode.LeftArrow);
        Key(KeyCode.Return);
        Frames(1);
        Assert.Null(ConsentQuestion.current);
        Assert.Null(GameObject.Find(ConsentQuestion.RootName));
        Assert.True(AnalyticsController.IsConsentAnswered());
        Assert.Equal(yes, AnalyticsController.IsTrackingEnabled());
        Assert.Equal(!yes, Amplitude.getInstance().isOptedOut);

        Application.NotifyQuit();
        if (yes)
        {
            // What waited from before the answer goes too: nothing is lost.
            Assert.Contains("LAUNCH_SESSION_STARTED", Sent());
            Assert.Contains("LAUNCH_SESSION_COMPLETED", Sent());
        }
        else
        {
            Assert.Empty(server.Requests);
            Assert.False(File.Exists(OutboxPath));
        }

        // The answer lives in the desktop preferences, which the tutorial's erasure never touches: no question next time.
        AppRuntime.Reset();
        Clock.Freeze(Start);
        AppPaths.dataDir = dataDir;
        SettingsStore.Open(dataDir);
        Preferences.Open(dataDir);
        Assert.True(AnalyticsController.IsConsentAnswered());
        Assert.Equal(yes, AnalyticsController.IsTrackingEnabled());
    }

    [Fact]
    public void Quitting_before_the_answer_sends_nothing_and_the_next_launch_asks_again_and_sends_both_runs()
    {
        Preferences.Open(dataDir);
        UseKey(true);
        Launch();
        Assert.NotNull(ConsentQuestion.current);
        Application.NotifyQuit();
        Assert.Empty(server.Requests);
        WaitForOutbox("LAUNCH_SESSION_COMPLETED");

        AppRuntime.Reset();
        Clock.Freeze(Start.AddHours(1));
        AppPaths.dataDir = dataDir;
        SettingsStore.Open(dataDir);
        Preferences.Open(dataDir);
        LayerSetup.ApplyFile(Path.Combine(AppContext.BaseDirectory, "data", "layers.json"));
        GameData.Load();
        RollmereScene.Register();
        UseKey(true);
        Launch();
        var q = ConsentQuestion.current;
        Assert.NotNull(q);
        // Esc puts it off: it goes away for this run and nothing is sent.
        Assert.True(Application.backHandler!.Invoke());
        Frames(1);
        Assert.Null(ConsentQuestion.current);
        Assert.False(AnalyticsController.IsConsentAnswered());
        Assert.Empty(server.Requests);

        // The garage switch is an answer too: turned off and on again, it sends what both runs left.
        AnalyticsController.SetTrackingEnabled(false);
        Assert.False(File.Exists(OutboxPath));
        AnalyticsController.SetTrackingEnabled(true);
        StartRun();
        Gc.GameOver();
        Frames(2);
        Application.NotifyQuit();
        Assert.Contains("GAME_LEVEL_COMPLETED", Sent());
        Assert.True(AnalyticsController.IsConsentAnswered());
    }

    [Theory]
    [InlineData("\"no\"", false)]
    [InlineData("\"false\"", false)]
    [InlineData("\"true\"", false)]
    [InlineData("0", false)]
    [InlineData("1", false)]
    [InlineData("null", false)]
    [InlineData("{}", false)]
    [InlineData("false", false)]
    [InlineData("true", true)]
    public void Only_a_stored_true_is_a_yes_to_sending(string enabled, bool sent)
    {
        File.WriteAllText(Path.Combine(dataDir, Preferences.FileName), $$"""{"{{AnalyticsController.ConsentAnsweredKey}}": true, "{{AnalyticsController.TrackingEnabledKey}}": {{enabled}}}""");
        Preferences.Open(dataDir);
        UseKey(true);
        Launch();
        Assert.Null(ConsentQuestion.current);
        StartRun();
        Gc.GameOver();
        Frames(2);
        Application.NotifyQuit();

        Assert.Equal(sent, server.Requests.Count > 0);
        Assert.Equal(sent, AnalyticsController.IsTrackingEnabled());
        // A value that is no boolean is said once, never taken silently.
        bool boolean = enabled is "true" or "false";
        Assert.Equal(boolean ? 0 : 1, log.Lines(LogLevel.Warning).Count(l => l.Contains(AnalyticsController.TrackingEnabledKey, StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void Without_a_key_or_without_anyone_to_answer_nothing_is_asked(bool key, bool canAsk, bool answeredBefore)
    {
        Preferences.Open(dataDir);
        if (answeredBefore) Preferences.SetBool(AnalyticsController.ConsentAnsweredKey, true);
        ConsentQuestion.canAsk = canAsk;
        UseKey(key);
        Launch();
        Assert.Null(ConsentQuestion.current);
        Assert.Null(GameObject.Find(ConsentQuestion.RootName));
        Application.NotifyQuit();
        if (!key)
        {
            // No key: nothing leaves the machine, events stay in the local record as ever.
            Assert.Empty(server.Requests);
            Assert.Contains("LAUNCH_SESSION_STARTED", Names(RecordedEvents()));
        }
        else if (!answeredBefore)
        {
            // A headless run: nothing sent until a player answers; the events wait.
            Assert.Empty(server.Requests);
            WaitForOutbox("LAUNCH_SESSION_STARTED");
        }
        else
        {
            Assert.Contains("LAUNCH_SESSION_STARTED", Sent());
        }
    }
}
