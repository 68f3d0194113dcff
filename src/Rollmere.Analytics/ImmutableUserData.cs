/*
 * Holds the install's identity and cohort fields and hands them on as event properties. Fields
 * start empty or zero, so a new record fails IsValid until they are filled. Populate does no
 * checking of its own, so a caller that needs a complete record asks IsValid first.
 */
using System.Globalization;
using Rollmere.Engine;

namespace Tessel.Analytics;

/// <summary>What is fixed when the install's user record is made.</summary>
[Serializable]
public sealed class ImmutableUserData : AUserData
{
    public string appName = "";
    public string deviceId = "";

    /// <summary>Creation date, UTC, "yyyy-MM-dd".</summary>
    public string cohortDay = "";

    /// <summary>Day of the year of the creation date, 1 to 366.</summary>
    public int cohortDayNumber;
    public int cohortYearNumber;
    public string startVersion = "";

    /// <summary>
    /// Stops at the first bad field, so one call logs at most one error even when several are
    /// unset.
    /// </summary>
    public bool IsValid()
    {
        if (string.IsNullOrWhiteSpace(appName)) return Fail("appName is invalid");
        if (string.IsNullOrWhiteSpace(deviceId)) return Fail("deviceId is invalid");
        if (string.IsNullOrWhiteSpace(cohortDay)) return Fail("cohortDay is invalid");
        if (string.IsNullOrWhiteSpace(startVersion)) return Fail("startVersion is invalid");
        if (cohortDayNumber <= 0) return Fail("cohortDayNumber is invalid");
        if (cohortYearNumber <= 0) return Fail("cohortYearNumber is invalid");
        return true;
    }

    /// <summary>
    /// Returns false so that a check can log and leave in one statement; MutableUserData.IsValid
    /// uses it too.
    /// </summary>
    internal static bool Fail(string error)
    {
        Log.Error(error);
        return false;
    }

    /// <summary>
    /// Replaces values already stored under these keys. Numbers stay integers, and deviceId goes in
    /// as "uuid".
    /// </summary>
    public override void Populate(Dictionary<string, object?> dictionary)
    {
        dictionary["app"] = appName;
        dictionary["uuid"] = deviceId;
        dictionary["cohort_day"] = cohortDay;
        dictionary["cohort_day_number"] = cohortDayNumber;
        dictionary["cohort_year_number"] = cohortYearNumber;
        dictionary["start_version"] = startVersion;
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "[ImmutableUserData] appName:{0} | deviceId:{1} | cohortDay:{2} | cohortDayNumber:{3} | cohortYearNumber:{4} | startVersion:{5}",
        appName, deviceId, cohortDay, cohortDayNumber, cohortYearNumber, startVersion);
}
