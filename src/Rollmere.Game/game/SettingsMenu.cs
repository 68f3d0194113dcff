using System.Globalization;

namespace Pellmark;

/// <summary>
/// The settings screen at work: shows <see cref="GameSettings"/> and changes them at once, from the
/// pointer, the keyboard or a pad (its <see cref="FocusNavigator"/>). A key row waits for the next
/// key and binds it, or says why not; Esc (or a pad's B) cancels the wait, and otherwise closes the
/// screen. Opened over the garage or the paused run; closing gives Esc back to whoever had it and
/// writes the settings file.
/// </summary>
public sealed class SettingsMenu : Behaviour
{
    /// <summary>A setting shown as a slider, and how its value reads.</summary>
    public enum SliderKind
    {
        Master,
        Music,
        Effects,
        Shake,
        TextSize,
    }

    /// <summary>A setting shown as a two-way switch.</summary>
    public enum SwitchKind
    {
        Window,
        PauseOnFocusLoss,
        MuteOnFocusLoss,
        Ghost,
        /// <summary>The drawing quality: Auto, High, Low in turn.</summary>
        Quality,
    }

    /// <summary>The whole screen (shown while open).</summary>
    public GameObject? screen;

    public readonly Dictionary<SliderKind, Slider> sliders = new();
    public readonly Dictionary<SliderKind, Text> sliderValues = new();
    public readonly Dictionary<SwitchKind, Button> switches = new();
    public readonly Dictionary<GameAction, Button> keyButtons = new();
    public Button? resetKeysButton;
    public Button? doneButton;

    /// <summary>The line under the keys: what a key row waits for, or why a key was refused.</summary>
    public Text? message;

    /// <summary>The action waiting for its key, or null.</summary>
    public GameAction? capturing
    {
        get => _capturing;
        private set
        {
            _capturing = value;
            GameSettings.bindingKey = value is not null;
        }
    }

    private GameAction? _capturing;

    public bool isOpen => screen is not null && screen.activeSelf;

    /// <summary>Heard when the screen closes (the garage's hook gives the focus back).</summary>
    public event Action? closed;

    private Func<bool>? _handler;
    private Func<bool>? _previousHandler;
    private int _version = -1;
    private int _captureFrame = -1;

    /// <summary>Shows the screen with the settings as they are; Esc now closes it.</summary>
    public void Open()
    {
        if (screen is null || isOpen) return;
        _handler ??= HandleBack;
        _previousHandler = Application.backHandler;
        Application.backHandler = _handler;
        capturing = null;
        if (message is not null) message.text = "";
        _version = -1;
        screen.SetActive(true);
        Refresh();
    }

    /// <summary>Hides the screen, hands Esc back and saves.</summary>
    public void Close()
    {
        if (screen is null || !isOpen) return;
        capturing = null;
        screen.SetActive(false);
        if (Application.backHandler == _handler) Application.backHandler = _previousHandler;
        _previousHandler = null;
        GameSettings.Save();
        closed?.Invoke();
    }

    /// <summary>Esc: stops waiting for a key, or closes the screen.</summary>
    public bool HandleBack()
    {
        if (capturing is not null) CancelCapture();
        else Close();
        return true;
    }

    protected override void OnDestroy()
    {
        if (_handler is not null && Application.backHandler == _handler) Application.backHandler = _previousHandler;
    }

    /// <summary>A key row pressed: the next key pressed is offered to the action.</summary>
    public void StartCapture(GameAction action)
    {
        capturing = action;
        _captureFrame = Time.frameCount;
        Say($"Press a key for {GameSettings.ActionName(action)} (Esc cancels)");
        Refresh(force: true);
    }

    private void CancelCapture()
    {
        capturing = null;
        Say("");
        Refresh(force: true);
    }

    /// <summary>Offers <paramref name="key"/> to the action waiting for one; the refusal is shown.</summary>
    public bool Offer(KeyCode key)
    {
        if (capturing is not { } action) return false;
        bool ok = GameSettings.TryBind(action, key, out var why);
        // A refused key keeps the row waiting, so the player can try another.
        if (ok)
        {
            capturing = null;
            GameSettings.Save();
        }
        Say(ok ? why : why + "; press another key", refused: !ok);
        Refresh(force: true);
        return ok;
    }

    public void ResetKeys()
    {
        capturing = null;
        GameSettings.ResetKeys();
        GameSettings.Save();
        Say("Keys are back to their defaults");
    }

    public void Toggle(SwitchKind kind)
    {
        switch (kind)
        {
            case SwitchKind.Window:
                GameSettings.RequestFullScreen(!GameSettings.isFullScreen);
                break;
            case SwitchKind.PauseOnFocusLoss:
                GameSettings.pauseOnFocusLoss = !GameSettings.pauseOnFocusLoss;
                break;
            case SwitchKind.Ghost:
                GameSettings.ghost = !GameSettings.ghost;
                break;
            case SwitchKind.Quality:
                GameSettings.quality = NextQuality(GameSettings.quality);
                break;
            default:
                GameSettings.muteOnFocusLoss = !GameSettings.muteOnFocusLoss;
                break;
        }
        GameSettings.Save();
    }

