using BenchmarkDotNet.Attributes;
using Pellmark;
using Rollmere.Engine;

namespace Rollmere.Bench;

/// <summary>
/// What the game's sounds cost to make: every effect (start-up waits for these), and each music loop
/// (made on worker threads while the garage already runs; its four parts side by side).
/// </summary>
public class SoundBankBenchmark
{
    [Benchmark]
    public int Effects()
    {
        int n = SynthPresets.Fanfare("victory").samples.Length + SynthPresets.Explosion("explosion_hex").samples.Length
            + SynthPresets.Install("weapon_install").samples.Length;
        for (int i = 0; i < 5; i++) n += SynthPresets.Smash("smash", i).samples.Length;
        for (int i = 0; i < 2; i++) n += SynthPresets.Zap("lazer", i).samples.Length;
        return n;
    }

    [Benchmark]
    public AudioClip MenuMusic() => GameMusic.Menu().Render();

    [Benchmark]
    public AudioClip GameMusic1() => GameMusic.Game1().Render();

    [Benchmark]
    public AudioClip GameMusic2() => GameMusic.Game2().Render();
}
