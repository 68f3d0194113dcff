/*
 * Connects the level editor's input hooks to the raylib window by giving EditorHost delegates that
 * poll raylib whenever the editor calls them.
 */
using Pellmark;
using Raylib_cs;

namespace Rollmere.Desktop;

/// <summary>The level editor's typed text, clipboard and extra keys, answered from the window.</summary>
internal static class EditorHostBridge
{
    public static void Install()
    {
        EditorHost.typed = static () =>
        {
            var chars = new System.Text.StringBuilder();
            // Empties raylib's queue of typed characters, which ends at 0. Surrogates and values
            // above 0x10FFFF are skipped because ConvertFromUtf32 throws on them.
            for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
                if (c < 0x110000 && (c < 0xD800 || c > 0xDFFF)) chars.Append(char.ConvertFromUtf32(c));
            return chars.ToString();
        };
        EditorHost.readClipboard = static () => Raylib.GetClipboardText_();
        EditorHost.writeClipboard = static text => Raylib.SetClipboardText(text);
        EditorHost.keyDown = static k => Keys(k).Any(key => Raylib.IsKeyPressed(key));
        EditorHost.keyHeld = static k => Keys(k).Any(key => Raylib.IsKeyDown(key));
    }

    /// <summary>
    /// One editor key may stand for several physical keys, such as Plus on the main row or keypad.
    /// An unmapped key gives an empty array, so Any reports false.
    /// </summary>
    private static KeyboardKey[] Keys(EditorKey k) => k switch
    {
        EditorKey.Home => new[] { KeyboardKey.Home },
        EditorKey.Plus => new[] { KeyboardKey.Equal, KeyboardKey.KpAdd },
        EditorKey.Minus => new[] { KeyboardKey.Minus, KeyboardKey.KpSubtract },
        EditorKey.RightShift => new[] { KeyboardKey.RightShift },
        EditorKey.RightControl => new[] { KeyboardKey.RightControl },
        _ => Array.Empty<KeyboardKey>(),
    };
}
