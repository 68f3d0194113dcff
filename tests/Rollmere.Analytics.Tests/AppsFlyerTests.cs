using Rollmere.Engine;
using Tessel.Analytics.Services;

namespace Rollmere.Analytics.Tests;

public sealed class AppsFlyerTests : AnalyticsFixture
{
    private const string ReceiverName = "Receiver";

    private sealed class Receiver : Behaviour
    {
        public readonly List<string> data = new();
        public readonly List<string> errors = new();

        /// <summary>
        /// The engine finds this method by name through SendMessage, so renaming it or the error
        /// callback below would stop delivery although everything still compiles.
        /// </summary>
        public void didReceiveConversionData(string text) => data.Add(text);

        public void didReceiveConversionDataWithError(string error) => errors.Add(error);
    }

    private static Receiver MakeReceiver() => new GameObject(ReceiverName).AddComponent<Receiver>();

    /// <summary>
    /// Answers are compared as whole strings, so the member order and the lowercase true or false
    /// here are part of what is checked.
    /// </summary>
    private static string Organic(string installTime, bool first)
        => "{\"af_status\":\"Organic\",\"af_message\":\"organic install\",\"install_time\":\"" + installTime + "\",\"is_first_launch\":" + (first ? "true" : "false") + "}";

    [Fact]
    public void The_organic_answer_comes_a_second_after_each_request_on_the_main_thread()
    {
        var receiver = MakeReceiver();
        AppsFlyer.init("dev-key", ReceiverName);
        // Three frames of 0.25 s make 0.75 s, still short of the one-second delay; the fourth
        // reaches 1.0 s exactly and brings the answer.
        GameLoop.Frames(3, 0.25f);
        Assert.Empty(receiver.data);
        GameLoop.Frame(0.25f);
        Assert.Equal(new[] { Organic("2024-03-10 12:00:00.000", true) }, receiver.data);

        AppsFlyer.trackAppLaunch();
        AppsFlyer.trackAppLaunch(); // answered together with the one before
        // Two seconds would be enough for a second separate answer to show up. A total of two
        // therefore means one for init and one shared by both launch reports.
        GameLoop.Frames(8, 0.25f);
        Assert.Equal(2, receiver.data.Count);
        Assert.Empty(Lines(LogLevel.Error));
    }

    [Fact]
    public void Later_starts_keep_the_first_start_as_install_time_and_are_not_first_launches()
    {
        // The 250 ms must come back as ".250" after the restart, which shows that the stored
        // install time is used and not the clock of the later start.
        Clock.Freeze(new DateTime(2024, 3, 10, 12, 0, 0, 250, DateTimeKind.Utc));
        AppsFlyer.init("", ReceiverName);
        Restart();
        Clock.Freeze(T0.AddDays(3));
        var receiver = MakeReceiver();
        AppsFlyer.conversionDataDelay = 0f;
        AppsFlyer.init("", ReceiverName);
        GameLoop.Frame(0.01f);

        Assert.Equal(new[] { Organic("2024-03-10 12:00:00.250", false) }, receiver.data);
    }

    [Fact]
    public void A_configured_text_or_error_replaces_the_organic_answer()
    {
        var receiver = MakeReceiver();
        AppsFlyer.conversionDataDelay = 0f;
        AppsFlyer.conversionDataOverride = "{\"af_status\":\"Non-organic\",\"media_source\":\"campaign_a\"}";
        AppsFlyer.init("", ReceiverName);
        GameLoop.Frame(0.01f);
        AppsFlyer.conversionDataError = "timeout";
        AppsFlyer.trackAppLaunch();
        GameLoop.Frame(0.01f);

        // The override is still set when the error is added, yet only the first request yields a
        // text: a configured error wins over a configured text.
        Assert.Equal(new[] { AppsFlyer.conversionDataOverride }, receiver.data);
        Assert.Equal(new[] { "timeout" }, receiver.errors);
    }

    [Fact]
    public void An_answer_without_its_callback_object_is_an_error()
    {
        AppsFlyer.conversionDataDelay = 0f;
        AppsFlyer.init("", "Nobody");
        GameLoop.Frame(0.01f);
        Assert.Equal(new[] { "AppsFlyer: no scene object named \"Nobody\" to take the conversion data." }, Lines(LogLevel.Error));

        // An object that has no such method gets the engine's error.
        new GameObject("Nobody");
        AppsFlyer.trackAppLaunch();
        GameLoop.Frame(0.01f);
        Assert.Contains("SendMessage didReceiveConversionData has no receiver!", Lines(LogLevel.Error));
    }

    [Fact]
    public void Launch_reports_before_init_are_counted_and_ignored()
    {
        var receiver = MakeReceiver();
        AppsFlyer.trackAppLaunch();
        GameLoop.Frames(120);
        Assert.Empty(receiver.data);
        Assert.Equal(1, AppsFlyer.trackAppLaunchCount);
    }
}