    public static DrawQuality NextQuality(DrawQuality q) => q switch
    {
        DrawQuality.Auto => DrawQuality.High,
        DrawQuality.High => DrawQuality.Low,
        _ => DrawQuality.Auto,
    };

    /// <summary>The quality switch's caption: Auto says which way it draws now.</summary>
    public static string QualityCaption(DrawQuality q, bool drawingLow) => q switch
    {
        DrawQuality.High => "HIGH",
        DrawQuality.Low => "LOW",
        _ => drawingLow ? "AUTO: LOW" : "AUTO: HIGH",
    };

    /// <summary>Sets a slider's setting from its value.</summary>
    public static void Set(SliderKind kind, float v)
    {
        switch (kind)
        {
            case SliderKind.Master: GameSettings.masterVolume = v; break;
            case SliderKind.Music: GameSettings.musicVolume = v; break;
            case SliderKind.Effects: GameSettings.effectsVolume = v; break;
            case SliderKind.Shake: GameSettings.screenShake = v; break;
            default: GameSettings.textSize = v; break;
        }
    }

    public static float Get(SliderKind kind) => kind switch
    {
        SliderKind.Master => GameSettings.masterVolume,
        SliderKind.Music => GameSettings.musicVolume,
        SliderKind.Effects => GameSettings.effectsVolume,
        SliderKind.Shake => GameSettings.screenShake,
        _ => GameSettings.textSize,
    };

    /// <summary>Left or Right on a control: a slider steps by a tenth, a switch flips; keys and buttons let the focus move.</summary>
    public bool Adjust(Selectable item, int dir)
    {
        foreach (var (kind, slider) in sliders)
        {
            if (slider != item) continue;
            float step = kind == SliderKind.TextSize ? 0.1f : 0.1f * (slider.maxValue - slider.minValue);
            // Steps land on tenths, so a dragged 43% goes to 50% or 40%.
            float next = MathF.Round((slider.value + dir * step) / step) * step;
            slider.value = Math.Clamp(next, slider.minValue, slider.maxValue);
            return true;
        }
        foreach (var (kind, button) in switches)
        {
            if (button != item) continue;
            Toggle(kind);
            return true;
        }
        return false;
    }

    protected override void Update()
    {
        if (!isOpen) return;
        if (capturing is not null)
        {
            if (Input.GetPadButtonDown(PadButton.B)) CancelCapture();
            else if (Time.frameCount != _captureFrame)
            {
                var key = Input.anyKeyDown;
                if (key == KeyCode.Escape) CancelCapture();
                else if (key != KeyCode.None) Offer(key);
            }
        }
        Refresh();
    }

    private void Say(string text, bool refused = false)
    {
        if (message is null) return;
        message.text = text;
        message.color = refused ? Palette.Red : Palette.BlueDark;
    }

    /// <summary>Shows the settings afresh when they changed (from here, a key or another screen).</summary>
    private void Refresh(bool force = false)
    {
        if (!force && _version == GameSettings.version) return;
        _version = GameSettings.version;
        foreach (var (kind, slider) in sliders)
        {
            float v = Get(kind);
            slider.SetValueWithoutNotify(v);
            if (sliderValues.TryGetValue(kind, out var label)) label.text = Percent(v);
        }
        foreach (var (kind, button) in switches)
        {
            if (kind == SwitchKind.Quality)
            {
                SetCaption(button, QualityCaption(GameSettings.quality, GameSettings.drawingLow));
                if (button.targetGraphic is Image q) q.color = Palette.Blue;
                continue;
            }
            bool on = kind switch
            {
                SwitchKind.Window => GameSettings.isFullScreen,
                SwitchKind.PauseOnFocusLoss => GameSettings.pauseOnFocusLoss,
                SwitchKind.Ghost => GameSettings.ghost,
                _ => GameSettings.muteOnFocusLoss,
            };
            string caption = kind == SwitchKind.Window ? (on ? "FULL SCREEN" : "WINDOWED") : on ? "ON" : "OFF";
            SetCaption(button, caption);
            if (button.targetGraphic is Image face) face.color = kind == SwitchKind.Window ? Palette.Blue : on ? Palette.Go : Palette.Steel;
        }
        foreach (var (action, button) in keyButtons)
            SetCaption(button, capturing == action ? "..." : GameSettings.KeyName(GameSettings.Key(action)));
    }

    public static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + "%";

    private static void SetCaption(Button button, string caption)
    {
        var text = button.transform.Find("Caption")?.Find("Text")?.GetComponent<Text>();
        if (text is not null && text.text != caption) text.text = caption;
    }
}
