namespace Rollmere.Desktop;

/// <summary>
/// Keeps an asked window size on the screen: a window larger than the screen is shrunk, its shape kept; then the
/// smallest window holds, so a thin asked shape cannot end as a sliver.
/// </summary>
internal static class WindowSize
{
    public static (int width, int height) Fit(int width, int height, int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || (width <= screenWidth && height <= screenHeight)) return (width, height);
        // The side that overflows most is set to the screen's; the other keeps the shape.
        if ((double)screenWidth / width <= (double)screenHeight / height)
            return (screenWidth, Math.Max(1, (int)Math.Round((double)height * screenWidth / width)));
        return (Math.Max(1, (int)Math.Round((double)width * screenHeight / height)), screenHeight);
    }

    /// <summary>Fitted to the screen first, then held at the smallest window (which wins over a screen smaller still).</summary>
    public static (int width, int height) Fit(int width, int height, int screenWidth, int screenHeight, int minWidth, int minHeight)
    {
        var (w, h) = Fit(width, height, screenWidth, screenHeight);
        return (Math.Max(w, minWidth), Math.Max(h, minHeight));
    }
}
