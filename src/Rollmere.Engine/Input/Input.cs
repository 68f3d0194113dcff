using System.Numerics;

namespace Rollmere.Engine;

public enum KeyCode
{
    None,
    Space,
    Escape,
    Return,
    Backspace,
    Tab,
    LeftArrow,
    RightArrow,
    UpArrow,
    DownArrow,
    F1,
    F2,
    F3,
    F4,
    F5,
    F6,
    F7,
    F8,
    F9,
    F10,
    F11,
    F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    LeftShift,
    LeftControl,
    Delete,
}

/// <summary>A game pad's buttons by place (A is the bottom face button, Back the left middle one).</summary>
public enum PadButton
{
    A,
    B,
    X,
    Y,
    Start,
    Back,
    DPadUp,
    DPadDown,
    DPadLeft,
    DPadRight,
    LeftShoulder,
    RightShoulder,
}

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

public readonly record struct Touch(int fingerId, Vector2 position, TouchPhase phase);

/// <summary>
/// What the player does this frame. The host (or a test) writes the raw state; <see cref="GameLoop.Frame"/>
/// takes a snapshot at its start so every reader in the frame sees the same thing.
/// Screen positions are in pixels from the window's top-left corner, y pointing down.
/// A touch counts as pointer button 0. Pad buttons are those of any pad; the D-pad also counts as the
/// arrow keys and A as Enter, so whatever reads the keys to move through a menu works with a pad.
/// </summary>
public static class Input
{
    private const int Buttons = 3;
    private static readonly bool[] RawButtons = new bool[Buttons];
    private static readonly bool[] RawPressedLatch = new bool[Buttons];
    private static readonly bool[] Held = new bool[Buttons];
    private static readonly bool[] WasHeld = new bool[Buttons];
    private static readonly bool[] Down = new bool[Buttons];
    private static readonly bool[] Up = new bool[Buttons];
    private static readonly int KeyCount = Enum.GetValues<KeyCode>().Length;
    private static readonly bool[] RawKeys = new bool[KeyCount];
    private static readonly bool[] KeyHeld = new bool[KeyCount];
    private static readonly bool[] KeyWasHeld = new bool[KeyCount];
    private static readonly int PadCount = Enum.GetValues<PadButton>().Length;
    private static readonly bool[] RawPad = new bool[PadCount];
    private static readonly bool[] PadHeld = new bool[PadCount];
    private static readonly bool[] PadWasHeld = new bool[PadCount];
    private static readonly List<Touch> RawTouches = new();
    private static readonly List<Touch> FrameTouches = new();
    private static Vector2 _rawPointer;
    private static Vector2 _rawScroll;

    public static Vector3 mousePosition { get; private set; }

    public static Vector2 pointerPosition => new(mousePosition.X, mousePosition.Y);

    /// <summary>Wheel movement this frame (y positive away from the user).</summary>
    public static Vector2 mouseScrollDelta { get; private set; }

    public static int touchCount => FrameTouches.Count;

    public static Touch GetTouch(int index) => FrameTouches[index];

    public static bool GetMouseButton(int button) => button is >= 0 and < Buttons && Held[button];

    public static bool GetMouseButtonDown(int button) => button is >= 0 and < Buttons && Down[button];

    public static bool GetMouseButtonUp(int button) => button is >= 0 and < Buttons && Up[button];

    public static bool GetKey(KeyCode key) => KeyHeld[(int)key];

    public static bool GetKeyDown(KeyCode key) => KeyHeld[(int)key] && !KeyWasHeld[(int)key];

    public static bool GetKeyUp(KeyCode key) => !KeyHeld[(int)key] && KeyWasHeld[(int)key];

    public static bool GetPadButton(PadButton button) => PadHeld[(int)button];

    public static bool GetPadButtonDown(PadButton button) => PadHeld[(int)button] && !PadWasHeld[(int)button];

    /// <summary>The first key pressed this frame, or <see cref="KeyCode.None"/> (a key being bound reads it).</summary>
    public static KeyCode anyKeyDown
    {
        get
        {
            for (int i = 1; i < KeyCount; i++)
                if (KeyHeld[i] && !KeyWasHeld[i] && !PadFolded((KeyCode)i)) return (KeyCode)i;
            return KeyCode.None;
        }
    }

    public static bool anyKey
    {
        get
        {
            for (int i = 0; i < Buttons; i++) if (Held[i]) return true;
            for (int i = 1; i < KeyCount; i++) if (KeyHeld[i]) return true;
            return false;
        }
    }

    // ---- written by the host or a test ----

    public static void SetPointerPosition(Vector2 screenPixels) => _rawPointer = screenPixels;

    /// <summary>A press and release between two frames still counts as one press.</summary>
    public static void SetButton(int button, bool held)
    {
        if (button is < 0 or >= Buttons) return;
        if (held && !RawButtons[button]) RawPressedLatch[button] = true;
        RawButtons[button] = held;
    }

    public static void SetKey(KeyCode key, bool held) => RawKeys[(int)key] = held;

    /// <summary>Any pad's button, held or not (the host folds every pad into one).</summary>
    public static void SetPadButton(PadButton button, bool held) => RawPad[(int)button] = held;

    public static void AddScroll(Vector2 delta) => _rawScroll += delta;

