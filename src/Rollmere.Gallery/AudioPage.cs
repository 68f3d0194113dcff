using System.Numerics;
using Pellmark;

namespace Rollmere.Desktop;

/// <summary>
/// Every named sound of the game, drawn as a waveform, played through the game's sound manager: each
/// effect in turn at a random pitch, over the menu music and then a game track, switching every 12 s.
/// </summary>
internal static class AudioPage
{
    public static void Build()
    {
        GalleryKit.MainCamera(background: Color.FromRgb(0x1F2A44));
        GalleryKit.Label("Synthesised sounds", new Vector2(0, 7.2f), 0.6f, Color.white);
        SoundBank.WaitAll();
        var manager = SoundManager.Build().GetComponent<SoundManager>()!;
        var items = manager.audioItems;

        var rows = new List<Waveform2D>();
        // Every row between the title and the status line, however many sounds there are.
        float spacing = MathF.Min(1f, 12.6f / items.Count);
        for (int i = 0; i < items.Count; i++)
        {
            var clip = items[i].audioClip!;
            float y = 6.1f - i * spacing;
            var go = new GameObject("wave " + clip.name);
            go.transform.position = new Vector3(1.7f, y, 0);
            rows.Add(go.AddComponent<Waveform2D>(w =>
            {
                w.clip = clip;
                w.height = 0.8f * spacing;
            }));
            var l = GalleryKit.Label($"{clip.name}  {clip.length:F1} s", new Vector2(-5.1f, y), 0.26f, Color.white);
            l.alignment = TextAlign.Left;
        }
        var status = GalleryKit.Label("", new Vector2(0, -7.3f), 0.26f, Color.white);

        // The sound button as the game shows it (click to switch sound), and its other picture beside it.
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var button = RectTransform.Create("ButtonSound", canvas.transform, new(1, 1), new(1, 1), new(-90, -90), new(70, 70), Vector2.Zero);
        button.gameObject.AddComponent<Image>();
        button.gameObject.AddComponent<Button>().onClick.AddListener(manager.EnableSounds);
        var other = RectTransform.Create("Sound off picture", canvas.transform, new(1, 1), new(1, 1), new(-170, -90), new(70, 70), Vector2.Zero);
        other.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = manager.soundOffSprite;
            i.raycastTarget = false;
        });
        new GameObject("AudioPagePlayer").AddComponent<AudioPagePlayer>(p =>
        {
            p.names = items.ConvertAll(i => i.name);
            p.rows = rows;
            p.status = status;
        });
    }
}

/// <summary>Plays each effect in turn through the sound manager, lighting up the row that plays; the music follows a pretend run state.</summary>
internal sealed class AudioPagePlayer : Behaviour
{
    public List<string> names = new();
    public List<Waveform2D> rows = new();
    public WorldText? status;
    private float _t, _clock;
    private int _next = 3;
    private bool _menu = true;

    protected override void Awake() => SoundManager.isMainMenu = () => _menu;

    protected override void OnDestroy() => SoundManager.isMainMenu = null;

    protected override void Update()
    {
        _t += Time.deltaTime;
        _clock += Time.deltaTime;
        if (_clock >= 12f)
        {
            _clock = 0;
            _menu = !_menu;
        }
        if (_t >= 0.8f)
        {
            _t = 0;
            SoundManager.PlaySound(names[_next], true);
            _next = _next + 1 >= names.Count ? 3 : _next + 1;
        }
        var playing = SoundManager.Instance?.audioItem?.name;
        var music = SoundManager.Instance?.audioSourceMusic?.clip?.name;
        for (int i = 0; i < rows.Count; i++) rows[i].playing = names[i] == playing || names[i] == music;
        if (status is not null)
            status.text = AudioDevice.isSilent ? "no sound device: playing silently (recorded, not heard)" : "playing through the mixer";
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
            float y0 = o.Y + _min[i] * height / 2, y1 = o.Y + MathF.Max(_max[i], _min[i] + 0.02f) * height / 2;
            _quad[0] = new Vector2(x0, y0);
            _quad[1] = new Vector2(x1, y0);
            _quad[2] = new Vector2(x1, y1);
            _quad[3] = new Vector2(x0, y1);
            list.FillConvex(_quad, col, sortingLayer, sortingOrder);
        }
    }

    private void Prepare()
    {
        var s = clip!.samples;
        for (int i = 0; i < Columns; i++)
        {
            int a = (int)((long)s.Length * i / Columns), b = (int)((long)s.Length * (i + 1) / Columns);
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
