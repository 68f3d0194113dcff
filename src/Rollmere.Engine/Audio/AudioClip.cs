namespace Rollmere.Engine;

/// <summary>A sound as mono PCM samples in -1..1 at <see cref="frequency"/> samples per second.</summary>
public sealed class AudioClip
{
    private static int _nextId;

    public readonly string name;
    public readonly float[] samples;
    public readonly int frequency;

    /// <summary>Unique per clip, so devices can cache what they made of it.</summary>
    public readonly int id = Interlocked.Increment(ref _nextId);

    public AudioClip(string name, float[] samples, int frequency = Synth.SampleRate)
    {
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), $"The clip '{name}' needs a positive sample rate");
        this.name = name;
        this.samples = samples ?? Array.Empty<float>();
        this.frequency = frequency;
    }

    /// <summary>Length in seconds.</summary>
    public float length => samples.Length / (float)frequency;

    public int channels => 1;

    public override string ToString() => $"{name} ({length:F2} s)";
}
