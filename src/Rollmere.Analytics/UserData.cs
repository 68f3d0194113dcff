using System.Globalization;
using Rollmere.Engine;

namespace Tessel.Analytics;

/// <summary>
/// The install's user record: install-time data, changing data and the attribution data, stored as JSON under
/// <see cref="USER_DATA_KEY"/>. Its user properties accompany every event.
/// </summary>
[Serializable]
public sealed class UserData
{
    public const string USER_DATA_KEY = "Analytics_User_Data";

    /// <summary>Start of the latest session (or the creation time) as a UTC date-time in binary form: ticks plus 2^62.</summary>
    public long lastSessionDateTime;
    public ConversionData? conversionData = new();
    public ImmutableUserData? immutableUserData = new();
    public MutableUserData? mutableUserData = new();

    /// <summary>The attribution data as delivered in this run; never stored, so empty after a restart.</summary>
    [NonSerialized]
    public string rawConversionData = "";

    [NonSerialized]
    private readonly Dictionary<string, object?> userDataDictionary = new(15);

    public bool HasConversionData() => conversionData is not null && conversionData.IsValid();

    public bool IsValid()
    {
        if (immutableUserData is null) return ImmutableUserData.Fail("immutableUserData is null");
        if (mutableUserData is null) return ImmutableUserData.Fail("mutableUserData is null");
        if (conversionData is null) return ImmutableUserData.Fail("conversionData is null");
        return immutableUserData.IsValid() && mutableUserData.IsValid();
    }

    /// <summary>
    /// The record's user properties. The dictionary is the record's own and reused: callers may add to it,
    /// and the next call discards those additions.
    /// </summary>
    public Dictionary<string, object?> ToDict()
    {
        userDataDictionary.Clear();
        immutableUserData?.Populate(userDataDictionary);
        mutableUserData?.Populate(userDataDictionary);
        conversionData?.Populate(userDataDictionary);
        return userDataDictionary;
    }

    public void SetAppsFlyerConversionData(string? data)
    {
        rawConversionData = data ?? "";
        conversionData ??= new ConversionData();
        conversionData.SetConversionData(data);
    }

    /// <summary>Puts the record into the store; it reaches the disk with the store's next flush.</summary>
    public void Save() => SettingsStore.SetString(USER_DATA_KEY, JsonUtility.ToJson(this));

    /// <summary>Loads the stored record; makes and stores a new one when there is none or it cannot be used. True: a new user.</summary>
    public static bool Load(out UserData userData)
    {
        string text = SettingsStore.GetString(USER_DATA_KEY, "");
        if (text.Length > 0)
        {
            if (!JsonUtility.TryFromJson<UserData>(text, out var stored, out _) || stored is null)
            {
                Log.Error("Old user, but serialization failed!");
            }
            else if (stored.IsValid())
            {
                userData = stored;
                return false;
            }
            else
            {
                Log.Error("Old user, but data is not valid!\n" + stored);
            }
        }
        userData = CreateNew();
        return true;
    }

    public static UserData CreateNew()
    {
        var now = Clock.UtcNow;
        var record = new UserData
        {
            lastSessionDateTime = ToBinaryUtc(now),
            conversionData = new ConversionData(),
            immutableUserData = new ImmutableUserData
            {
                appName = Application.productName,
                deviceId = DeviceInfo.uniqueIdentifier,
                cohortDay = now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
                cohortDayNumber = now.DayOfYear,
                cohortYearNumber = now.Year,
                startVersion = Application.version,
            },
            mutableUserData = new MutableUserData
            {
                appVersion = Application.version,
            },
        };
        record.Save();
        return record;
    }

    /// <summary>A UTC time in the stored 64-bit form.</summary>
    public static long ToBinaryUtc(DateTime utc) => DateTime.SpecifyKind(utc, DateTimeKind.Utc).ToBinary();

    public static DateTime FromBinaryUtc(long value)
    {
        try
        {
            return DateTime.FromBinary(value).ToUniversalTime();
        }
        catch (ArgumentException)
        {
            // A hand-edited value out of range reads as the earliest time, so the next session counts as a new day.
            return DateTime.MinValue;
        }
    }

    public override string ToString()
    {
        var text = new System.Text.StringBuilder();
        text.Append("[UserData] lastLoginDateTime:")
            .Append(FromBinaryUtc(lastSessionDateTime).ToString(CultureInfo.InvariantCulture)).Append('\n');
        if (immutableUserData is not null) text.Append(immutableUserData).Append('\n');
        if (mutableUserData is not null) text.Append(mutableUserData).Append("\n\n");
        text.Append(JsonUtility.ToJson(this));
        return text.ToString();
    }
}
