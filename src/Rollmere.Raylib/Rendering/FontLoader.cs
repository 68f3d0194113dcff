using System.Diagnostics;
using Raylib_cs;

namespace Rollmere.Desktop;

/// <summary>Finds a sans-serif TTF through fontconfig and loads it, falling back to raylib's own font.</summary>
internal static class FontLoader
{
    public static Font LoadSans(int size, out bool owned)
    {
        owned = false;
        var path = FindSansPath();
        if (path is not null)
        {
            // Latin-1 and Latin Extended-A cover the texts the game shows.
            var codepoints = Enumerable.Range(32, 383 - 32 + 1).Concat(new[] { 0x2022, 0x2190, 0x2192, 0x00D7, 0x2026 }).ToArray();
            var font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
            if (Raylib.IsFontValid(font))
            {
                owned = true;
                return font;
            }
            Log.Warning($"The font {path} could not be loaded; using the built-in font.");
        }
        return Raylib.GetFontDefault();
    }

    private static string? FindSansPath()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add("sans-serif:style=Bold");
            using var p = Process.Start(psi);
            if (p is null) return null;
            string output = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(3000);
            return output.Length > 0 && File.Exists(output) ? output : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
