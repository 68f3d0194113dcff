namespace Pellmark;

/// <summary>The in-run screen: level, distance with the record, coins, fuel, the out-of-fuel notice, the tutorial hint and the damage pop-up.</summary>
internal static class HudScreen
{
    public static GameObject Build(Transform canvas, SceneRefs refs)
    {
        var screen = UiKit.Fill("In Game", canvas);

        var levelPill = UiKit.At("Level", screen.transform, new Vector2(0, 0), new Vector2(20, 20), new Vector2(150, 60));
        UiKit.Panel(levelPill, Palette.Blue, 30f, 4f);
        UiKit.Label(UiKit.Rect("Caption", levelPill.transform, Vector2.Zero, Vector2.One, new Vector2(-26, 0), Vector2.Zero), "LEVEL", 20, Color.white);
        refs.hudLevelLabel = UiKit.Headline(UiKit.Rect("Number", levelPill.transform, Vector2.Zero, Vector2.One, new Vector2(44, 0), new Vector2(-70, 0)), "1", 32, Color.white, TextAnchor.MiddleCenter, 3f);

        // A pause button for the mouse; Esc does the same.
        refs.pauseButton = UiKit.Button("Pause", screen.transform, new Vector2(0, 0), new Vector2(184, 20), new Vector2(60, 60), Palette.Purple, Palette.Panel, "II", 28, () => { });

        var coins = UiKit.At("Coins", screen.transform, new Vector2(1, 0), new Vector2(-20, 20), new Vector2(170, 60));
        UiKit.Panel(coins, Palette.Panel, 30f, 4f);
        UiKit.Picture(UiKit.At("Coin", coins.transform, new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(54, 54)), WeaponArt.Coin);
        refs.hudCoinsLabel = UiKit.Headline(UiKit.Rect("Amount", coins.transform, Vector2.Zero, Vector2.One, new Vector2(26, 0), new Vector2(-64, 0)), "0", 32, Palette.Gold);

        // Distance along the top, with the best run marked above it and the metres under it.
        var top = UiKit.At("Progress", screen.transform, new Vector2(0.5f, 0), new Vector2(0, 96), new Vector2(440, 30));
        refs.distanceSlider = UiKit.Bar("Distance", top.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(440, 30), Palette.Go, Palette.Panel);
        UiKit.Picture(UiKit.At("Finish", top.transform, new Vector2(1, 0.5f), new Vector2(34, -6), new Vector2(48, 48)), WeaponArt.Flag);
        UiKit.Picture(UiKit.At("Start", top.transform, new Vector2(0, 0.5f), new Vector2(-30, 0), new Vector2(40, 40)), WeaponArt.Machine);
        refs.recordSlider = UiKit.Bar("Record", top.transform, new Vector2(0.5f, 0), new Vector2(0, -16), new Vector2(440, 14), Palette.Gold, Palette.Panel.WithAlpha(0.8f));
        var counterRt = UiKit.At("Distance Label", screen.transform, new Vector2(0.5f, 0), new Vector2(0, 140), new Vector2(150, 46));
        // A dark pill keeps the metres readable over the clouds.
        UiKit.Panel(UiKit.Fill("Back", counterRt.transform), Palette.Panel.WithAlpha(0.75f), 23f, 3f);
        UiKit.Headline(UiKit.Fill("Metres", counterRt.transform), "0m", 36, Color.white, TextAnchor.MiddleCenter, 3f);
        // The counter writes the metres into the label on its own object.
        var counterLabel = UiKit.Label(counterRt, "0m", 36, Color.clear);
        counterRt.gameObject.AddComponent<Counter>();
        counterRt.gameObject.AddComponent<MirrorText>(m =>
        {
            m.source = counterLabel;
            m.target = counterRt.transform.Find("Metres")!.Find("Text")!.gameObject.GetComponent<Text>()!;
        });

        // Fuel along the bottom.
        var fuel = UiKit.At("Fuel", screen.transform, new Vector2(0.5f, 1), new Vector2(20, -34), new Vector2(400, 36));
        refs.fuelSlider = UiKit.Bar("Fuel Bar", fuel.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 36), Palette.Fuel, Palette.Panel);
        UiKit.Picture(UiKit.At("Can", fuel.transform, new Vector2(0, 0.5f), new Vector2(-40, 0), new Vector2(56, 56)), WeaponArt.Fuel);
        refs.fuelSlider.SetValueWithoutNotify(1f);

