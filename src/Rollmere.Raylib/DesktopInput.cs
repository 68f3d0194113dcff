using System.Numerics;
using Pellmark;
using Raylib_cs;

namespace Rollmere.Desktop;

/// <summary>
/// The keyboard and pads as the engine sees them: every key the engine knows, every pad folded into
/// one (any pad's button counts, the left stick pushes the D-pad), the player's bound keys, the pad
/// mappings a player may put in the data folder, and the sound muted while the window is away.
/// </summary>
internal static class DesktopInput
{
    /// <summary>A player's own pad mappings (the SDL game controller database format), read at start.</summary>
    public const string MappingsFile = "gamecontrollerdb.txt";

    private const int MaxGamepads = 4;
    private const long MaxMappingsBytes = 4 * 1024 * 1024;

    private static readonly KeyboardKey[] Keys = BuildKeyTable();

    private static readonly (PadButton pad, GamepadButton raylib)[] Buttons =
    {
        (PadButton.A, GamepadButton.RightFaceDown), (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft), (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.Start, GamepadButton.MiddleRight), (PadButton.Back, GamepadButton.MiddleLeft),
        (PadButton.DPadUp, GamepadButton.LeftFaceUp), (PadButton.DPadDown, GamepadButton.LeftFaceDown),
        (PadButton.DPadLeft, GamepadButton.LeftFaceLeft), (PadButton.DPadRight, GamepadButton.LeftFaceRight),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1), (PadButton.RightShoulder, GamepadButton.RightTrigger1),
    };

    private static bool _muted;

    /// <summary>The raylib key of an engine key (Null for none).</summary>
    internal static KeyboardKey ToRaylib(KeyCode key) => Keys[(int)key];

    private static KeyboardKey[] BuildKeyTable()
    {
        var all = Enum.GetValues<KeyCode>();
        var table = new KeyboardKey[all.Length];
        foreach (var k in all)
        {
            string name = k.ToString();
            table[(int)k] = k switch
            {
                KeyCode.None => KeyboardKey.Null,
                KeyCode.Return => KeyboardKey.Enter,
                KeyCode.LeftArrow => KeyboardKey.Left,
                KeyCode.RightArrow => KeyboardKey.Right,
                KeyCode.UpArrow => KeyboardKey.Up,
                KeyCode.DownArrow => KeyboardKey.Down,
                >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => KeyboardKey.Zero + (k - KeyCode.Alpha0),
                _ => Enum.TryParse<KeyboardKey>(name, out var rl) ? rl : KeyboardKey.Null,
            };
        }
        return table;
    }

    /// <summary>
    /// Hands the engine the frame's input: the pointer, the buttons (the right button, the drive key and a pad
    /// drive like a finger on the screen), the wheel, the touches, then every key and pad button.
    /// </summary>
    public static void FeedFrame()
    {
        var mouse = Raylib.GetMousePosition();
        Input.SetPointerPosition(new Vector2(mouse.X, mouse.Y));
        bool left = Raylib.IsMouseButtonDown(MouseButton.Left);
        bool right = Raylib.IsMouseButtonDown(MouseButton.Right);
        bool space = Held(GameAction.Drive);
        Input.SetButton(0, left || right || space || GamepadDrives() || Autoplay.holding);
        Input.SetButton(1, right);
        Input.SetButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) Input.AddScroll(new Vector2(wheel.X, wheel.Y));
        int touches = Raylib.GetTouchPointCount();
        Touches.Clear();
        for (int i = 0; i < touches; i++)
        {
            var tp = Raylib.GetTouchPosition(i);
            Touches.Add(new Touch(Raylib.GetTouchPointId(i), new Vector2(tp.X, tp.Y), TouchPhase.Moved));
        }
        Input.SetTouches(Touches);
        Feed();
        foreach (var (key, rl) in KeyMap) Input.SetKey(key, Raylib.IsKeyDown(rl));
    }

    // Reused every frame: feeding input allocates nothing.
    private static readonly List<Touch> Touches = new();

    private static readonly (KeyCode, KeyboardKey)[] KeyMap =
    {
        (KeyCode.Space, KeyboardKey.Space), (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Return, KeyboardKey.Enter),
        (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right), (KeyCode.UpArrow, KeyboardKey.Up),
        (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.F1, KeyboardKey.F1), (KeyCode.F2, KeyboardKey.F2),
        (KeyCode.F3, KeyboardKey.F3), (KeyCode.F11, KeyboardKey.F11), (KeyCode.F12, KeyboardKey.F12),
        (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.LeftControl, KeyboardKey.LeftControl),
        (KeyCode.M, KeyboardKey.M), (KeyCode.R, KeyboardKey.R), (KeyCode.P, KeyboardKey.P),
        (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Delete, KeyboardKey.Delete), (KeyCode.Backspace, KeyboardKey.Backspace),
        (KeyCode.B, KeyboardKey.B), (KeyCode.U, KeyboardKey.U), (KeyCode.G, KeyboardKey.G),
    };

    /// <summary>Esc, or a gamepad's Start: the game's back key.</summary>
    public static bool BackPressed()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) return true;
        for (int pad = 0; pad < MaxGamepads; pad++)
            if (Raylib.IsGamepadAvailable(pad) && Raylib.IsGamepadButtonPressed(pad, GamepadButton.MiddleRight)) return true;
        return false;
    }

    /// <summary>Any pad's A (the bottom face button) or right trigger drives; a trigger counts from half-way down.</summary>
    private static bool GamepadDrives()
    {
        for (int pad = 0; pad < MaxGamepads; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            if (Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceDown) || Raylib.IsGamepadButtonDown(pad, GamepadButton.RightTrigger2)) return true;
            // The trigger axis runs from -1 (released) to 1 (pressed home).
            if (Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger) > 0f) return true;
        }
        return false;
    }

    /// <summary>Hands the engine every key's state and the pads' buttons; allocates nothing.</summary>
    public static void Feed()
    {
        for (int i = 1; i < Keys.Length; i++)
            if (Keys[i] != KeyboardKey.Null) Input.SetKey((KeyCode)i, Raylib.IsKeyDown(Keys[i]));
        for (int b = 0; b < Buttons.Length; b++)
        {
            var (pad, rl) = Buttons[b];
            bool held = false;
            for (int p = 0; p < MaxGamepads && !held; p++)
                held = Raylib.IsGamepadAvailable(p) && (Raylib.IsGamepadButtonDown(p, rl) || StickHolds(p, pad));
            Input.SetPadButton(pad, held);
        }
    }

    // The left stick past half-way counts as the D-pad, so a pad without one still moves through menus.
    private static bool StickHolds(int pad, PadButton button)
    {
        const float Threshold = 0.5f;
        return button switch
        {
            PadButton.DPadUp => Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY) < -Threshold,
            PadButton.DPadDown => Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY) > Threshold,
            PadButton.DPadLeft => Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX) < -Threshold,
            PadButton.DPadRight => Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX) > Threshold,
            _ => false,
        };
    }

    /// <summary>The key bound to <paramref name="action"/> is held (not while the settings wait for a key to bind).</summary>
    public static bool Held(GameAction action)
    {
        var k = ToRaylib(GameSettings.Key(action));
        return k != KeyboardKey.Null && !GameSettings.bindingKey && Raylib.IsKeyDown(k);
    }

    /// <summary>The key bound to <paramref name="action"/> went down this frame (not while a key is being bound).</summary>
    public static bool Pressed(GameAction action)
    {
        var k = ToRaylib(GameSettings.Key(action));
        return k != KeyboardKey.Null && !GameSettings.bindingKey && Raylib.IsKeyPressed(k);
    }

    /// <summary>
    /// Gives raylib the player's pad mappings when the data folder has them (its own built-in ones serve
    /// otherwise). A file that cannot be read or is not mappings costs one line and nothing else.
    /// </summary>
    public static void LoadMappings(string dataDir)
    {
        var path = Path.Combine(dataDir, MappingsFile);
        var text = ReadMappings(path, out var problem);
        if (text is null)
        {
            if (problem is not null) Log.Warning(problem);
            return;
        }
        int added = Raylib.SetGamepadMappings(text);
        if (added > 0) Log.Info($"Pad mappings read from {path} ({added} added)");
        else Log.Warning($"{path} holds no pad mappings raylib could use; the built-in ones serve");
    }

    /// <summary>The mappings' text, or null (with the reason, or none when there is simply no file).</summary>
    internal static string? ReadMappings(string path, out string? problem)
    {
        problem = null;
        string text;
        try
        {
            text = AtomicFile.ReadAllText(path, MaxMappingsBytes);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder, pipe or device at the name, a huge file, one we may not read.
            problem = $"Pad mappings {path} not used ({e.Message}); the built-in ones serve";
            return null;
        }
        // raylib's parser wants text lines; a zero byte would cut the string short at the native side.
        if (text.Contains('\0'))
        {
            problem = $"Pad mappings {path} not used (not a text file); the built-in ones serve";
            return null;
        }
        return text;
    }

    /// <summary>Silences the whole mix while the window is away, when the player asked for that.</summary>
    public static void FollowFocus()
    {
        bool mute = GameSettings.mutedByFocus;
        if (mute == _muted || !Raylib.IsAudioDeviceReady()) return;
        _muted = mute;
        Raylib.SetMasterVolume(mute ? 0f : 1f);
    }
}