    /// <summary>Replaces the touches seen next frame; any touch holds button 0 at the first touch's place.</summary>
    public static void SetTouches(IReadOnlyList<Touch> touches)
    {
        RawTouches.Clear();
        for (int i = 0; i < touches.Count; i++) RawTouches.Add(touches[i]);
    }

    /// <summary>Runs as a frame begins, before the raw state is taken: a recording copies it here, a replay replaces it.</summary>
    internal static Action? beginFrameTap;

    internal static int keyCount => KeyCount;

    internal static int padCount => PadCount;

    /// <summary>Copies what the host (and anything else) wrote since the last frame; allocates nothing.</summary>
    internal static void CaptureRaw(RawInput into)
    {
        into.pointer = _rawPointer;
        into.scroll = _rawScroll;
        into.buttons = 0;
        for (int i = 0; i < Buttons; i++)
        {
            if (RawButtons[i]) into.buttons |= (byte)(1 << i);
            if (RawPressedLatch[i]) into.buttons |= (byte)(1 << (i + Buttons));
        }
        into.keys = 0;
        for (int k = 0; k < KeyCount; k++)
            if (RawKeys[k]) into.keys |= 1UL << k;
        into.pads = 0;
        for (int p = 0; p < PadCount; p++)
            if (RawPad[p]) into.pads |= 1u << p;
        into.touches.Clear();
        for (int i = 0; i < RawTouches.Count; i++) into.touches.Add(RawTouches[i]);
    }

    /// <summary>Puts back the raw state <see cref="CaptureRaw"/> took, whatever was written since.</summary>
    internal static void RestoreRaw(RawInput from)
    {
        _rawPointer = from.pointer;
        _rawScroll = from.scroll;
        for (int i = 0; i < Buttons; i++)
        {
            RawButtons[i] = (from.buttons & (1 << i)) != 0;
            RawPressedLatch[i] = (from.buttons & (1 << (i + Buttons))) != 0;
        }
        for (int k = 0; k < KeyCount; k++) RawKeys[k] = (from.keys & (1UL << k)) != 0;
        for (int p = 0; p < PadCount; p++) RawPad[p] = (from.pads & (1u << p)) != 0;
        RawTouches.Clear();
        for (int i = 0; i < from.touches.Count; i++) RawTouches.Add(from.touches[i]);
    }

    internal static void BeginFrame()
    {
        beginFrameTap?.Invoke();
        mousePosition = new Vector3(_rawPointer.X, _rawPointer.Y, 0);
        FrameTouches.Clear();
        for (int i = 0; i < RawTouches.Count; i++) FrameTouches.Add(RawTouches[i]);
        bool touching = FrameTouches.Count > 0;
        if (touching) mousePosition = new Vector3(FrameTouches[0].position.X, FrameTouches[0].position.Y, 0);
        for (int i = 0; i < Buttons; i++)
        {
            WasHeld[i] = Held[i];
            bool held = RawButtons[i] || (i == 0 && touching);
            bool pressed = RawPressedLatch[i];
            RawPressedLatch[i] = false;
            Held[i] = held;
            Down[i] = (held && !WasHeld[i]) || (pressed && !WasHeld[i]);
            // A press released before the frame began is held for this one frame, then released.
            if (pressed && !held) Held[i] = true;
            Up[i] = !Held[i] && WasHeld[i];
        }
        for (int p = 0; p < PadCount; p++)
        {
            PadWasHeld[p] = PadHeld[p];
            PadHeld[p] = RawPad[p];
        }
        for (int k = 0; k < KeyCount; k++)
        {
            KeyWasHeld[k] = KeyHeld[k];
            KeyHeld[k] = RawKeys[k] || PadHolds((KeyCode)k);
        }
        mouseScrollDelta = _rawScroll;
        _rawScroll = Vector2.Zero;
    }

    private static bool PadHolds(KeyCode key) => key switch
    {
        KeyCode.UpArrow => RawPad[(int)PadButton.DPadUp],
        KeyCode.DownArrow => RawPad[(int)PadButton.DPadDown],
        KeyCode.LeftArrow => RawPad[(int)PadButton.DPadLeft],
        KeyCode.RightArrow => RawPad[(int)PadButton.DPadRight],
        KeyCode.Return => RawPad[(int)PadButton.A],
        _ => false,
    };

    // A key held only through the pad is not a key the player pressed on the keyboard.
    private static bool PadFolded(KeyCode key) => !RawKeys[(int)key] && PadHolds(key);

    internal static void Reset()
    {
        beginFrameTap = null;
        Array.Clear(RawPad);
        Array.Clear(PadHeld);
        Array.Clear(PadWasHeld);
        Array.Clear(RawButtons);
        Array.Clear(RawPressedLatch);
        Array.Clear(Held);
        Array.Clear(WasHeld);
        Array.Clear(Down);
        Array.Clear(Up);
        Array.Clear(RawKeys);
        Array.Clear(KeyHeld);
        Array.Clear(KeyWasHeld);
        RawTouches.Clear();
        FrameTouches.Clear();
        _rawPointer = Vector2.Zero;
        _rawScroll = Vector2.Zero;
        mousePosition = Vector3.Zero;
        mouseScrollDelta = Vector2.Zero;
    }
}
