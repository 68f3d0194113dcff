/*
 * Tests what an AudioSource asks of the audio device, without any sound being made.
 * AppRuntime.Reset gives each test a fresh engine, and the silent device then records one-shots
 * and play requests for the assertions to read. Time passes only through GameLoop, so a clip ends
 * after a known number of frames.
 */
using Rollmere.Engine;

namespace Rollmere.Engine.Tests.Audio;

public class AudioSourceTests
{
    private readonly AudioClip _clip = new SynthBuffer(0.5f).Tone(0, 0.5f, 440).ToClip("beep");

    public AudioSourceTests() => AppRuntime.Reset();

    private static SilentAudioDevice Device => AudioDevice.silent!;

    private static AudioSource Source() => new GameObject("Sound").AddComponent<AudioSource>();

    [Fact]
    public void One_shots_record_clip_volume_and_pitch_and_mix_over_each_other()
    {
        var src = Source();
        src.volume = 0.5f;
        src.pitch = 1.2f;
        src.PlayOneShot(_clip, 0.8f);
        // The first shot must keep the pitch of 1.2 it was played with. Its volume is source times
        // shot, 0.5 * 0.8 = 0.4.
        src.pitch = 0.75f;
        src.PlayOneShot(_clip);
        var shots = Device.oneShots.ToArray();
        Assert.Equal(2, shots.Length);
        Assert.Same(_clip, shots[0].clip);
        Assert.Equal(0.4f, shots[0].volume, 5);
        Assert.Equal(1.2f, shots[0].pitch);
        Assert.Equal(0.5f, shots[1].volume, 5);
        Assert.Equal(0.75f, shots[1].pitch);
    }

    [Fact]
    public void A_one_shot_takes_the_pan_of_the_place_its_caller_set_and_only_while_it_is_set()
    {
        var src = Source();
        using (SoundPlace.Pan(-0.5f))
        {
            // Disposing the inner place brings back the outer one, so the next shot has -0.5, and
            // after both are gone the pan is 0.
            using (SoundPlace.Pan(0.8f)) src.PlayOneShot(_clip);
            src.PlayOneShot(_clip);
        }
        src.PlayOneShot(_clip);
        // A quarter of the way across the view is halfway from the middle to the left edge, hence
        // -0.5 times Spread.
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>(c => c.orthographicSize = 5f);
        using (SoundPlace.At(cam.ViewportToWorldPoint(new System.Numerics.Vector3(0.25f, 0.5f, 0)))) src.PlayOneShot(_clip);
        // Far off the right side: as far right as a sound goes, no further.
        using (SoundPlace.At(new System.Numerics.Vector3(500f, 0, 0))) src.PlayOneShot(_clip);
        Assert.Equal(new[] { 0.8f, -0.5f, 0f, -0.5f * SoundPlace.Spread, SoundPlace.Spread }, Device.oneShots.Select(s => MathF.Round(s.pan, 4)));
        Assert.Equal(SoundPlace.FarPresence, SoundPlace.Presence(new System.Numerics.Vector3(500f, 0, 0)), 5);
        Assert.Equal(1f, SoundPlace.Presence(System.Numerics.Vector3.Zero));
    }

    [Fact]
    public void Music_plays_from_the_start_loops_and_stops()
    {
        var src = Source();
        src.Play();
        Assert.False(src.isPlaying); // no clip, nothing plays
        src.clip = _clip;
        src.loop = false;
        src.Play();
        Assert.True(src.isPlaying);
        GameLoop.Frames(40);
        Assert.False(src.isPlaying); // a 0.5 s clip has ended after 0.66 s
        src.loop = true;
        src.Play();
        // At the 0.66 s for 40 frames noted above, 120 frames are 2 s, four times the clip, so
        // only looping can keep it playing.
        GameLoop.Frames(120);
        Assert.True(src.isPlaying);
        src.Stop();
        Assert.False(src.isPlaying);
        var plays = Device.requests.Where(r => r.kind == AudioRequestKind.Play).ToArray();
        // Two requests, not three: the Play without a clip never reached the device.
        Assert.Equal(new[] { false, true }, plays.Select(p => p.loop));
    }

    [Fact]
    public void Disabled_or_destroyed_source_stops_its_music_and_plays_nothing()
    {
        var src = Source();
        src.clip = _clip;
        src.loop = true;
        src.Play();
        src.enabled = false;
        Assert.False(src.isPlaying);
        src.PlayOneShot(_clip);
        Assert.Empty(Device.oneShots);
        src.enabled = true;
        src.Play();
        EngineObject.Destroy(src.gameObject);
        // The check comes after a full frame, so the destruction need only have taken effect by
        // then.
        GameLoop.Frame(1f / 60f);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void Muted_source_plays_at_zero_volume()
    {
        var src = Source();
        src.mute = true;
        src.PlayOneShot(_clip);
        // A muted source still sends its one-shot, at volume 0, where a disabled one sends none.
        Assert.Equal(0f, Assert.Single(Device.oneShots).volume);
    }
}
