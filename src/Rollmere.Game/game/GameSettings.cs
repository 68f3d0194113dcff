using System.Globalization;

namespace Pellmark;

/// <summary>What the player can bind to a key.</summary>
public enum GameAction
{
    Drive,
    Pause,
    Restart,
    FullScreen,
}

/// <summary>How the picture is drawn: chosen by the frame times (Auto), or always smooth edges (High) or the cheap way (Low).</summary>
public enum DrawQuality
{
    Auto,
    High,
    Low,
}

/// <summary>
/// The player's settings: volumes, screen shake, text size, the window, what losing the focus does,
/// and the keys of the four actions. They live in the desktop preferences file, not the settings
/// store: the tutorial erases that store, and a player's settings must outlive it. A setter applies
/// the value at once (the sound manager, <see cref="Text.globalScale"/>, <see cref="shakeScale"/>
/// read them) and writes it into the preferences; <see cref="Save"/> puts them on disk.
/// </summary>
public static class GameSettings
{
    public const string MasterKey = "settings.masterVolume";
    public const string MusicKey = "settings.musicVolume";
    public const string EffectsKey = "settings.effectsVolume";
    public const string ShakeKey = "settings.screenShake";
    public const string TextSizeKey = "settings.textSize";
    public const string PauseOnFocusLossKey = "settings.pauseOnFocusLoss";
    public const string MuteOnFocusLossKey = "settings.muteOnFocusLoss";
    public const string GhostKey = "settings.ghost";
    public const string KeyPrefix = "keys.";
    public const string QualityKey = "settings.quality";

    /// <summary>The window remembers its full-screen state under this key (the host writes it).</summary>
    public const string FullScreenKey = "window.fullScreen";

    public const float MinTextSize = 0.8f;
    public const float MaxTextSize = 1.3f;

    /// <summary>No text on screen is drawn smaller than this many pixels (at 96 dpi; more on a denser screen and at a larger text size).</summary>
    public const float MinTextPixels = 12f;

    private static readonly KeyCode[] Defaults = { KeyCode.Space, KeyCode.Escape, KeyCode.R, KeyCode.F11 };
    private static readonly KeyCode[] Keys = (KeyCode[])Defaults.Clone();

    private static bool _loaded;
    private static float _master = 1f, _music = 1f, _effects = 1f, _shake = 1f, _text = 1f;
    private static bool _pauseOnFocusLoss = true, _muteOnFocusLoss = true, _ghost = true;
    private static bool? _fullScreenRequest;
    private static DrawQuality _quality;

    static GameSettings() => AppRuntime.RegisterReset(static () =>
    {
        _loaded = false;
        _master = _music = _effects = _shake = _text = 1f;
        _pauseOnFocusLoss = _muteOnFocusLoss = _ghost = true;
        _quality = DrawQuality.Auto;
        drawingLow = false;
        Array.Copy(Defaults, Keys, Keys.Length);
        _fullScreenRequest = null;
        isFullScreen = false;
        bindingKey = false;
        shakeScale = 1f;
        version++;
    });

    /// <summary>How strongly the camera shakes and the screen flashes, 0 to 1; the camera rig and the flashes read it.</summary>
    public static float shakeScale = 1f;

    /// <summary>Grows on every change, so a prompt or a screen knows to show the settings afresh.</summary>
    public static int version { get; private set; }

    /// <summary>True while the settings wait for a key to bind: the host's bound keys stand still then.</summary>
    public static bool bindingKey;

    /// <summary>Whether the window is in full screen now; the host keeps it up to date.</summary>
    public static bool isFullScreen;

