using System.Numerics;

namespace Rollmere.Engine;

/// <summary>The engine's raw input as the host left it before a frame: pointer, wheel, buttons, keys, pad, touches.</summary>
public sealed class RawInput
{
    public Vector2 pointer;
    public Vector2 scroll;

    /// <summary>Bits 0-2: buttons held; bits 3-5: pressed since the last frame (a press and release between frames).</summary>
    public byte buttons;

    /// <summary>One bit per <see cref="KeyCode"/>.</summary>
    public ulong keys;

    /// <summary>One bit per <see cref="PadButton"/>.</summary>
    public uint pads;

    public readonly List<Touch> touches = new();

    public void CopyFrom(RawInput other)
    {
        pointer = other.pointer;
        scroll = other.scroll;
        buttons = other.buttons;
        keys = other.keys;
        pads = other.pads;
        touches.Clear();
        touches.AddRange(other.touches);
    }

    public bool SameTouches(RawInput other)
    {
        if (touches.Count != other.touches.Count) return false;
        for (int i = 0; i < touches.Count; i++)
            if (touches[i] != other.touches[i]) return false;
        return true;
    }
}

/// <summary>
/// What the host told the game in one turn of its loop, apart from the input: the frame's length, whether the frame
/// ran at all (a minimised window stands still), the screen, focus and minimise, full screen and the back key.
/// </summary>
public struct HostFrame
{
    public float dt;
    public bool ran;
    public int screenWidth;
    public int screenHeight;
    public float dpi;
    public bool paused;
    public bool minimised;
    public bool fullScreen;
    public bool back;

    public static HostFrame Headless(float dt, int width, int height, float dpi)
        => new() { dt = dt, ran = true, screenWidth = width, screenHeight = height, dpi = dpi };

    internal readonly byte Flags()
        => (byte)((ran ? 0 : 1) | (paused ? 2 : 0) | (minimised ? 4 : 0) | (fullScreen ? 8 : 0) | (back ? 16 : 0));

    internal void SetFlags(byte f)
    {
        ran = (f & 1) == 0;
        paused = (f & 2) != 0;
        minimised = (f & 4) != 0;
        fullScreen = (f & 8) != 0;
        back = (f & 16) != 0;
    }
}
