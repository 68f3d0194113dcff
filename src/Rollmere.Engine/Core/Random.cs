using System.Numerics;

namespace Rollmere.Engine;

/// <summary>
/// The one source of random draws for the whole simulation (xoshiro128**, a <see cref="RandomStream"/>).
/// Seed it and a run repeats exactly.
/// </summary>
public static class Random
{
    private static RandomStream _stream = new(1);

    /// <summary>The seed of the last <see cref="InitState"/>: cosmetic streams of their own start from it.</summary>
    public static int seed { get; private set; } = 1;

    public static void InitState(int seed)
    {
        Random.seed = seed;
        _stream = new RandomStream(seed);
    }

    /// <summary>Uniform in [0, 1].</summary>
    public static float value => _stream.value;

    /// <summary>Uniform in [min, max] (floats, both ends included).</summary>
    public static float Range(float min, float max) => _stream.Range(min, max);

    /// <summary>Uniform integer in [min, max) (max excluded); min when the range is empty.</summary>
    public static int Range(int min, int max) => _stream.Range(min, max);

    public static Vector2 insideUnitCircle
    {
        get
        {
            float a = Range(0f, MathF.PI * 2f);
            float r = MathF.Sqrt(value);
            return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
    }

    public static Vector2 onUnitCircle
    {
        get
        {
            float a = Range(0f, MathF.PI * 2f);
            return new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
    }
}
