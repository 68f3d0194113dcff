using System.Globalization;

namespace Tessel.Analytics;

/// <summary>What changes over the install's life: version and device refreshed at start-up, the session counters.</summary>
[Serializable]
public sealed class MutableUserData : AUserData
{
    public string appVersion = "";

    /// <summary>"tab" or "phone".</summary>
    public string deviceType = "";
    public int session;

    /// <summary>Session openings that fell on another UTC day than the one before.</summary>
    public int activeDaysAfterInstall;

    /// <summary>Seconds spent in sessions, advanced with each processed event.</summary>
    public int timeSpentInGame;

    public bool IsValid()
    {
        if (string.IsNullOrWhiteSpace(appVersion)) return ImmutableUserData.Fail("appVersion is invalid");
        if (string.IsNullOrWhiteSpace(deviceType)) return ImmutableUserData.Fail("deviceType is invalid");
        if (session < 0) return ImmutableUserData.Fail("session is invalid");
        if (timeSpentInGame < 0) return ImmutableUserData.Fail("timeSpentInGame is invalid");
        return true;
    }

    public override void Populate(Dictionary<string, object?> dictionary)
    {
        dictionary["app_version"] = appVersion;
        dictionary["device_type"] = deviceType;
        dictionary["session"] = session;
        dictionary["active_days_after_install"] = activeDaysAfterInstall;
        dictionary["time_spent_in_game"] = timeSpentInGame;
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "[MutableUserData] appVersion:{0} | deviceType:{1} | session:{2} | daysAfterInstall:{3} | timeSpentInGame:{4}",
        appVersion, deviceType, session, activeDaysAfterInstall, timeSpentInGame);
}
