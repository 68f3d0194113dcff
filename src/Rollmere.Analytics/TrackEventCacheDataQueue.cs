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

    public static TrackEventCacheDataQueue Load()
    {
        string text = SettingsStore.GetString(m_eventsToTrackKey, "");
        if (text.Length == 0) return new TrackEventCacheDataQueue();
        if (JsonUtility.TryFromJson<TrackEventCacheDataQueue>(text, out var queue, out _) && queue is not null)
        {
            // A null list or null entries would make the next dequeue fail; they count as a broken text.
            if (queue.m_data is not null && !queue.m_data.Contains(null!)) return queue;
        }
        Log.Warning("Saved data is corrupted, creating new Queue");
        return new TrackEventCacheDataQueue();
    }
}
