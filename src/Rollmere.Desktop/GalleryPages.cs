using System.Runtime.Loader;

namespace Rollmere.Desktop;

/// <summary>
/// The gallery's pages live in their own executable (Rollmere.Gallery), so the player's build carries none. The
/// gallery hands its pages over here; the game's own --gallery finds them beside it where they were built with it.
/// </summary>
public static class GalleryPages
{
    public const string AssemblyFile = "Rollmere.Gallery.dll";

    public const string Command = "dotnet run --project src/Rollmere.Gallery -- NAME";

    /// <summary>The page names, in order.</summary>
    public static Func<IEnumerable<string>>? names;

    /// <summary>Loads the named page as the first scene; false for a name there is no page of.</summary>
    public static Func<string, bool>? build;

    /// <summary>True when the pages are at hand: handed over already, or loaded from the gallery beside the game.</summary>
    internal static bool Find()
    {
        if (names is not null && build is not null) return true;
        string path = Path.Combine(AppContext.BaseDirectory, AssemblyFile);
        if (!File.Exists(path)) return false;
        var gallery = AssemblyLoadContext.Default.LoadFromAssemblyPath(path);
        gallery.GetType("Rollmere.Desktop.Gallery")?.GetMethod("Install")?.Invoke(null, null);
        return names is not null && build is not null;
    }
}
