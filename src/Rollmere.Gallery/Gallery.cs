/*
 * Keeps a table from page name to build action and offers it to the host through the two
 * GalleryPages delegates set by Install. The table is filled on first use, so both Names and
 * TryBuild call RegisterAll before they read it.
 */
namespace Rollmere.Desktop;

/// <summary>Pages that show one engine facility each, opened with --gallery NAME.</summary>
internal static class Gallery
{
    /// <summary>
    /// Ordinal order sorts the names by character code whatever the culture, so "crowd" comes
    /// before "crowd100" and "crowd150".
    /// </summary>
    private static readonly SortedDictionary<string, Action> Pages = new(StringComparer.Ordinal);

    /// <summary>
    /// The indexer replaces an existing entry, so registering a name twice keeps the later action.
    /// </summary>
    public static void Register(string name, Action build) => Pages[name] = build;

    /// <summary>Hands the pages to the host.</summary>
    public static void Install()
    {
        GalleryPages.names = () => Names;
        GalleryPages.build = TryBuild;
    }

    public static IEnumerable<string> Names
    {
        get
        {
            RegisterAll();
            return Pages.Keys;
        }
    }

    public static bool TryBuild(string name)
    {
        RegisterAll();
        // An unknown name returns false before any scene is registered or loaded.
        if (!Pages.TryGetValue(name, out var build)) return false;
        // The chosen action is registered under the shared scene name first, because the load that
        // follows asks for the scene by that name.
        SceneManager.Register("Gallery", build);
        SceneManager.LoadScene("Gallery");
        return true;
    }

    private static bool _registered;

    private static void RegisterAll()
    {
        if (_registered) return;
        _registered = true;
        Register("standin", Pellmark.PlaceholderScene.Build);
        Register("sprites", SpritesPage.Build);
        Register("meshes", MeshesPage.Build);
        Register("particles", ParticlesPage.Build);
        Register("animator", AnimatorPage.Build);
        Register("text", TextPage.Build);
        Register("polygon", PolygonPage.Build);
        Register("beams", BeamsPage.Build);
        Register("stress", StressPage.Build);
        Register("audio", AudioPage.Build);
        Register("cameras", CamerasPage.Build);
        Register("ui", UiPage.Build);
        Register("pictures", PicturesPage.Build);
        Register("pause", PausePage.Build);
        Register("analytics", AnalyticsPage.Build);
        Register("weapons", WeaponsPage.Build);
        Register("zombies", ZombiesPage.Build);
        Register("crowd", CrowdPage.Build);
        Register("crowd100", () => CrowdPage.Build(100));
        Register("crowd150", () => CrowdPage.Build(150));
    }
}
