using System.Runtime.InteropServices;
using Rollmere.Engine;

namespace Tessel.Analytics.Services;

/// <summary>
/// The product-analytics client. With an API key, events go to the service's HTTP interface from a background
/// uploader; without one (the shipped default) nothing touches the network and each event is appended as a JSON
/// line to "analytics/events.jsonl" in the data folder, the offline record a developer can read.
/// Every event carries the complete set of user properties current when it is logged. Main thread only,
/// apart from the uploader's own thread.
/// </summary>
public sealed class Amplitude
{
    /// <summary>The service's upload address, used when a key is set and no endpoint is configured.</summary>
    public const string DefaultServerUrl = "https://api2.amplitude.com/2/httpapi";

    public const string OfflineFileName = "events.jsonl";
    public const string OutboxFileName = "amplitude-outbox.json";
    public const string OptOutFileName = "amplitude-opt-out";

    /// <summary>How long the quit may wait for the last upload before leaving it in the outbox.</summary>
    internal static TimeSpan QuitWait = TimeSpan.FromSeconds(2);

    private static Amplitude? _instance;

    /// <summary>Verbose client lines (uploads, retries); drops and failures are logged either way.</summary>
    public bool logging;

    private readonly AmplitudeTime _time;
    private readonly Dictionary<string, object?> _userProperties = new();
    private string _serverUrl = "";
    private string? _userId;
    private bool _initialized;
    private bool _optOut;
    private bool _held;
    private bool _offlineWriteFailed;
    private string? _folder;
    private string? _offlinePath;
    private string? _apiKey;
    private Uri? _endpoint;
    private AmplitudeUploader? _uploader;
    private AmplitudeEventWriter.Context _context;

    static Amplitude()
    {
        AppRuntime.RegisterReset(static () =>
        {
            _instance?.Abandon();
            _instance = null;
        });
    }

    internal Amplitude(AmplitudeTime time)
    {
        _time = time;
    }

    /// <summary>The default instance.</summary>
    public static Amplitude getInstance() => _instance ??= new Amplitude(AmplitudeTime.System);

    /// <summary>Test seam: makes the default instance run on a hand-moved clock.</summary>
    internal static Amplitude CreateDefaultForTests(AmplitudeTime time)
    {
        _instance?.Abandon();
        return _instance = new Amplitude(time);
    }

    public bool isOnline => _uploader is not null;

    public bool isOptedOut => _optOut;

    /// <summary>True while uploads are held back (see <see cref="holdUploads"/>).</summary>
    public bool isHeld => _held;

    /// <summary>After <see cref="init"/>: true when events would go to the service (a key and a usable address), false when they stay on this machine.</summary>
    public bool hasServiceKey => _apiKey is not null;

    internal AmplitudeUploader? uploader => _uploader;

    /// <summary>Where events are sent when a key is set; empty means the service's own address. Set before <see cref="init"/>.</summary>
    public void setServerUrl(string url) => _serverUrl = url ?? "";

