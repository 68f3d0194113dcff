namespace Rollmere.Desktop;

/// <summary>Keeps an asked window size on the screen: a window larger than the screen is shrunk, its shape kept.</summary>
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
}
