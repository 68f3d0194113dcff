using System.Numerics;

namespace Rollmere.Engine;

/// <summary>
/// Text size in pixels for a font size. The host installs the real font's measure; headless runs and
/// tests use an estimate close to DejaVu Sans so layouts come out the same shape.
/// </summary>
public static class TextMeasure
{
    public static Func<string, float, Vector2> measure = Estimate;

    public static Vector2 Measure(string text, float fontSize) => measure(text, fontSize);

    public static Vector2 Estimate(string text, float fontSize) => new(text.Length * fontSize * 0.58f, fontSize);

    internal static void Reset() => measure = Estimate;
}
