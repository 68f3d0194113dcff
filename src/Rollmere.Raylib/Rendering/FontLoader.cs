using Raylib_cs;

namespace Rollmere.Desktop;

/// <summary>
/// Loads the game's own type face from the <c>fonts</c> folder beside the game, so the text looks
/// the same on every machine; the system's fonts are never asked for.
/// </summary>
internal static class FontLoader
{
    public const string FaceFile = "Lato-Heavy.ttf";

    /// <summary>Latin-1 and Latin Extended-A, plus the few signs the game's texts use.</summary>
    internal static readonly int[] Codepoints = Enumerable.Range(0x20, 0x7F - 0x20)
        .Concat(Enumerable.Range(0xA0, 0x180 - 0xA0))
        .Concat(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193 })
        .ToArray();

    /// <summary>Where the face is looked for: the game's folder, and an app bundle's Resources folder.</summary>
    internal static IEnumerable<string> Candidates(string baseDir)
    {
        yield return Path.Combine(baseDir, "fonts", FaceFile);
        yield return Path.GetFullPath(Path.Combine(baseDir, "..", "Resources", "fonts", FaceFile));
    }

    internal static string? FindFace(string baseDir) => Candidates(baseDir).FirstOrDefault(File.Exists);

    public static Font LoadSans(int size, out bool owned)
    {
        owned = false;
        var path = FindFace(AppContext.BaseDirectory);
        if (path is null)
        {
            Log.Warning($"The game's font fonts/{FaceFile} is missing from {AppContext.BaseDirectory}; using the built-in font.");
            return Raylib.GetFontDefault();
        }
        var font = Raylib.LoadFontEx(path, size, Codepoints, Codepoints.Length);
        if (!Raylib.IsFontValid(font))
        {
            Log.Warning($"The font {path} could not be loaded; using the built-in font.");
            return Raylib.GetFontDefault();
        }
        owned = true;
        Log.Info($"Font {path}, {font.GlyphCount} glyphs");
        return font;
    }
}
