namespace Rollmere.Desktop;

/// <summary>
/// The gallery on the game's own host: "Rollmere.Gallery NAME [options]" is "Rollmere --gallery NAME [options]"
/// with the pages at hand; without a name it lists the pages.
/// </summary>
public static class GalleryProgram
{
    public static int Main(string[] args)
    {
        Gallery.Install();
        var list = args.ToList();
        if (list.Count == 0) list.AddRange(new[] { "--gallery", "list" });
        else if (!list[0].StartsWith('-')) list.Insert(0, "--gallery");
        return Program.Main(list.ToArray());
    }
}