    /// <summary>Reads every setting from the preferences (a value out of range is brought into it; stored keys that clash fall back to the defaults).</summary>
    public static void Load()
    {
        _loaded = true;
        _master = Unit(Preferences.GetFloat(MasterKey, 1f));
        _music = Unit(Preferences.GetFloat(MusicKey, 1f));
        _effects = Unit(Preferences.GetFloat(EffectsKey, 1f));
        _shake = Unit(Preferences.GetFloat(ShakeKey, 1f));
        _text = Math.Clamp(Preferences.GetFloat(TextSizeKey, 1f), MinTextSize, MaxTextSize);
        _pauseOnFocusLoss = Preferences.GetBool(PauseOnFocusLossKey, true);
        _muteOnFocusLoss = Preferences.GetBool(MuteOnFocusLossKey, true);
        _ghost = Preferences.GetBool(GhostKey, true);
        _quality = Enum.TryParse<DrawQuality>(Preferences.GetString(QualityKey, nameof(DrawQuality.Auto)), out var q) && Enum.IsDefined(q) ? q : DrawQuality.Auto;
        var stored = new KeyCode[Keys.Length];
        bool good = true;
        for (int i = 0; i < Keys.Length; i++)
        {
            string name = Preferences.GetString(KeyPrefix + ActionKey((GameAction)i), Defaults[i].ToString());
            stored[i] = Enum.TryParse<KeyCode>(name, out var k) && Enum.IsDefined(k) && k != KeyCode.None && (Bindable(k) || k == Defaults[i]) ? k : Defaults[i];
            for (int j = 0; j < i; j++) good &= stored[j] != stored[i];
        }
        if (!good) Log.Warning("Two actions were stored on one key; the keys are back to their defaults");
        Array.Copy(good ? stored : Defaults, Keys, Keys.Length);
        Apply();
    }

    private static void EnsureLoaded()
    {
        if (!_loaded) Load();
    }

