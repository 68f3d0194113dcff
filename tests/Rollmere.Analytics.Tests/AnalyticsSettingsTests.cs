/*
 * Checks how analytics settings load from JSON: values that are present, absent, malformed or
 * overridden by environment variables. Most tests write a small file into the fixture's `dataDir`,
 * pass its path to `LoadFile`, then inspect both the returned object and the error lines captured
 * by the fixture. Load failures surface as one logged error plus usable defaults, not as an
 * exception, so the log has to be checked alongside the values.
 */
using Rollmere.Engine;
using Tessel.Analytics;

namespace Rollmere.Analytics.Tests;

public sealed class AnalyticsSettingsTests : AnalyticsFixture
{
    private string Write(string text)
    {
        string path = Path.Combine(dataDir, "analytics-settings.json");
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void The_shipped_file_holds_the_safe_defaults()
    {
        // Reads the copy beside the test binaries, so the build must place the settings file
        // there.
        string path = Path.Combine(AppContext.BaseDirectory, AnalyticsAPISettings.SettingsFileName);
        var s = AnalyticsAPISettings.LoadFile(path);

        // A failed load also returns defaults such as an empty key, so only an empty error log
        // shows that the values below came from the file.
        Assert.Empty(Lines(LogLevel.Error));
        Assert.Equal("", s.AmplitudeApiKey);
        Assert.Equal("", s.AmplitudeEndpoint);
        Assert.True(s.bypassConversionDataOnEditor);
        Assert.False(s.enableAmplitudeLogs);
        Assert.Equal(1f, s.attributionDelaySeconds);
        Assert.True(s.androidSettings.addNetworkingLibrary);
        Assert.Equal("4.2.2", s.androidSettings.networkingLibraryVersion);
    }

    [Theory]
    [InlineData("{\"AmplitudeApiKey\": 12}", "'$.AmplitudeApiKey' is a number, expected a string")]
    [InlineData("{\"enableAmplitudeLogs\": \"yes\"}", "'$.enableAmplitudeLogs' is a string, expected true or false")]
    [InlineData("{\n  \"AmplitudeApiKey\": \"k\",\n  oops\n}", "not valid JSON at line 3")]
    public void A_broken_file_is_one_error_naming_the_file_and_the_place_and_leaves_the_defaults(string text, string place)
    {
        string path = Write(text);
        var s = AnalyticsAPISettings.LoadFile(path);

        var error = Assert.Single(Lines(LogLevel.Error));
        Assert.StartsWith($"Analytics settings file {path}: {place}", error, StringComparison.Ordinal);
        Assert.Equal("", s.AmplitudeApiKey);
    }

    [Fact]
    public void A_missing_file_is_one_error_and_the_module_still_starts_offline()
    {
        AppRuntime.Reset();
        SettingsStore.Open(dataDir);
        AppPaths.dataDir = dataDir;
        // Registered before `Initialize`, so that the module's settings lookup runs this factory
        // and meets the absent file.
        Templates.RegisterAsset(AnalyticsAPISettings.SettingsResourcePath, () => AnalyticsAPISettings.LoadFile(Path.Combine(dataDir, "nothing-here.json")));
        AnalyticsModule.Initialize("");
        AnalyticsModule.ForceUpdateAppsFlyerConversionData("{\"af_status\":\"Organic\"}");
        GameLoop.Frame(1f / 60f);

        var error = Assert.Single(Lines(LogLevel.Error));
        Assert.Contains("nothing-here.json is missing", error, StringComparison.Ordinal);
        Assert.Equal(new[] { "LAUNCH_SESSION_STARTED", "LAUNCH_FIRST_TIME" }, OfflineEventNames());
    }

    [Fact]
    public void Unknown_members_are_ignored_and_missing_ones_keep_their_defaults()
    {
        var s = AnalyticsAPISettings.LoadFile(Write("{\"AppleAppId\":\"123\",\"somethingNew\":[1,2]}"));
        Assert.Empty(Lines(LogLevel.Error));
        Assert.Equal("123", s.AppleAppId);
        Assert.Equal(1f, s.attributionDelaySeconds);
    }

    [Fact]
    public void The_environment_can_point_the_client_at_a_local_endpoint()
    {
        Environment.SetEnvironmentVariable(AnalyticsAPISettings.EndpointVariable, "http://127.0.0.1:9/2/httpapi");
        Environment.SetEnvironmentVariable(AnalyticsAPISettings.ApiKeyVariable, "local-key");
        try
        {
            // An empty object supplies neither value, so both can only come from the environment.
            var s = AnalyticsAPISettings.LoadFile(Write("{}"));
            Assert.Equal("http://127.0.0.1:9/2/httpapi", s.AmplitudeEndpoint);
            Assert.Equal("local-key", s.AmplitudeApiKey);
        }
        finally
        {
            // Environment variables are process-wide; left set, they would leak into later loads
            // that expect an empty key.
            Environment.SetEnvironmentVariable(AnalyticsAPISettings.EndpointVariable, null);
            Environment.SetEnvironmentVariable(AnalyticsAPISettings.ApiKeyVariable, null);
        }
    }
}
