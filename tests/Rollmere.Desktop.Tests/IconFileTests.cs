/*
 * Decodes the Linux icon PNGs kept in the repository and compares them pixel by pixel with what
 * WindowIcon.Pixel draws at the same size.
 */
namespace Rollmere.Desktop.Tests;

/// <summary>The packages' icon files are the window icon's picture; redraw them with tools/Rollmere.IconMaker when it changes.</summary>
public sealed class IconFileTests
{
    /// <summary>
    /// Climbs from the test's build folder to the first parent holding Rollmere.sln; past the root
    /// dir becomes null and the method throws.
    /// </summary>
    private static string Repo()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Rollmere.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("the repository folder above the test's build");
    }

    [Theory]
    [InlineData(16)]
    [InlineData(24)]
    [InlineData(32)]
    [InlineData(48)]
    [InlineData(64)]
    [InlineData(128)]
    [InlineData(256)]
    [InlineData(512)]
    public void Each_hicolor_icon_matches_the_window_icons_picture(int size)
    {
        var img = PngReader.Read(Path.Combine(Repo(), "packaging", "linux", "icons", "hicolor", $"{size}x{size}", "apps", "com.pellmark.Rollmere.png"));
        Assert.Equal((size, size), (img.width, img.height));
        int wrong = 0;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var c = WindowIcon.Pixel(x, y, size);
                // Packs the colour as RGBA with red in the top byte, the order img.Pixel must
                // share: opaque red is 0xFF0000FF.
                if (img.Pixel(x, y) != (uint)(c.R << 24 | c.G << 16 | c.B << 8 | c.A)) wrong++;
            }
        Assert.True(wrong == 0, $"{wrong} pixels of the {size} px icon differ from the window icon's picture");
    }
}
