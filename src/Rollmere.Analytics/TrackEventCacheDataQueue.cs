using System.Globalization;
using System.Text.Json;
using Rollmere.Engine;

namespace Tessel.Analytics;

/// <summary>The events that may not be sent yet, oldest first, kept across restarts as JSON under the key "Analytics_Events_To_Track".</summary>
[Serializable]
public sealed class TrackEventCacheDataQueue
{
    private static readonly string m_eventsToTrackKey = "Analytics_Events_To_Track";

    [SerializeField]
    private List<TrackEventCacheData> m_data = new(10);

    public int Count => m_data.Count;

    public void Enqueue(TrackEventCacheData newData) => m_data.Add(newData);

    /// <summary>The record at <paramref name="index"/>, oldest first; not a copy.</summary>
    internal TrackEventCacheData Peek(int index) => m_data[index];

    /// <summary>Takes out the oldest record; only called on a non-empty queue.</summary>
    public TrackEventCacheData Dequeue()
    {
        var front = m_data[0];
        m_data.RemoveAt(0);
        return front;
    }

    public void Clear() => m_data.Clear();

    /// <summary>Stores the queue and writes the store to disk at once.</summary>
    public void Save()
    {
        SettingsStore.SetString(m_eventsToTrackKey, JsonUtility.ToJson(this));
        SettingsStore.Save();
    }

    /// <summary>
    /// Reads the stored queue. A text that is not a queue gives an empty one; a single bad record is logged and
    /// dropped and the good ones are kept. Records from before events carried an identity get one here, stored at
    /// once, so a resend after a kill still carries the same one.
    /// </summary>
    public static TrackEventCacheDataQueue Load()
    {
        string text = SettingsStore.GetString(m_eventsToTrackKey, "");
        if (text.Length == 0) return new TrackEventCacheDataQueue();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text);
        }
        catch (JsonException)
        {
            Log.Warning("Saved data is corrupted, creating new Queue");
            return new TrackEventCacheDataQueue();
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !TryMember(root, nameof(m_data), out var items) || items.ValueKind != JsonValueKind.Array)
            {
                Log.Warning("Saved data is corrupted, creating new Queue");
                return new TrackEventCacheDataQueue();
            }
            var queue = new TrackEventCacheDataQueue();
            bool named = false;
            int index = 0;
            foreach (var item in items.EnumerateArray())
            {
                if (ReadRecord(item, out var record, out string error))
                {
                    if (string.IsNullOrEmpty(record!.insertId))
                    {
                        record.insertId = AnalyticsModule.NewInsertId();
                        named = true;
                    }
                    queue.m_data.Add(record);
                }
                else
                {
                    Log.Warning($"Saved data: pending event {index.ToString(CultureInfo.InvariantCulture)} is corrupted ({error}); dropped it and kept the others");
                }
                index++;
            }
            if (named) queue.Save();
            return queue;
        }
    }

    /// <summary>A member by name; false also when a key beside it is half a UTF-16 pair and cannot be compared.</summary>
    private static bool TryMember(JsonElement obj, string name, out JsonElement value)
    {
        try
        {
            return obj.TryGetProperty(name, out value);
        }
        catch (InvalidOperationException)
        {
            value = default;
            return false;
        }
    }

    private static bool ReadRecord(JsonElement item, out TrackEventCacheData? record, out string error)
    {
        record = null;
        if (item.ValueKind != JsonValueKind.Object)
        {
            error = item.ValueKind == JsonValueKind.Null ? "null" : "not an object";
            return false;
        }
        if (!JsonUtility.TryFromJson(item.GetRawText(), out record, out error)) return false;
        // A null name would be sent as nothing; the rest of a record has safe defaults.
        if (record!.eventName is null)
        {
            error = "'$.eventName' is null, expected a string";
            return false;
        }
        record.insertId ??= "";
        return true;
    }
}
