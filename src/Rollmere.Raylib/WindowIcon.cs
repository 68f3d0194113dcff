using Raylib_cs;

namespace Rollmere.Desktop;

/// <summary>
/// The window's icon, painted by code: the machine's outlined hexagon with its hub, in the game's
/// palette, smoothed by sampling each pixel several times.
/// </summary>
internal static unsafe class WindowIcon
{
    public const int Size = 64;

    /// <summary>Sets the icon on the open window; a failure costs nothing but the icon.</summary>
    public static void Apply()
    {
        var img = Raylib.GenImageColor(Size, Size, new Raylib_cs.Color(0, 0, 0, 0));
        try
        {
            for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                    Raylib.ImageDrawPixel(&img, x, y, Pixel(x, y));
            Raylib.SetWindowIcon(img);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>One pixel: the average of 4×4 samples, so the edges are smooth.</summary>
    internal static Raylib_cs.Color Pixel(int px, int py) => Pixel(px, py, Size);

    /// <summary>One pixel of the same picture drawn <paramref name="size"/> pixels wide (the icon files).</summary>
    internal static Raylib_cs.Color Pixel(int px, int py, int size)
    {
        float r = 0, g = 0, b = 0, a = 0;
        const int n = 4;
        float scale = (float)Size / size;
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                var c = Sample((px + (i + 0.5f) / n) * scale, (py + (j + 0.5f) / n) * scale);
                r += c.r * c.a;
                g += c.g * c.a;
                b += c.b * c.a;
                a += c.a;
            }
        if (a <= 0f) return new Raylib_cs.Color(0, 0, 0, 0);
        return new Raylib_cs.Color((byte)(r / a * 255f), (byte)(g / a * 255f), (byte)(b / a * 255f), (byte)(a / (n * n) * 255f));
    }

    private static Rollmere.Engine.Color Sample(float x, float y)
    {
        float cx = x - Size / 2f, cy = y - Size / 2f;
        float d = MathF.Sqrt(cx * cx + cy * cy);
        if (d < 4.5f && cx < -0.5f && cy < -0.5f) return Rollmere.Engine.Color.white;
        if (d < 7.5f) return Pellmark.Palette.Hub;
        if (d < 10.5f) return Pellmark.Palette.Ink;
        if (InHexagon(cx, cy, 23f)) return Pellmark.Palette.Machine;
        if (InHexagon(cx, cy, 26f)) return Pellmark.Palette.MachineDark;
        if (InHexagon(cx, cy, 30.5f)) return Pellmark.Palette.Ink;
        return Rollmere.Engine.Color.clear;
    }

    /// <summary>Inside a flat-topped regular hexagon of circumradius <paramref name="r"/> around the origin.</summary>
    private static bool InHexagon(float x, float y, float r)
    {
        float ax = MathF.Abs(x), ay = MathF.Abs(y);
        const float root3 = 1.7320508f;
        return ay <= root3 / 2f * r && root3 * ax + ay <= root3 * r;
    }
}
