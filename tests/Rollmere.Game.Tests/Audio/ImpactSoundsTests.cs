/*
 * Plays blows through ImpactSounds and checks them against the requests that the silent audio
 * device records, so no sound hardware is needed. The constructor builds the sound manager and a
 * camera, then clears the record, so Shots holds just the one-shots each test causes. Frames
 * advances the game between blows, which matters because blows played in the same moment merge
 * into one. The last test also watches the shared random source and the pitch of the common audio
 * source, both of which blows must leave alone.
 */
using System.Numerics;

namespace Rollmere.Game.Tests.Audio;

/// <summary>Blows as heard: by strength, from their place on screen, without a draw from the simulation's random source.</summary>
public sealed class ImpactSoundsTests : FreshApp
{
    /// <summary>
    /// The record is cleared last, after the scene has run a frame, so nothing requested during
    /// setup can be counted as a blow.
    /// </summary>
    public ImpactSoundsTests()
    {
        SoundBank.WaitAll();
        SoundManager.Build();
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>(c => c.orthographicSize = 5f);
        Frames(1);
        AudioDevice.silent!.ClearRecord();
    }

    private static List<AudioRequest> Shots => AudioDevice.silent!.requests.FindAll(r => r.kind == AudioRequestKind.OneShot);

    [Theory]
    [InlineData(0f, "impact_light")]
    [InlineData(0.29f, "impact_light")]
    [InlineData(0.3f, "impact_solid")]
    [InlineData(0.7f, "impact_heavy")]
    [InlineData(0.95f, "impact_blast")]
    [InlineData(1f, "impact_blast")]
    public void The_blow_s_strength_picks_its_sound(float strength, string name)
    {
        ImpactSounds.Play(strength, Vector3.Zero);
        Assert.Equal(name, Assert.Single(Shots).clip!.name);
    }

    [Fact]
    public void A_stronger_blow_of_one_sound_plays_louder_and_each_is_panned_by_its_place()
    {
        // All three strengths stay below 0.3, where impact_solid begins, so the volumes compared
        // belong to one sound.
        float[] strengths = { 0.0f, 0.15f, 0.29f };
        float[] xs = { -6f, 0f, 6f };
        for (int i = 0; i < strengths.Length; i++)
        {
            // The halved values put the blows at x = -3, 0 and 3, left of, at and right of the
            // centre.
            ImpactSounds.Play(strengths[i], new Vector3(xs[i] * 0.5f, 0, 0));
            // Without frames in between, the three blows would merge and fewer than three shots
            // would be recorded.
            Frames(6);
        }
        var shots = Shots;
        Assert.Equal(3, shots.Count);
        Assert.True(shots[0].volume < shots[1].volume && shots[1].volume < shots[2].volume, string.Join(", ", shots.Select(s => s.volume)));
        Assert.True(shots[0].pan < -0.2f && MathF.Abs(shots[1].pan) < 0.01f && shots[2].pan > 0.2f, string.Join(", ", shots.Select(s => s.pan)));
        // The place is the caller's for its request only.
        Assert.Equal(0f, SoundPlace.pan);
    }

    [Fact]
    public void A_crowd_of_blows_in_one_moment_is_heard_as_one_and_sound_off_plays_none()
    {
        for (int i = 0; i < 10; i++) ImpactSounds.Play(0.5f, Vector3.Zero);
        Assert.Single(Shots);
        Frames(10);
        ImpactSounds.Play(0.5f, Vector3.Zero);
        Assert.Equal(2, Shots.Count);
        SoundManager.Instance!.EnableSounds();
        // These frames take the next blow out of the merging window, so its silence can only come
        // from the sound being off.
        Frames(10);
        ImpactSounds.Play(0.5f, Vector3.Zero);
        Assert.Equal(2, Shots.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Blows_draw_nothing_from_the_simulation_s_random_source_and_leave_the_laser_s_pitch(bool blows)
    {
        var source = SoundManager.Instance!.audioSourceSound!;
        // This leaves one shot in the record and a randomly drawn pitch on the source, which the
        // blows must not overwrite.
        SoundManager.PlaySound("smash1", true);
        float left = source.pitch;
        for (int i = 0; i < 20; i++)
        {
            if (blows) ImpactSounds.Play(i / 20f, new Vector3(i - 10, 0, 0));
            Frames(20);
        }
        // Twenty blows spaced 20 frames apart are each heard, and with the smash that makes 21;
        // without blows the smash is alone.
        Assert.Equal(blows ? 21 : 1, Shots.Count);
        Assert.Equal(left, source.pitch);
        // The draws that come next are those after the smash's one pitch draw from the seed, blows or none.
        var next = Enumerable.Range(0, 4).Select(_ => Rollmere.Engine.Random.value).ToArray();
        // Reseeding rewinds the sequence, so the four values above had to be drawn into an array
        // first. One value is then thrown away to stand for the smash's pitch, and the following
        // four must match.
        Rollmere.Engine.Random.InitState(Rollmere.Engine.Random.seed);
        _ = Rollmere.Engine.Random.value;
        Assert.Equal(Enumerable.Range(0, 4).Select(_ => Rollmere.Engine.Random.value), next);
    }
}
