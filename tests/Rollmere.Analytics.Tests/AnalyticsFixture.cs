using System.Text.Json;
using Rollmere.Engine;
using Tessel.Analytics;
using Tessel.Analytics.Services;

namespace Rollmere.Analytics.Tests;

/// <summary>A fresh app process with its store in a temporary folder, a frozen clock and analytics settings of the test's choosing.</summary>
public abstract class AnalyticsFixture : IDisposable
{
    protected static readonly DateTime T0 = new(2024, 3, 10, 12, 0, 0, DateTimeKind.Utc);

    protected readonly string dataDir;
    protected readonly Log.Recorder log;

    protected AnalyticsFixture()
    {
        dataDir = Path.Combine(Path.GetTempPath(), "rollmere-analytics-" + Guid.NewGuid().ToString("N"));
        StartProcess();
        log = new Log.Recorder();
    }

    /// <summary>Starts a new app process on the same data folder (a restart).</summary>
    /// <param name="shipped">Leave "Analytics/Settings" to the module's own loader, which reads the shipped data file.</param>
    protected void StartProcess(AnalyticsAPISettings? settings = null, bool shipped = false)
    {
        AppRuntime.Reset();
        Clock.Freeze(T0);
        SettingsStore.Open(dataDir);
        AppPaths.dataDir = dataDir;
        if (shipped) return;
        // By default the attribution answer never comes by itself; tests hand it over when they need it.
        var s = settings ?? new AnalyticsAPISettings { attributionDelaySeconds = 1000f };
        Templates.RegisterAsset(AnalyticsAPISettings.SettingsResourcePath, () => s);
    }

    /// <summary>A restart: the store as it is on disk, a clean scene, the log kept.</summary>
    protected void Restart(AnalyticsAPISettings? settings = null, bool shipped = false)
    {
        var clock = Clock.UtcNow;
        StartProcess(settings, shipped);
        Clock.Freeze(clock);
    }

    protected string OfflinePath => Path.Combine(dataDir, "analytics", Amplitude.OfflineFileName);

    /// <summary>The events written to the offline record, oldest first.</summary>
    protected List<JsonElement> OfflineEvents()
    {
        var result = new List<JsonElement>();
        if (!File.Exists(OfflinePath)) return result;
        foreach (var line in File.ReadAllLines(OfflinePath))
            if (line.Length > 0) result.Add(JsonDocument.Parse(line).RootElement.Clone());
        return result;
    }

    protected List<string> OfflineEventNames()
    {
        var names = new List<string>();
        foreach (var e in OfflineEvents()) names.Add(e.GetProperty("event_type").GetString()!);
        return names;
    }

    protected static string StoredText(string key) => SettingsStore.GetString(key, "");

    /// <summary>The names of the events in the stored pending queue, oldest first.</summary>
    protected static List<string> StoredQueueNames()
    {
        var names = new List<string>();
        string text = StoredText("Analytics_Events_To_Track");
        if (text.Length == 0) return names;
        foreach (var e in JsonDocument.Parse(text).RootElement.GetProperty("m_data").EnumerateArray())
            names.Add(e.GetProperty("eventName").GetString()!);
        return names;
    }

    protected IEnumerable<string> Lines(LogLevel level) => log.Lines(level);

    public virtual void Dispose()
    {
        log.Dispose();
        AppRuntime.Reset();
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }
}
