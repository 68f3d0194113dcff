using System.Globalization;
using System.Text.Json;
using Rollmere.Engine;

namespace Tessel.Analytics.Services;

/// <summary>
/// The attribution client. No attribution service answers a desktop app, so this client answers for it: a set
/// delay after <see cref="init"/> or <see cref="trackAppLaunch"/> it delivers the organic result (or a text or an
/// error chosen in the settings, to try campaigns and failures) as a message to the callback scene object, on the
/// main thread. The install time is the first start's, kept in "analytics/attribution-install.json".
/// </summary>
public static class AppsFlyer
{
    public const string InstallFileName = "attribution-install.json";
    internal const string InstallTimeFormat = "yyyy-MM-dd HH:mm:ss.fff";

    /// <summary>Seconds of frame time from a request to its answer.</summary>
    public static float conversionDataDelay = 1f;

    /// <summary>When not empty, delivered instead of the organic result.</summary>
    public static string conversionDataOverride = "";

    /// <summary>When not empty, delivered as the error answer instead of any conversion data.</summary>
    public static string conversionDataError = "";

    private static bool _debug;
    private static bool _initialized;
    private static string _appId = "";
    private static string _callbackObjectName = "";
    private static string _installTime = "";
    private static bool _isFirstLaunch;
    private static Dispatcher? _dispatcher;

    /// <summary>How many launch reports were asked for (tests count the retries).</summary>
    internal static int trackAppLaunchCount;

    static AppsFlyer()
    {
        AppRuntime.RegisterReset(static () =>
        {
            conversionDataDelay = 1f;
            conversionDataOverride = "";
            conversionDataError = "";
            _debug = _initialized = _isFirstLaunch = false;
            _appId = _callbackObjectName = _installTime = "";
            _dispatcher = null;
            trackAppLaunchCount = 0;
        });
    }

    public static bool isInitialized => _initialized;

    public static void setIsDebug(bool shouldEnable) => _debug = shouldEnable;

    /// <summary>The developer key; kept for form's sake (the desktop asks no service) and never logged.</summary>
    public static void setAppsFlyerKey(string key)
    {
    }

    public static void setAppID(string appId) => _appId = appId ?? "";

    public static void init(string key, string callbackObjectName)
    {
        _callbackObjectName = callbackObjectName ?? "";
        if (!_initialized)
        {
            _initialized = true;
            ReadInstall();
            DebugLog($"started for {_appId}; first launch: {(_isFirstLaunch ? "True" : "False")}");
        }
        Request();
    }

    public static void trackAppLaunch()
    {
        trackAppLaunchCount++;
        if (!_initialized)
        {
            DebugLog("trackAppLaunch before init is ignored");
            return;
        }
        Request();
    }

    /// <summary>The answer a desktop install gets: organic, with the first start's time.</summary>
    public static string OrganicConversionData()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("af_status", "Organic");
            w.WriteString("af_message", "organic install");
            w.WriteString("install_time", _installTime);
            w.WriteBoolean("is_first_launch", _isFirstLaunch);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static void Request()
    {
        if (!EngineObject.Exists(_dispatcher))
        {
            var go = new GameObject("__AppsFlyerSDK__");
            EngineObject.DontDestroyOnLoad(go);
            _dispatcher = go.AddComponent<Dispatcher>();
        }
        // One answer covers every request made while it is on its way.
        if (_dispatcher!.remaining < 0) _dispatcher.remaining = Math.Max(0f, conversionDataDelay);
    }

    private static void Deliver()
    {
        var target = GameObject.Find(_callbackObjectName);
        if (target is null)
        {
            Log.Error($"AppsFlyer: no scene object named \"{_callbackObjectName}\" to take the conversion data.");
            return;
        }
        if (!string.IsNullOrEmpty(conversionDataError))
        {
            DebugLog("delivering the configured error");
            target.SendMessage("didReceiveConversionDataWithError", conversionDataError);
            return;
        }
        string data = string.IsNullOrEmpty(conversionDataOverride) ? OrganicConversionData() : conversionDataOverride;
        DebugLog("delivering conversion data " + data);
        target.SendMessage("didReceiveConversionData", data);
    }

    /// <summary>Reads the first start's time, or makes this the first start.</summary>
    private static void ReadInstall()
    {
        var now = Clock.UtcNow.ToString(InstallTimeFormat, CultureInfo.InvariantCulture);
        string? folder = AnalyticsFiles.Folder;
        if (folder is null)
        {
            _installTime = now;
            _isFirstLaunch = true;
            return;
        }
        string path = Path.Combine(folder, InstallFileName);
        AtomicFile.DeleteStaleTemporaries(path);
        try
        {
            string text = AnalyticsFiles.ReadSmall(path, 64 * 1024);
            _isFirstLaunch = false;
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("install_time", out var t)
                && t.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(t.GetString()))
            {
                _installTime = t.GetString()!;
                return;
            }
            Log.Warning($"AppsFlyer: {path} holds no install time; it is replaced.");
        }
        catch (FileNotFoundException)
        {
            _isFirstLaunch = true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            // Something is there, so this is not the first start. (InvalidOperationException: half a UTF-16 pair.)
            _isFirstLaunch = false;
            Log.Warning($"AppsFlyer: {path} could not be read ({Log.Reason(e)}); it is replaced.");
        }
        _installTime = now;
        try
        {
            AnalyticsFiles.WriteAtomic(path, "{\"install_time\":\"" + now + "\"}\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"AppsFlyer: could not keep the install time in {path}: {e.Message}");
        }
    }

    private static void DebugLog(string text)
    {
        if (_debug) Log.Info("[AppsFlyer] " + text);
    }

    /// <summary>Counts frame time down to the answer and hands it over on the main thread.</summary>
    internal sealed class Dispatcher : Behaviour
    {
        /// <summary>Seconds left until the answer; below 0 when none is on its way.</summary>
        public float remaining = -1f;

        protected override void Update()
        {
            if (remaining < 0) return;
            remaining -= Time.unscaledDeltaTime;
            if (remaining > 0) return;
            remaining = -1f;
            Deliver();
        }
    }
}