    private static float Unit(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;

    private static void Apply()
    {
        shakeScale = _shake;
        Text.globalScale = _text;
        Text.minPixelSize = MinTextPixels;
        version++;
    }

    private static void Put(string key, float value)
    {
        Preferences.SetFloat(key, value);
        Apply();
    }

    public static float masterVolume
    {
        get { EnsureLoaded(); return _master; }
        set { EnsureLoaded(); _master = Unit(value); Put(MasterKey, _master); }
    }

    public static float musicVolume
    {
        get { EnsureLoaded(); return _music; }
        set { EnsureLoaded(); _music = Unit(value); Put(MusicKey, _music); }
    }

    public static float effectsVolume
    {
        get { EnsureLoaded(); return _effects; }
        set { EnsureLoaded(); _effects = Unit(value); Put(EffectsKey, _effects); }
    }

    /// <summary>Screen shake and flashes, 0 (none) to 1 (as designed).</summary>
    public static float screenShake
    {
        get { EnsureLoaded(); return _shake; }
        set { EnsureLoaded(); _shake = Unit(value); Put(ShakeKey, _shake); }
    }

    /// <summary>The text size against the authored one, <see cref="MinTextSize"/> to <see cref="MaxTextSize"/>.</summary>
    public static float textSize
    {
        get { EnsureLoaded(); return _text; }
        set { EnsureLoaded(); _text = float.IsFinite(value) ? Math.Clamp(value, MinTextSize, MaxTextSize) : 1f; Put(TextSizeKey, _text); }
    }

    /// <summary>A run pauses behind the overlay when the window loses the focus.</summary>
    public static bool pauseOnFocusLoss
    {
        get { EnsureLoaded(); return _pauseOnFocusLoss; }
        set
        {
            EnsureLoaded();
            _pauseOnFocusLoss = value;
            Preferences.SetBool(PauseOnFocusLossKey, value);
            Apply();
        }
    }

    /// <summary>The sound goes quiet while the window does not have the focus.</summary>
    public static bool muteOnFocusLoss
    {
        get { EnsureLoaded(); return _muteOnFocusLoss; }
        set
        {
            EnsureLoaded();
            _muteOnFocusLoss = value;
            Preferences.SetBool(MuteOnFocusLossKey, value);
            Apply();
        }
    }

    /// <summary>A translucent machine replays the best run of the level beside the player's.</summary>
    public static bool ghost
    {
        get { EnsureLoaded(); return _ghost; }
        set
        {
            EnsureLoaded();
            _ghost = value;
            Preferences.SetBool(GhostKey, value);
            Apply();
        }
    }

    /// <summary>The drawing quality the player chose; the host carries it out.</summary>
    public static DrawQuality quality
    {
        get { EnsureLoaded(); return _quality; }
        set
        {
            EnsureLoaded();
            _quality = Enum.IsDefined(value) ? value : DrawQuality.Auto;
            Preferences.SetString(QualityKey, _quality.ToString());
            Apply();
        }
    }

    /// <summary>Whether the host draws the cheap way now (Low, or Auto after slow frames); the settings screen shows it.</summary>
    public static bool drawingLow
    {
        get => _drawingLow;
        set
        {
            if (_drawingLow == value) return;
            _drawingLow = value;
            version++;
        }
    }

    private static bool _drawingLow;

    /// <summary>True while the sound should be silent: the window lost the focus and the player wants quiet then.</summary>
    public static bool mutedByFocus => muteOnFocusLoss && !Application.isFocused;

    /// <summary>What music plays at, master included (0 while muted by the focus).</summary>
    public static float musicGain => mutedByFocus ? 0f : masterVolume * musicVolume;

    /// <summary>What effects play at, master included (0 while muted by the focus).</summary>
    public static float effectsGain => mutedByFocus ? 0f : masterVolume * effectsVolume;

    /// <summary>Asks for full screen (true) or a window; the host carries it out and remembers it.</summary>
    public static void RequestFullScreen(bool fullScreen)
    {
        _fullScreenRequest = fullScreen;
        // Without a host (headless) the wish is all there is.
        isFullScreen = fullScreen;
        version++;
    }

    /// <summary>The host takes the pending full-screen wish, if any.</summary>
    public static bool? TakeFullScreenRequest()
    {
        var r = _fullScreenRequest;
        _fullScreenRequest = null;
        return r;
    }

    /// <summary>The key bound to <paramref name="action"/>.</summary>
    public static KeyCode Key(GameAction action)
    {
        EnsureLoaded();
        return Keys[(int)action];
    }

    /// <summary>The default key of <paramref name="action"/>.</summary>
    public static KeyCode DefaultKey(GameAction action) => Defaults[(int)action];

    /// <summary>
    /// Binds <paramref name="key"/> to <paramref name="action"/>; refused (false, with the reason for the
    /// player) when another action has it or the menus need it.
    /// </summary>
    public static bool TryBind(GameAction action, KeyCode key, out string message)
    {
        EnsureLoaded();
        if (!Bindable(key) && !(key == KeyCode.Escape && action == GameAction.Pause))
        {
            message = key is KeyCode.Escape or KeyCode.Return or KeyCode.Tab or KeyCode.UpArrow or KeyCode.DownArrow or KeyCode.LeftArrow or KeyCode.RightArrow
                ? $"{KeyName(key)} is kept for the menus"
                : $"{KeyName(key)} cannot be bound";
            return false;
        }
        for (int i = 0; i < Keys.Length; i++)
        {
            if (i == (int)action || Keys[i] != key) continue;
            message = $"{KeyName(key)} is already {ActionName((GameAction)i)}";
            return false;
        }
        Keys[(int)action] = key;
        Preferences.SetString(KeyPrefix + ActionKey(action), key.ToString());
        message = $"{ActionName(action)}: {KeyName(key)}";
        Apply();
        return true;
    }

    /// <summary>Every action back on its default key.</summary>
    public static void ResetKeys()
    {
        EnsureLoaded();
        Array.Copy(Defaults, Keys, Keys.Length);
        for (int i = 0; i < Keys.Length; i++) Preferences.DeleteKey(KeyPrefix + ActionKey((GameAction)i));
        Apply();
    }

    /// <summary>Writes the settings file now; false when it could not be written (logged).</summary>
    public static bool Save() => Preferences.Save();

    /// <summary>Keys that may carry an action: not the menus' Esc, Enter, Tab and arrows.</summary>
    public static bool Bindable(KeyCode key)
        => key is not (KeyCode.None or KeyCode.Escape or KeyCode.Return or KeyCode.Tab
            or KeyCode.UpArrow or KeyCode.DownArrow or KeyCode.LeftArrow or KeyCode.RightArrow);

    private static string ActionKey(GameAction action) => action switch
    {
        GameAction.Drive => "drive",
        GameAction.Pause => "pause",
        GameAction.Restart => "restart",
        _ => "fullScreen",
    };

    /// <summary>The action as the player reads it.</summary>
    public static string ActionName(GameAction action) => action switch
    {
        GameAction.Drive => "Drive",
        GameAction.Pause => "Pause",
        GameAction.Restart => "Restart",
        _ => "Full screen",
    };

    /// <summary>A key as the player reads it on a key cap.</summary>
    public static string KeyName(KeyCode key) => key switch
    {
        KeyCode.Escape => "Esc",
        KeyCode.Return => "Enter",
        KeyCode.LeftArrow => "Left",
        KeyCode.RightArrow => "Right",
        KeyCode.UpArrow => "Up",
        KeyCode.DownArrow => "Down",
        KeyCode.LeftShift => "Shift",
        KeyCode.LeftControl => "Ctrl",
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((int)(key - KeyCode.Alpha0)).ToString(CultureInfo.InvariantCulture),
        _ => key.ToString(),
    };
}
