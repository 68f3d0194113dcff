using System.Globalization;
using Pellmark;
using Tessel.Analytics;

/// <summary>
/// The player's progress as custom user properties: refreshed before every game event and sent with it.
/// Stored as JSON under <see cref="GLOBAL_PARAMS_KEY"/>; field names match their property keys.
/// </summary>
[Serializable]
public sealed class AnalyticsGlobalParams : AUserData
{
    public const string GLOBAL_PARAMS_KEY = "Rollmere_Analytics_GlobalParams";

    /// <summary>"hh" is the 12-hour clock, with no day-half marker, as the reports have always been read.</summary>
    public const string LastLoginFormat = "yyyy-MM-dd hh:mm:ss";

    public RuntimePlatform platform;
    public string? device_model;
    public int cohort_weekday;
    public int sessions;
    public int session_during_day;
    public int active_days_in_game;
    public int days_after_install;
    public string? last_time_login;
    public int time_spent_in_game;
    public int fps;
    public int total_times_played;
    public int total_wins;
    public int wins_in_a_row;
    public int losses_in_a_row;
    public int level;
    public int hex_level;
    public int hex_slots_filled;
    public int max_part_level;
    public int spikes_level;
    public int laser_level;
    public int bouncer_level;
    public int grenade_level;
    public int blower_level;
    public int stun_level;

    /// <summary>Monday 1 to Saturday 6, Sunday 7.</summary>
    public static int Weekday(DateTime utc) => utc.DayOfWeek == DayOfWeek.Sunday ? 7 : (int)utc.DayOfWeek;

    /// <summary>Reads the counters from the store and the progress from the game controller; without a controller nothing changes.</summary>
    public void UpdateValues()
    {
        var gc = GameController.instance;
        if (gc is null || !EngineObject.Exists(gc)) return;
        var now = Clock.UtcNow;

        platform = Application.platform;
        device_model = DeviceInfo.model;
        cohort_weekday = Weekday(now);

        sessions = SettingsStore.GetInt("AGP_SESSIONS", 1);
        session_during_day = SettingsStore.GetInt("NUMBER_SESSION", 1);
        active_days_in_game = SettingsStore.GetInt("AGP_ACTIVE_DAYS_IN_GAME", 1);

        if (SettingsStore.GetInt("AGP_SECONDS_EPOCH_INSTALL", 0) == 0)
        {
            SettingsStore.SetInt("AGP_SECONDS_EPOCH_INSTALL", GameController.GetSecondsEpoch());
            SettingsStore.Save();
        }
        days_after_install = (int)((float)(GameController.GetSecondsEpoch() - SettingsStore.GetInt("AGP_SECONDS_EPOCH_INSTALL", 0)) / 86400f);

        string nowText = now.ToString(LastLoginFormat, CultureInfo.InvariantCulture);
        last_time_login = SettingsStore.GetString("AGP_LAST_TIME_LOGIN", nowText);
        SettingsStore.SetString("AGP_LAST_TIME_LOGIN", nowText);
        SettingsStore.Save();

        total_times_played = SettingsStore.GetInt("AGP_TOTAL_TIMES_PLAYED", 1);
        total_wins = SettingsStore.GetInt("AGP_TOTAL_WINS", 0);
        wins_in_a_row = SettingsStore.GetInt("AGP_WINS_IN_A_ROW", 0);
        losses_in_a_row = SettingsStore.GetInt("AGP_LOSSES_IN_A_ROW", 0);

        level = gc.levelNumber;
        hex_level = gc.machineSettings.currUpgradeIndex + 1;
        hex_slots_filled = gc.GetWeaponsCounter();
        spikes_level = gc.spikesWeapon.currUpgradeIndex + 1;
        laser_level = gc.laserWeapon.currUpgradeIndex + 1;
        bouncer_level = gc.bouncerWeapon.currUpgradeIndex + 1;
        grenade_level = gc.grenadeWeapon.currUpgradeIndex + 1;
        blower_level = gc.blowerWeapon.currUpgradeIndex + 1;
        stun_level = gc.stunGunWeapon.currUpgradeIndex + 1;
        max_part_level = Math.Max(Math.Max(Math.Max(spikes_level, laser_level), Math.Max(bouncer_level, grenade_level)), Math.Max(blower_level, stun_level));

        Save();
    }

    /// <summary>The sent fields in stored order; the time in game is the module's to report, so it is left out.</summary>
    public override void Populate(Dictionary<string, object?> dictionary)
    {
        dictionary["platform"] = platform;
        dictionary["device_model"] = device_model;
        dictionary["cohort_weekday"] = cohort_weekday;
        dictionary["sessions"] = sessions;
        dictionary["session_during_day"] = session_during_day;
        dictionary["active_days_in_game"] = active_days_in_game;
        dictionary["days_after_install"] = days_after_install;
        dictionary["last_time_login"] = last_time_login;
        dictionary["fps"] = fps;
        dictionary["total_times_played"] = total_times_played;
        dictionary["total_wins"] = total_wins;
        dictionary["wins_in_a_row"] = wins_in_a_row;
        dictionary["losses_in_a_row"] = losses_in_a_row;
        dictionary["level"] = level;
        dictionary["hex_level"] = hex_level;
        dictionary["hex_slots_filled"] = hex_slots_filled;
        dictionary["max_part_level"] = max_part_level;
        dictionary["spikes_level"] = spikes_level;
        dictionary["laser_level"] = laser_level;
        dictionary["bouncer_level"] = bouncer_level;
        dictionary["grenade_level"] = grenade_level;
        dictionary["blower_level"] = blower_level;
        dictionary["stun_level"] = stun_level;
    }

    /// <summary>Puts the record into the store; it reaches the disk with the store's next flush.</summary>
    public void Save() => SettingsStore.SetString(GLOBAL_PARAMS_KEY, JsonUtility.ToJson(this));

    /// <summary>The stored record, or a new one (numbers 0, texts absent) when there is none or it cannot be read; true for a new one.</summary>
    public static bool Load(out AnalyticsGlobalParams globalParams)
    {
        string text = SettingsStore.GetString(GLOBAL_PARAMS_KEY, "");
        if (text.Length > 0 && JsonUtility.TryFromJson<AnalyticsGlobalParams>(text, out var read, out _) && read is not null)
        {
            globalParams = read;
            return false;
        }
        Log.Warning("New user");
        globalParams = new AnalyticsGlobalParams();
        return true;
    }
}
