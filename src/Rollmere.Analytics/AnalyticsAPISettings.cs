using Rollmere.Engine;

namespace Tessel.Analytics;

/// <summary>
/// Keys and log switches of the analytics services, loaded from "Analytics/Settings", which the game backs with
/// data/analytics-settings.json next to the executable. The desktop adds the upload endpoint and the choice of
/// what the attribution client answers. A missing or broken file leaves these defaults: nothing is sent anywhere.
/// </summary>
[Serializable]
public sealed class AnalyticsAPISettings
{
    public const string SettingsResourcePath = "Analytics/Settings";

    /// <summary>Where the asset lives in the project; not read at run time.</summary>
    public const string SettingsFullPath = "src/Rollmere.Game/data/analytics-settings.json";

    /// <summary>The file behind <see cref="SettingsResourcePath"/>, relative to the executable's folder.</summary>
    public const string SettingsFileName = "data/analytics-settings.json";

    public const string EndpointVariable = "ROLLMERE_AMPLITUDE_ENDPOINT";
    public const string ApiKeyVariable = "ROLLMERE_AMPLITUDE_API_KEY";

    /// <summary>Build options for the Android project; not read at run time.</summary>
    [Serializable]
    public sealed class AndroidSettings
    {
        public bool useMultipleBroadcastReceiver;
        public bool addReadPhoneStatePermission;
        public bool addProguardSupport;
        public bool addNetworkingLibrary = true;
        public string networkingLibraryVersion = "4.2.2";
    }

    public bool bypassConversionDataOnEditor = true;
    public string AmplitudeApiKey = "";
    public bool enableAmplitudeLogs;
    public string AppsflyerApiKey = "";
    public string AppleAppId = "";
    public bool enableAppsFlyerLogs;
    public AndroidSettings androidSettings = new();

    /// <summary>Upload address for Amplitude; empty means the service's own (used only with an API key).</summary>
    public string AmplitudeEndpoint = "";

    /// <summary>Seconds from an attribution request to its answer.</summary>
    public float attributionDelaySeconds = 1f;

    /// <summary>When not empty, the attribution answer (a JSON object as text) instead of the organic one.</summary>
    public string attributionConversionData = "";

    /// <summary>When not empty, the attribution answers with this error instead.</summary>
    public string attributionError = "";

    /// <summary>Registers the file-backed loader unless the game registered its own.</summary>
    public static AnalyticsAPISettings LoadRegistered()
    {
        var settings = Templates.Load<AnalyticsAPISettings>(SettingsResourcePath);
        if (settings is not null) return settings;
        Templates.RegisterAsset(SettingsResourcePath, static () => LoadFile(Path.Combine(AppContext.BaseDirectory, SettingsFileName)));
        return Templates.Load<AnalyticsAPISettings>(SettingsResourcePath) ?? new AnalyticsAPISettings();
    }

    /// <summary>Reads a settings file, then applies the environment overrides. Never throws: problems leave the defaults.</summary>
    public static AnalyticsAPISettings LoadFile(string path)
    {
        var settings = new AnalyticsAPISettings();
        try
        {
            if (!File.Exists(path))
            {
                Log.Error($"Analytics settings file {path} is missing; analytics runs with defaults (nothing is sent).");
            }
            else if (JsonUtility.TryFromJson<AnalyticsAPISettings>(AnalyticsFiles.ReadSmall(path, 1 << 20), out var read, out string error) && read is not null)
            {
                settings = read;
                settings.androidSettings ??= new AndroidSettings();
                settings.AmplitudeApiKey ??= "";
                settings.AmplitudeEndpoint ??= "";
                settings.AppsflyerApiKey ??= "";
                settings.AppleAppId ??= "";
                settings.attributionConversionData ??= "";
                settings.attributionError ??= "";
            }
            else
            {
                Log.Error($"Analytics settings file {path}: {error}; analytics runs with defaults (nothing is sent).");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Analytics settings file {path} could not be read ({e.Message}); analytics runs with defaults (nothing is sent).");
        }
        string? endpoint = Environment.GetEnvironmentVariable(EndpointVariable);
        if (!string.IsNullOrWhiteSpace(endpoint)) settings.AmplitudeEndpoint = endpoint.Trim();
        string? key = Environment.GetEnvironmentVariable(ApiKeyVariable);
        if (!string.IsNullOrWhiteSpace(key)) settings.AmplitudeApiKey = key.Trim();
        return settings;
    }
}
