/*
 * Builds a gallery page that lists synthesised clips as waveforms and plays them. Build makes the
 * clips, one Waveform2D row per clip and a player object with two audio sources, then hands the
 * same lists to AudioPagePlayer. The player loops the first clip and steps through the effects on
 * a timer, setting the playing flag that each Waveform2D reads when it picks its colour. Clips and
 * rows are paired by index, so both lists must keep the same order.
 */
using System.Numerics;

namespace Rollmere.Desktop;

/// <summary>Every synthesised sound the game needs, drawn as a waveform and played one after the other over the menu music.</summary>
internal static class AudioPage
{
    public static void Build()
    {
        GalleryKit.MainCamera(background: Color.FromRgb(0x1F2A44));
        GalleryKit.Label("Synthesised sounds", new Vector2(0, 7.2f), 0.6f, Color.white);
        // Order matters: AudioPagePlayer loops index 0 and starts its effects at index 3, so the
        // three music loops must stay first.
        var clips = new List<AudioClip>
        {
            SynthPresets.MusicLoop("menu_music", 0),
            SynthPresets.MusicLoop("game_music1", 1),
            SynthPresets.MusicLoop("game_music2", 2),
            SynthPresets.Fanfare("victory"),
            SynthPresets.Explosion("explosion_hex"),
            SynthPresets.Install("weapon_install"),
        };
        for (int i = 1; i <= 5; i++) clips.Add(SynthPresets.Smash("smash" + i, i - 1));
        clips.Add(SynthPresets.Zap("lazer1", 0));
        clips.Add(SynthPresets.Zap("lazer2", 1));

        var rows = new List<Waveform2D>();
        for (int i = 0; i < clips.Count; i++)
        {
            // Rows are one unit apart: the 13 clips run from 6.1 down to -5.9, which leaves room
            // for the status line at -7.3.
            float y = 6.1f - i * 1.0f;
            var go = new GameObject("wave " + clips[i].name);
            go.transform.position = new Vector3(1.7f, y, 0);
            rows.Add(go.AddComponent<Waveform2D>(w => w.clip = clips[i]));
            var l = GalleryKit.Label($"{clips[i].name}  {clips[i].length:F1} s", new Vector2(-5.1f, y), 0.26f, Color.white);
            l.alignment = TextAlign.Left;
        }
        var status = GalleryKit.Label("", new Vector2(0, -7.3f), 0.26f, Color.white);
        var player = new GameObject("SoundManager");
        var music = player.AddComponent<AudioSource>();
        var effects = player.AddComponent<AudioSource>();
        player.AddComponent<AudioPagePlayer>(p =>
        {
            p.clips = clips;
            p.rows = rows;
            p.music = music;
            p.effects = effects;
            p.status = status;
        });
    }
}

/// <summary>Plays the menu track looped and each effect in turn, lighting up the row that plays.</summary>
internal sealed class AudioPagePlayer : Behaviour
{
    public List<AudioClip> clips = new();
    public List<Waveform2D> rows = new();
    public AudioSource? music, effects;
    public WorldText? status;
    private float _t;
    private int _next = 3;

    protected override void Start()
    {
        if (music is null) return;
        music.clip = clips[0];
        music.loop = true;
        music.volume = 0.5f;
        music.Play();
        rows[0].playing = true;
    }

    protected override void Update()
    {
        // Each step lasts at least 0.8 s whatever the clip's length, so a row's highlight marks
        // the latest effect started, not when its sound ends.
        _t += Time.deltaTime;
        if (_t >= 0.8f && effects is not null)
        {
            _t = 0;
            foreach (var r in rows) r.playing = false;
            // The loop above also cleared the music's row, so it is lit again here if the music
            // still plays.
            rows[0].playing = music?.isPlaying ?? false;
            var clip = clips[_next];
            effects.volume = 0.9f;
            effects.pitch = 0.75f + Rollmere.Engine.Random.value * 0.5f;
            effects.PlayOneShot(clip);
            rows[_next].playing = true;
            // Wraps past the music loops: with 13 clips, index 12 is followed by 3.
            _next = _next + 1 >= clips.Count ? 3 : _next + 1;
        }
        if (status is not null)
            status.text = AudioDevice.isSilent ? "no sound device: playing silently (recorded, not heard)" : "playing through the sound card";
    }
}

/// <summary>Draws a clip's waveform as min/max bars, bright while it plays.</summary>
internal sealed class Waveform2D : Renderer
{
    public AudioClip? clip;
    public bool playing;
    public float width = 6.4f, height = 0.8f;
    private const int Columns = 160;
    private readonly float[] _min = new float[Columns], _max = new float[Columns];
    private bool _ready;
    private readonly Vector2[] _quad = new Vector2[4];

    public override void Submit(DrawList list)
    {
        if (clip is null) return;
        if (!_ready) Prepare();
        var o = transform.position.ToVector2() - new Vector2(width / 2, 0);
        var col = playing ? GalleryKit.Yellow : GalleryKit.Teal.WithAlpha(0.8f);
        float cw = width / Columns;
        for (int i = 0; i < Columns; i++)
        {
            float x0 = o.X + i * cw, x1 = x0 + cw * 0.8f;
            // The top is kept at least 0.02 above the bottom, so a silent column still shows as a
            // thin line.
            float y0 = o.Y + _min[i] * height / 2, y1 = o.Y + MathF.Max(_max[i], _min[i] + 0.02f) * height / 2;
            _quad[0] = new Vector2(x0, y0);
            _quad[1] = new Vector2(x1, y0);
            _quad[2] = new Vector2(x1, y1);
            _quad[3] = new Vector2(x0, y1);
            list.FillConvex(_quad, col, sortingLayer, sortingOrder);
        }
    }

    /// <summary>
    /// Runs once, on the first Submit that has a clip; a clip assigned after that does not change
    /// the bars.
    /// </summary>
    private void Prepare()
    {
        var s = clip!.samples;
        for (int i = 0; i < Columns; i++)
        {
            // Each column's end is the next one's start, so no sample is missed: 1000 samples give
            // 0 to 6, then 6 to 12. The long product keeps a long clip from overflowing int.
            int a = (int)((long)s.Length * i / Columns), b = (int)((long)s.Length * (i + 1) / Columns);
            // Starting from zero makes every bar touch the centre line, and leaves a column
            // without samples flat.
            float mn = 0, mx = 0;
            for (int k = a; k < b; k++)
            {
                mn = MathF.Min(mn, s[k]);
                mx = MathF.Max(mx, s[k]);
            }
            _min[i] = mn;
            _max[i] = mx;
        }
        _ready = true;
    }
}