    public void init(string apiKey)
    {
        if (_initialized)
        {
            Log.Warning("Amplitude is already initialized.");
            return;
        }
        _initialized = true;
        _apiKey = string.IsNullOrWhiteSpace(apiKey) ? null : apiKey.Trim();
        _folder = AnalyticsFiles.Folder;
        // A choice made before the start holds: the caller may know it from elsewhere (the player's preferences).
        _optOut = _optOut || (_folder is not null && File.Exists(Path.Combine(_folder, OptOutFileName)));
        _context = new AmplitudeEventWriter.Context(
            DeviceInfo.uniqueIdentifier, _userId, Application.version, Application.platform.ToString(),
            RuntimeInformation.OSDescription, DeviceInfo.model, "rollmere-amplitude/" + Application.version);

        if (_apiKey is null)
        {
            _offlinePath = _folder is null ? null : Path.Combine(_folder, OfflineFileName);
            if (logging) Log.Info("Amplitude has no API key: events stay on this machine" + (_offlinePath is null ? "." : " in " + _offlinePath));
            return;
        }
        string url = string.IsNullOrWhiteSpace(_serverUrl) ? DefaultServerUrl : _serverUrl.Trim();
        if (!Uri.TryCreate(url, UriKind.Absolute, out var endpoint) || (endpoint.Scheme != Uri.UriSchemeHttp && endpoint.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error($"Amplitude endpoint \"{url}\" is not an http(s) address; events stay on this machine.");
            _apiKey = null;
            _offlinePath = _folder is null ? null : Path.Combine(_folder, OfflineFileName);
            return;
        }
        _endpoint = endpoint;
        Application.quitting += OnQuit;
        if (!_optOut) StartUploader();
    }

    /// <summary>
    /// true: events are kept in the outbox (on disk, across quits) and nothing goes out, not even at quit, until
    /// released; for a player who has not yet said whether usage data may be sent. May be called before <see cref="init"/>.
    /// </summary>
    public void holdUploads(bool held)
    {
        _held = held;
        _uploader?.SetHeld(held);
    }

    private void StartUploader()
    {
        _uploader = new AmplitudeUploader(_apiKey!, _endpoint!, _folder is null ? null : Path.Combine(_folder, OutboxFileName), _time, () => logging);
        _uploader.SetHeld(_held);
        _uploader.Start();
        if (logging) Log.Info("Amplitude sends events to " + _endpoint!.GetLeftPart(UriPartial.Path));
    }

    public void setUserId(string userId)
    {
        _userId = string.IsNullOrEmpty(userId) ? null : userId;
        _context = _context with { userId = _userId };
    }

    public void clearUserProperties() => _userProperties.Clear();

    /// <summary>Merges the given properties into the set that accompanies the following events.</summary>
    public void setUserProperties(IReadOnlyDictionary<string, object?> properties)
    {
        foreach (var (key, value) in properties) _userProperties[key] = value;
    }

    /// <summary>Records one event under a new identity; returns at once (uploads happen on the uploader's thread).</summary>
    public void logEvent(string eventType, IReadOnlyDictionary<string, object?>? eventProperties) => logEvent(eventType, eventProperties, null);

    /// <summary>
    /// Records one event under <paramref name="insertId"/> (a new one when empty). A caller that may send the same
    /// event again (after a kill) passes the id it gave the event, so the service drops the copy.
    /// </summary>
    public void logEvent(string eventType, IReadOnlyDictionary<string, object?>? eventProperties, string? insertId)
    {
        if (!_initialized)
        {
            Log.Warning("Amplitude.logEvent before init: " + eventType + " is dropped.");
            return;
        }
        if (_optOut) return;
        string json = AmplitudeEventWriter.Write(_context, eventType, eventProperties, _userProperties,
            Clock.MillisecondsEpoch, string.IsNullOrEmpty(insertId) ? Guid.NewGuid().ToString("N") : insertId);
        if (_uploader is not null)
        {
            _uploader.Enqueue(json);
            return;
        }
        AppendOffline(json);
    }

    private void AppendOffline(string json)
    {
        if (_offlinePath is null || _offlineWriteFailed) return;
        try
        {
            string? cut = AnalyticsFiles.AppendLine(_offlinePath, json + "\n");
            if (cut is not null) Log.Warning($"Amplitude: the last line of {_offlinePath} was cut short (a full disk or a kill); kept it as {cut} and went on from a fresh line");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Once is enough: the game keeps running without the offline record.
            _offlineWriteFailed = true;
            Log.Error($"Amplitude could not write {_offlinePath}: {e.Message}");
        }
    }

    /// <summary>true: nothing more is recorded or sent, waiting events and the outbox are deleted; the choice is kept for later runs.</summary>
    public void setOptOut(bool optOut)
    {
        _optOut = optOut;
        string? marker = _folder is null ? null : Path.Combine(_folder, OptOutFileName);
        try
        {
            if (marker is not null)
            {
                if (optOut) AnalyticsFiles.WriteAtomic(marker, "opted out\n");
                else File.Delete(marker);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Amplitude could not keep the opt-out choice: " + e.Message);
        }
        if (optOut)
        {
            _uploader?.Discard();
            _uploader = null;
            if (_folder is not null && _apiKey is not null)
            {
                // Also the outbox of a run in which the uploader never started.
                try
                {
                    File.Delete(Path.Combine(_folder, OutboxFileName));
                }
                catch (IOException)
                {
                }
            }
        }
        else if (_initialized && _apiKey is not null && _uploader is null)
        {
            StartUploader();
        }
    }

    private void OnQuit() => Shutdown(QuitWait);

    /// <summary>Stops the uploader without a last upload (a fresh app process in tests).</summary>
    internal void Abandon()
    {
        Application.quitting -= OnQuit;
        _uploader?.Abandon();
        _uploader = null;
    }

    /// <summary>Sends what waits (for at most <paramref name="wait"/>) and stops the uploader; the rest stays in the outbox.</summary>
    internal void Shutdown(TimeSpan wait)
    {
        Application.quitting -= OnQuit;
        _uploader?.Stop(wait);
        _uploader = null;
    }
}
