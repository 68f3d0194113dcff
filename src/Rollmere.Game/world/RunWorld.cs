namespace Pellmark;

/// <summary>
/// The run's pieces around the machine: the game camera's letterbox and the bars behind it, the
/// intro camera that sweeps from the finish back to the machine, the hit points on the HUD, and
/// the effects the machine spawns.
/// </summary>
internal static class RunWorld
{
    /// <summary>Seconds the intro takes to sweep from the finish line back to the machine.</summary>
    public const float IntroLength = 2.6f;

    /// <summary>The colour of the bars beside or above a letterboxed view.</summary>
    public static readonly Color Bars = Palette.Letterbox;

    /// <summary>The effects the machine spawns: the coin pickup's and the levels' ground marks.</summary>
    public static void RegisterEffects()
    {
        Register("FX/ParticlesCollectable", root =>
        {
            Effects.Burst(root, "coinBurst");
            var ring = new GameObject("Sparkle", root.transform);
            Effects.Burst(ring, "coinSparkle");
        });
        // Ground marks come every physics step of contact, so each is a couple of tiny, short-lived bits
        // thrown up and back.
        foreach (var name in GroundEffects.Names) Ground(name);
    }

    private static void Ground(string name)
    {
        Register("FX/" + name, root =>
        {
            Effects.Burst(root, GameData.Current.GroundBursts[name]);
            // Up and back against the travel.
            root.transform.rotation = 35f;
        });
    }

    private static void Register(string path, Action<GameObject> build)
    {
        Templates.Register(nameof(RunWorld), path, build, pooled: true);
    }

    /// <summary>
    /// Fits the game camera to the design aspect, paints the bars around it, and adds the intro
    /// camera (inactive until the run state is <see cref="GameController.State.GameIntro"/>).
    /// </summary>
    public static void BuildCameras(GameObject rig, Camera gameCamera, GameObject machine)
    {
        gameCamera.gameObject.AddComponent<CameraRatio>(r => r.cam = gameCamera);
        gameCamera.depth = 0f;

        // Behind the letterboxed view, a camera over the whole window that draws nothing but its colour.
        var bars = new GameObject("Letterbox");
        bars.AddComponent<Camera>(c =>
        {
            c.depth = -10f;
            c.cullingMask = 0;
            c.backgroundColor = Bars;
        });

        // Tagged like the game camera, so the sky and the parallax follow whichever of the two is on.
        var intro = new GameObject("Intro Camera", rig.transform) { tag = "MainCamera" };
        intro.transform.localPosition = new Vector3(0, 0, -10);
        var introCam = intro.AddComponent<Camera>(c =>
        {
            c.orthographicSize = gameCamera.orthographicSize * 1.2f;
            c.backgroundColor = gameCamera.backgroundColor;
            c.depth = 1f;
        });
        intro.AddComponent<CameraRatio>(r => r.cam = introCam);
        intro.AddComponent<StartLevelCamera>();
        var pan = intro.AddComponent<IntroPan>(p =>
        {
            p.machine = machine.transform;
            p.follow = gameCamera.GetComponent<CameraFollow>();
        });
        intro.AddComponent<Animator>(a =>
        {
            a.AddState("Idle", 0.1f, loop: true);
            a.AddState("Intro", IntroLength)
                .Custom("", (go, v) => go.GetComponent<IntroPan>()!.At(v), (0f, 0f), (0.4f, 0f), (IntroLength - 0.3f, 1f), (IntroLength, 1f))
                .Event(0f, nameof(StartLevelCamera.GameIntroStarted))
                .Event(IntroLength, nameof(StartLevelCamera.GameIntroFinished))
                .Then("Idle");
            a.defaultState = "Idle";
        });
        _ = pan;
        intro.SetActive(false);

        rig.AddComponent<ActiveOnState>(s => s.activeObjects = new[]
        {
            new ActiveOnState.ObjectState { obj = intro, states = new[] { GameController.State.GameIntro } },
        });
    }

    /// <summary>The machine's hit points on the HUD, under the level badge (the machine carries its own floating number).</summary>
    public static void BuildHealth(Transform inGameScreen, FloatVariable hpVariable)
    {
        // Below the level badge and clear of the distance bar.
        var pill = UiKit.At("Hit Points", inGameScreen, new Vector2(0, 0), new Vector2(20, 150), new Vector2(150, 56));
        UiKit.Panel(pill, Palette.Panel, 28f, 4f);
        UiKit.Picture(UiKit.At("Heart", pill.transform, new Vector2(0, 0.5f), new Vector2(6, 0), new Vector2(46, 46)), Heart);
        var numberRt = UiKit.Rect("Amount", pill.transform, Vector2.Zero, Vector2.One, new Vector2(24, 0), new Vector2(-56, 0));
        var face = UiKit.Headline(UiKit.Fill("Face", numberRt.transform), "100", 32, Color.white, TextAnchor.MiddleCenter, 3f);
        var value = UiKit.Label(numberRt, "100", 32, Color.clear);
        numberRt.gameObject.AddComponent<HealthPoints>(h =>
        {
            h.playerHP = new FloatReference(hpVariable);
            h.isUI = true;
        });
        numberRt.gameObject.AddComponent<MirrorText>(m =>
        {
            m.source = value;
            m.target = face;
        });
    }

    // Outlined shapes first, then the same fills without outlines over them, so no seams show inside.
    private static readonly VectorIcon Heart = new VectorIcon()
        .Circle(new(0.32f, 0.36f), 0.2f, Palette.Red, 0.06f)
        .Circle(new(0.68f, 0.36f), 0.2f, Palette.Red, 0.06f)
        .Poly(Palette.Red, 0.06f, new(0.13f, 0.44f), new(0.87f, 0.44f), new(0.5f, 0.86f))
        .Circle(new(0.32f, 0.36f), 0.17f, Palette.Red, 0f)
        .Circle(new(0.68f, 0.36f), 0.17f, Palette.Red, 0f)
        .Poly(Palette.Red, 0f, new(0.18f, 0.44f), new(0.82f, 0.44f), new(0.5f, 0.8f))
        .Circle(new(0.3f, 0.32f), 0.06f, Color.white.WithAlpha(0.7f), 0f);
}

/// <summary>
/// Moves the intro camera from the finish line (0) back to where the game camera will frame the
/// machine (1); the intro's animation drives it.
/// </summary>
public sealed class IntroPan : Behaviour
{
    public Transform? machine;
    public CameraFollow? follow;

    private Animator? _animator;

    protected override void Awake() => _animator = GetComponent<Animator>();

    // Every intro plays from its start, not only the first.
    protected override void OnEnable() => _animator?.Play("Intro");

    protected override void OnDisable() => _animator?.Play("Idle");

    public void At(float t)
    {
        if (machine is null) return;
        var finish = GameController.instance?.finishLine;
        var end = machine.position + new Vector3(follow?.xOffset ?? 0f, follow?.yOffset ?? 0f, 0f);
        var start = finish is not null ? finish.transform.position + new Vector3(0, 3f, 0) : end;
        float s = t * t * (3f - 2f * t);
        var p = Vector3.Lerp(start, end, s);
        transform.position = new Vector3(p.X, p.Y, transform.position.Z);
    }
}
