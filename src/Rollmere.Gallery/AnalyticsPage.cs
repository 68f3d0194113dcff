/*
 * Builds a screen for trying the analytics module and keeps it current. Build first redirects the
 * data folder and the settings store, then registers adjusted settings, lays out the scene and
 * initialises the module. Button clicks go through Raise and Deliver straight into AnalyticsModule
 * and tell the display nothing. Instead AnalyticsPageWatch polls the settings store, the pending
 * queue and the events file, and rewrites a text block when what it reads has changed. The watch
 * must be given the same folder that Build sets as the data folder, or it would look for the
 * events file elsewhere.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Tessel.Analytics;
using Tessel.Analytics.Services;

namespace Rollmere.Desktop;

/// <summary>
/// The analytics module at work, on a data folder of its own ("gallery-analytics" in the data folder): buttons
/// raise level events and hand over made-up attribution data, organic or from a campaign; the screen shows the
/// attribution, the events waiting for it and the last events recorded, with their properties, as they move.
/// Attribution never arrives by itself here, so events wait until a button delivers it.
/// </summary>
internal static class AnalyticsPage
{
    public const string FolderName = "gallery-analytics";

    public const string OrganicData = "{\"af_status\":\"Organic\",\"af_message\":\"organic install\",\"is_first_launch\":true}";

    public const string CampaignData = "{\"af_status\":\"Non-organic\",\"media_source\":\"gallery_ads\",\"campaign\":\"winter_hill\",\"af_adset\":\"zombies_2\",\"is_first_launch\":true}";

    private static readonly Color Paper = Color.FromRgb(0xFDF6E3);
    private static readonly Color Ink = Color.FromRgb(0x2B2D42);

    public static void Build()
    {
        // The page's own store and records, so trying it never touches a player's game.
        string folder = Path.Combine(AppPaths.dataDir, FolderName);
        // The folder path was joined from the previous dataDir, so that line has to stay ahead of
        // this assignment. The settings store is opened on the new folder before the module is
        // initialised.
        AppPaths.dataDir = folder;
        SettingsStore.Open(folder);
        var settings = AnalyticsAPISettings.LoadFile(Path.Combine(AppContext.BaseDirectory, AnalyticsAPISettings.SettingsFileName));
        // 1e9 seconds is more than thirty years, so the delay does not run out while the page is
        // open. Clearing the conversion data and the error drops whatever the settings file held,
        // leaving the buttons as the source of attribution.
        settings.attributionDelaySeconds = 1e9f;
        settings.attributionConversionData = "";
        settings.attributionError = "";
        // The factory hands back this one edited instance, so a load by the resource path sees the
        // changes above. It is registered before AnalyticsModule.Initialize runs.
        Templates.RegisterAsset(AnalyticsAPISettings.SettingsResourcePath, () => settings);

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>(c => c.backgroundColor = Color.FromRgb(0x3D5A80));
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvasGo = new GameObject("Canvas");
        var root = canvasGo.AddComponent<Canvas>().rectTransform;
        var design = RectTransform.Create("Design", root.transform, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(640, 960));
        Panel(RectTransform.Create("Backdrop", design.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), Paper, 24f, 3f);

        Label(At("Title", design, new(0, 40), new(600, 56)), "ANALYTICS", 42, Color.FromRgb(0x3D7DD8), TextAnchor.MiddleCenter);
        Label(At("Folder", design, new(0, 80), new(600, 24)), "data: " + folder, 14, Ink, TextAnchor.MiddleCenter);

        AnalyticsModule.Initialize("");
        // The watch is attached before its three text blocks exist. They are assigned at the end
        // of Build, and Update tests each for null until then.
        var watch = design.gameObject.AddComponent<AnalyticsPageWatch>(w => w.folder = folder);

        // Both locals are captured by the button callbacks, which share them for as long as the
        // buttons live. WIN and LOSS leave start alone, so each measures from the latest START.
        int level = 1;
        var start = DateTime.MinValue;
        Row(design, 126, ("START", Color.FromRgb(0x4D96FF), () =>
        {
            start = Clock.UtcNow;
            Raise("GAME_LEVEL_STARTED", new() { ["level"] = level });
        }
        ), ("WIN", Color.FromRgb(0x06D6A0), () =>
        {
            Raise("GAME_LEVEL_COMPLETED", new() { ["result"] = "win", ["duration"] = Seconds(start), ["loss_reason"] = "", ["level"] = level });
            // The pre-increment comes after the completed event is raised: a win on level 1
            // reports level 1 completed, then level 2 unlocked, and the next START sends 2. A loss
            // keeps the level.
            Raise("GAME_LEVEL_UNLOCKED", new() { ["level"] = ++level, ["attempts"] = 1 });
        }
        ), ("LOSS", Color.FromRgb(0xE84A5F), () =>
            Raise("GAME_LEVEL_COMPLETED", new() { ["result"] = "loss", ["duration"] = Seconds(start), ["loss_reason"] = "explosion", ["level"] = level })));
        Row(design, 206, ("ORGANIC", Color.FromRgb(0xF2A541), () => Deliver("organic", OrganicData)),
            ("NON-ORGANIC", Color.FromRgb(0x9B5DE5), () => Deliver("non-organic", CampaignData)));

        watch.attribution = Block(design, "Attribution", 258, 92);
        watch.pending = Block(design, "Pending", 362, 190);
        watch.sent = Block(design, "Sent", 564, 384);
    }

    /// <summary>
    /// MinValue marks that START has not been pressed, which gives 0. Otherwise the fraction is cut
    /// off, so 12.9 seconds is reported as 12.
    /// </summary>
    private static int Seconds(DateTime since) => since == DateTime.MinValue ? 0 : (int)(Clock.UtcNow - since).TotalSeconds;

    private static void Raise(string name, Dictionary<string, object?> properties)
    {
        Log.Info("analytics gallery: raised " + name);
        AnalyticsModule.TrackEvent(name, properties, null);
    }

    private static void Deliver(string which, string data)
    {
        Log.Info("analytics gallery: delivered " + which + " attribution");
        AnalyticsModule.ForceUpdateAppsFlyerConversionData(data);
    }

    private static void Row(RectTransform design, float y, params (string caption, Color face, Action click)[] buttons)
    {
        // The buttons and their 14-unit gaps fill 600 units whatever their number: three are (600
        // - 28) / 3, about 190.7 wide, and two are 293 wide.
        float width = (600f - (buttons.Length - 1) * 14f) / buttons.Length;
        for (int i = 0; i < buttons.Length; i++)
        {
            var (caption, face, click) = buttons[i];
            // Positions are centres measured from the middle of the design area. Two buttons of
            // 293 land at -153.5 and 153.5, so the row runs from -300 to 300.
            float x = -300f + width / 2 + i * (width + 14f);
            var rt = At(caption, design, new(x, y), new(width, 62));
            Panel(rt, face, 18f, 3f, raycast: true);
            Label(RectTransform.Create("Label", rt.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), caption, 26, Color.white, TextAnchor.MiddleCenter);
            rt.gameObject.AddComponent<Button>().onClick.AddListener(click);
        }
    }

    /// <summary>Centred on a point of the design area's top edge (y down).</summary>
    private static RectTransform At(string name, RectTransform parent, Vector2 pos, Vector2 size)
        => RectTransform.Create(name, parent.transform, new(0.5f, 0), new(0.5f, 0), pos, size, new(0.5f, 0.5f));

    /// <summary>
    /// Raycasts are off unless asked for, so the backdrop and the text blocks take no clicks; Row
    /// turns them on for button faces.
    /// </summary>
    private static Image Panel(RectTransform rt, Color color, float radius, float outline, bool raycast = false)
        => rt.gameObject.AddComponent<Image>(im =>
        {
            im.color = color;
            im.shape = ImageShape.RoundedRectangle;
            im.cornerRadius = radius;
            im.outlineWidth = outline;
            im.outlineColor = Ink;
            im.raycastTarget = raycast;
        });

    private static Text Label(RectTransform rt, string text, int size, Color color, TextAnchor align)
        => rt.gameObject.AddComponent<Text>(t =>
        {
            t.text = text;
            t.fontSize = size;
            t.alignment = align;
            t.color = color;
            // A button's caption stretches over its whole face, so it stays out of raycasts and
            // leaves the pointer to the face beneath.
            t.raycastTarget = false;
        });

    /// <summary>
    /// Stretches across the design area less 40 units, so 600 wide, with its top edge at the given
    /// y. Callers keep 12 units between blocks: 258 + 92 + 12 = 362, and 362 + 190 + 12 = 564. The
    /// returned label is inset by 12 at each side and 8 above and below, and starts empty for the
    /// watch to fill.
    /// </summary>
    private static Text Block(RectTransform design, string name, float top, float height)
    {
        var rt = RectTransform.Create(name, design.transform, new(0, 0), new(1, 0), new(0, top), new(-40, height), new(0.5f, 0));
        Panel(rt, Color.white, 14f, 2f);
        return Label(RectTransform.Create("Text", rt.transform, Vector2.Zero, Vector2.One, Vector2.Zero, new(-24, -16)), "", 15, Ink, TextAnchor.UpperLeft);
    }
}

/// <summary>Shows the module's state: the attribution it holds, the events waiting for it, the last events recorded.</summary>
internal sealed class AnalyticsPageWatch : Behaviour
{
    /// <summary>
    /// A readable event takes at least two lines, so raising this needs a taller "Sent" block in
    /// Build.
    /// </summary>
    private const int ShownEvents = 7;

    public string folder = "";
    public Text? attribution;
    public Text? pending;
    public Text? sent;

    /// <summary>
    /// The starting values of these fields differ from an empty string, a zero count and a zero
    /// length, so the first comparison counts as a change and fills each block even when there is
    /// nothing to show.
    /// </summary>
    private string _lastQueue = "\0";
    private int _lastWaiting = -1;
    private string _lastUser = "\0";
    private long _lastLength = -1;
    /// <summary>
    /// Shared by Attribution, Pending and Sent. Each clears it first and returns a finished string,
    /// so none of them may call another while building.
    /// </summary>
    private readonly StringBuilder _sb = new();

    protected override void Update()
    {
        // Polls on every sixth frame, but on every frame until the events block has been filled
        // once, so the page does not open blank.
        if (Time.frameCount % 6 != 0 && _lastLength >= 0) return;
        string user = SettingsStore.GetString(UserData.USER_DATA_KEY, "");
        // The null test belongs in this condition: a value is remembered only when there is a
        // block to show it, otherwise the first content would be skipped for good.
        if (user != _lastUser && attribution is not null)
        {
            _lastUser = user;
            attribution.text = Attribution(user);
        }
        string queue = SettingsStore.GetString("Analytics_Events_To_Track", "");
        int waiting = AnalyticsModule.PendingEventCount;
        // The stored queue and the live count are compared separately because either can change
        // without the other; Pending shows when they disagree.
        if ((queue != _lastQueue || waiting != _lastWaiting) && pending is not null)
        {
            _lastQueue = queue;
            _lastWaiting = waiting;
            pending.text = Pending(StoredCount(queue));
        }
        string path = Path.Combine(folder, "analytics", Amplitude.OfflineFileName);
        long length = File.Exists(path) ? new FileInfo(path).Length : 0;
        // The length stands in for the content, so the file is read again only when its size
        // changes. A missing file counts as length 0.
        if (length != _lastLength && sent is not null)
        {
            _lastLength = length;
            sent.text = Sent(path, length);
        }
    }

    private string Attribution(string userJson)
    {
        _sb.Clear().Append("<color=#3d7dd8>ATTRIBUTION</color>\n");
        try
        {
            if (userJson.Length == 0) return _sb.Append("no user record yet").ToString();
            var root = JsonDocument.Parse(userJson).RootElement;
            var conv = root.GetProperty("conversionData");
            var keys = conv.GetProperty("cachedConversionDataKeys");
            var values = conv.GetProperty("cachedConversionDataValues");
            var mutable = root.GetProperty("mutableUserData");
            _sb.Append("session ").Append(mutable.GetProperty("session").GetInt32().ToString(CultureInfo.InvariantCulture))
                .Append(", time in game ").Append(mutable.GetProperty("timeSpentInGame").GetInt32().ToString(CultureInfo.InvariantCulture)).Append(" s\n");
            if (keys.GetArrayLength() == 0) return _sb.Append("none yet: events wait for it").ToString();
            // Keys and values are parallel arrays, and the shorter one ends the loop: two keys
            // with one value print one pair.
            for (int i = 0; i < keys.GetArrayLength() && i < values.GetArrayLength(); i++)
                _sb.Append(i == 0 ? "" : ", ").Append(keys[i].GetString()).Append('=').Append(values[i].GetString());
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            // Reached on malformed JSON, a missing property or one of the wrong kind. The builder
            // is not cleared, so this follows whatever was already written.
            _sb.Append("the user record cannot be read");
        }
        return _sb.ToString();
    }

    private string Pending(int storedCount)
    {
        int n = AnalyticsModule.PendingEventCount;
        _sb.Clear().Append("<color=#e84a5f>WAITING (").Append(n.ToString(CultureInfo.InvariantCulture)).Append(")</color>");
        if (storedCount != n)
            _sb.Append("<size=13><color=#8d99ae>  the stored copy lists ").Append(storedCount.ToString(CultureInfo.InvariantCulture)).Append(" until its next save</color></size>");
        // Lists the first eight events with up to four properties each; with 11 waiting, the line
        // after the loop adds "... and 3 more". Values are read by key index, so each event needs
        // at least as many values as keys.
        for (int i = 0; i < n && i < 8; i++)
        {
            var e = AnalyticsModule.GetPendingEvent(i);
            _sb.Append('\n').Append(e.eventName);
            for (int j = 0; j < e.eventDataKeys.Count && j < 4; j++)
                _sb.Append(j == 0 ? "  " : ", ").Append(e.eventDataKeys[j]).Append('=').Append(e.eventDataValues[j]);
        }
        if (n > 8) _sb.Append("\n... and ").Append((n - 8).ToString(CultureInfo.InvariantCulture)).Append(" more");
        return _sb.ToString();
    }

    private static int StoredCount(string queueJson)
    {
        try
        {
            return queueJson.Length == 0 ? 0 : JsonDocument.Parse(queueJson).RootElement.GetProperty("m_data").GetArrayLength();
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            // No pending count equals -1, so an unreadable copy shows up as a mismatch in Pending,
            // unlike an empty string, which counts as 0.
            return -1;
        }
    }

    private string Sent(string path, long length)
    {
        _sb.Clear().Append("<color=#06a77d>RECORDED (events.jsonl)</color>");
        if (length == 0) return _sb.Append("\nnothing yet").ToString();
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (IOException)
        {
            // Update has already stored the new length, so this message stays until the length
            // changes again.
            return _sb.Append("\nthe record cannot be read").ToString();
        }
        // With 10 lines this starts at index 3 and shows the last seven; with four, Max holds it
        // at 0 and all are shown.
        int first = Math.Max(0, lines.Length - ShownEvents);
        _sb.Append(", ").Append(lines.Length.ToString(CultureInfo.InvariantCulture)).Append(" in all, newest last");
        for (int i = first; i < lines.Length; i++)
        {
            try
            {
                var e = JsonDocument.Parse(lines[i]).RootElement;
                _sb.Append('\n').Append(e.GetProperty("event_type").GetString());
                int j = 0;
                foreach (var p in e.GetProperty("event_properties").EnumerateObject())
                {
                    // The test uses j before the increment, so four properties are written and a
                    // fifth ends the loop. Below it j is already 1 for the first property, which
                    // picks the wider separator.
                    if (j++ == 4) break;
                    _sb.Append(j == 1 ? "  " : ", ").Append(p.Name).Append('=').Append(p.Value.ToString());
                }
                var user = e.GetProperty("user_properties");
                _sb.Append("\n   <size=13><color=#8d99ae>session ").Append(user.TryGetProperty("session", out var s) ? s.ToString() : "?")
                    .Append(", af_status ").Append(user.TryGetProperty("af_status", out var a) ? a.ToString() : "-").Append("</color></size>");
            }
            catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException)
            {
                // Caught per line, so one bad line does not hide the others. An event that fails
                // partway keeps the text already appended above this note.
                _sb.Append("\n(a line that is not an event)");
            }
        }
        return _sb.ToString();
    }
}
