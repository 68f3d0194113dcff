using Rollmere.Engine;

namespace Tessel.Analytics;

/// <summary>
/// A held event: its name, its properties and custom user properties as text pairs, and a snapshot of the
/// user record of the moment it was processed, so it is sent later with the user properties of that moment.
/// </summary>
[Serializable]
public sealed class TrackEventCacheData
{
    public string eventName = "";
    public List<string> eventDataKeys = new();
    public List<string> eventDataValues = new();
    public UserData? userData;
    public List<string> customUserDataKeys = new();
    public List<string> customUserDataValues = new();

    /// <summary>The event's identity, given when it was raised; stored last, so older texts without it still read.</summary>
    public string insertId = "";

    /// <summary>For reading the stored form.</summary>
    public TrackEventCacheData()
    {
    }

    public TrackEventCacheData(string eventName, Dictionary<string, object?>? eventData, UserData userData, Dictionary<string, object?> customUserDataDict, string? insertId = null)
    {
        this.eventName = eventName;
        this.insertId = string.IsNullOrEmpty(insertId) ? AnalyticsModule.NewInsertId() : insertId;
        int n = eventData?.Count ?? 0;
        eventDataKeys = new List<string>(n);
        eventDataValues = new List<string>(n);
        AnalyticsValues.AppendPairs(eventData, eventDataKeys, eventDataValues);
        // A deep copy through the stored form: the raw conversion text is not part of it.
        this.userData = JsonUtility.FromJson<UserData>(JsonUtility.ToJson(userData));
        customUserDataKeys = new List<string>(customUserDataDict.Count);
        customUserDataValues = new List<string>(customUserDataDict.Count);
        AnalyticsValues.AppendPairs(customUserDataDict, customUserDataKeys, customUserDataValues);
    }

    public Dictionary<string, object?> GetEventData()
    {
        var result = new Dictionary<string, object?>(eventDataKeys?.Count ?? 0);
        AnalyticsValues.AddPairs(result, eventDataKeys, eventDataValues);
        return result;
    }

    /// <summary>The user properties to send: the snapshot's, with the conversion part taken from <paramref name="conversionData"/>.</summary>
    public Dictionary<string, object?> GetUserDataDict(string conversionData)
    {
        userData ??= new UserData();
        userData.SetAppsFlyerConversionData(conversionData);
        var dict = userData.ToDict();
        AnalyticsValues.AddPairs(dict, customUserDataKeys, customUserDataValues);
        return dict;
    }
}
