namespace Rollmere.Desktop;

/// <summary>The machine with all six weapons fitted, each one at work on a crowd that keeps coming.</summary>
internal static class WeaponsPage
{
    public static void Build() => Pellmark.WeaponGallery.Build();
}