        var outOfFuel = UiKit.At("Out Of Fuel", screen.transform, new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(360, 70));
        UiKit.Panel(outOfFuel, Palette.Red, 35f, 4f);
        UiKit.Headline(outOfFuel, "OUT OF FUEL!", 36, Color.white);
        outOfFuel.gameObject.SetActive(false);
        refs.outOfFuel = outOfFuel.gameObject;

        var roll = UiKit.At("Tutorial Roll", screen.transform, new Vector2(0.5f, 1), new Vector2(0, -160), new Vector2(520, 120));
        UiKit.Panel(roll, Palette.Panel.WithAlpha(0.85f), 28f, 4f);
        UiKit.Headline(UiKit.Rect("Text", roll.transform, Vector2.Zero, Vector2.One, new Vector2(40, 0), new Vector2(-120, 0)), "HOLD TO ROLL!\n<size=22>Keep the mouse button (or Space) down to drive.</size>", 32, Color.white, TextAnchor.MiddleCenter, 3f);
        UiKit.Picture(UiKit.At("Hand", roll.transform, new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(84, 84)), WeaponArt.Hand);
        roll.gameObject.AddComponent<CanvasGroup>(g => g.blocksRaycasts = false);
        roll.gameObject.AddComponent<HintFade>();
        roll.gameObject.SetActive(false);
        refs.tutorialRoll = roll.gameObject;

        // The damage pop-up: a number that jumps out and fades.
        var damage = UiKit.At("Damage", screen.transform, new Vector2(0.5f, 0.5f), new Vector2(0, -150), new Vector2(240, 70));
        var group = damage.gameObject.AddComponent<CanvasGroup>(g =>
        {
            g.alpha = 0f;
            g.blocksRaycasts = false;
        });
        refs.damageNumberText = UiKit.Headline(damage, "-0", 48, Palette.Red, TextAnchor.MiddleCenter, 4f);
        // It rises from the machine; where and how far are authored.
        damage.gameObject.AddComponent<DamagePopup>(p =>
        {
            var data = GameData.Current;
            if (data.TuningNames.Contains("damagePopupLift")) p.lift = data.Tuning("damagePopupLift").Value;
            if (data.TuningNames.Contains("damagePopupRise")) p.rise = data.Tuning("damagePopupRise").Value;
        });
        refs.damageAnimator = damage.gameObject.AddComponent<Animator>(a =>
        {
            a.AddState("Hidden", 0.1f, loop: true);
            a.AddState("Pop", 0.8f)
                .Custom("", (go, v) => go.GetComponent<CanvasGroup>()!.alpha = v, (0f, 0f), (0.08f, 1f), (0.5f, 1f), (0.8f, 0f))
                .Custom("", (go, v) => go.GetComponent<DamagePopup>()!.progress = v, (0f, 0f), (0.8f, 1f))
                .Then("Hidden");
            a.AddTrigger("damage_trigger", "Pop");
            a.defaultState = "Hidden";
        });
        _ = group;
        return screen.gameObject;
    }
}

/// <summary>
/// The tutorial hint steps aside while the player drives: it fades out as the drive is held and
/// comes back once it has been let go for <see cref="BackAfter"/> seconds. Only its opacity changes;
/// the hint object stays active as the start-up set it.
/// </summary>
public sealed class HintFade : Behaviour
{
    public const float BackAfter = 2f;
    public const float FadeTime = 0.3f;
    private float _idle = BackAfter;

    protected override void Update()
    {
        var group = GetComponent<CanvasGroup>();
        var gc = GameController.instance;
        if (group is null || gc is null) return;
        bool driving = gc.boulder.GetComponent<Pusher>() is { pushed: true };
        _idle = driving ? 0f : _idle + Time.deltaTime;
        float target = _idle >= BackAfter ? 1f : 0f;
        float step = Time.deltaTime / FadeTime;
        group.alpha = Mathf.MoveTowards(group.alpha, target, step);
    }
}

/// <summary>Copies one label's text into another (a headline face showing a plain label's value).</summary>
public sealed class MirrorText : Behaviour
{
    public Text source = null!;
    public Text target = null!;

    protected override void LateUpdate()
    {
        if (target.text != source.text) target.text = source.text;
    }
}
