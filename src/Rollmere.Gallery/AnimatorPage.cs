/*
 * Build creates five animated props, and each one's Animator gets its states, tracks and triggers
 * inside the AddComponent callback. AnimatorDriver, added last, holds four of those animators and
 * is the page's clock: it counts beats and calls Play or SetTrigger with names that must match the
 * ones declared in Build. The intro panel runs by itself, with a looping state whose timed events
 * carry the method names of IntroEvents on the same object. The driver also prints the current
 * state of its four animators every frame.
 */
using System.Numerics;

namespace Rollmere.Desktop;

/// <summary>Animator states built in code: a shake, a biting head, a damage pop-up trigger, an alert and timed events.</summary>
internal static class AnimatorPage
{
    public static void Build()
    {
        GalleryKit.MainCamera();
        GalleryKit.Title("Animator states");

        // "Shake": a looping offset jitter on a camera-like frame, replayed by Play while it plays.
        var frame = GalleryKit.Sprite("Camera Parent", Sprite.RoundedRect(new Vector2(3f, 2f), 0.2f, GalleryKit.Cream, 0.12f), new Vector2(-2.5f, 4f));
        var shake = frame.gameObject.AddComponent<Animator>(a =>
        {
            // Idle has no tracks and is only the resting state that Shake hands back to.
            a.AddState("Idle", 0);
            // Keys pair a time in seconds with an offset. The first and last keys are zero and the
            // last sits at the state's full length of 0.5 s, so the change to Idle makes no jump.
            a.AddState("Shake", 0.5f)
                .PositionOffset("", (0f, Vector2.Zero), (0.05f, new Vector2(0.25f, 0.15f)), (0.1f, new Vector2(-0.2f, -0.1f)), (0.15f, new Vector2(0.15f, -0.2f)),
                    (0.2f, new Vector2(-0.15f, 0.15f)), (0.3f, new Vector2(0.08f, 0f)), (0.5f, Vector2.Zero))
                .Then("Idle");
            a.defaultState = "Idle";
        });
        GalleryKit.Label("Shake", new Vector2(-2.5f, 4f), 0.4f);

        // "Bite"/"Idle": the jaw of a head opens and closes while biting.
        var head = GalleryKit.Sprite("z_head", Sprite.Circle(1.8f, GalleryKit.Grass, 0.12f), new Vector2(2.5f, 4.2f));
        // The object name matters here: the Bite state addresses this child as "jaw", so renaming
        // one without the other would leave that track without its target.
        var jaw = GalleryKit.Sprite("jaw", Sprite.RoundedRect(new Vector2(1.3f, 0.5f), 0.2f, Color.FromRgb(0x3E8E4A), 0.1f), new Vector2(0, -0.75f), order: 1, parent: head.transform);
        GalleryKit.Sprite("eye", Sprite.Circle(0.35f, Color.white, 0.06f), new Vector2(-0.35f, 0.25f), order: 1, parent: head.transform);
        GalleryKit.Sprite("eye", Sprite.Circle(0.35f, Color.white, 0.06f), new Vector2(0.35f, 0.25f), order: 1, parent: head.transform);
        _ = jaw;
        var bite = head.gameObject.AddComponent<Animator>(a =>
        {
            a.AddState("Idle", 2f, loop: true).RotationOffset("", (0f, 0f), (1f, 4f), (2f, 0f));
            // Bite loops and has no Then, so it goes on until something plays another state.
            // AnimatorDriver does that three beats later, after roughly 1.05 s or a little over
            // two and a half bites.
            a.AddState("Bite", 0.4f, loop: true)
                .PositionOffset("jaw", (0f, Vector2.Zero), (0.2f, new Vector2(0, -0.35f)), (0.4f, Vector2.Zero))
                .RotationOffset("", (0f, 0f), (0.2f, -8f), (0.4f, 0f));
            a.defaultState = "Idle";
        });

        // "damage_trigger": a number pops up, grows, rises and fades; each trigger restarts it.
        var pop = GalleryKit.Label("-12", new Vector2(-2.5f, -0.5f), 0.9f, GalleryKit.Red);
        pop.shadowColor = GalleryKit.Ink;
        var popAnim = pop.gameObject.AddComponent<Animator>(a =>
        {
            // The single zero alpha key keeps the number invisible before the first trigger and
            // again after each pop.
            a.AddState("Hidden", 0).Alpha("", (0f, 0f));
            // The three tracks overlap: the scale settles by 0.3 s, the rise lasts the whole 0.9
            // s, and the alpha stays full until 0.6 s before fading. Alpha reaches zero just as
            // Hidden takes over, so the return to the starting pose is not seen.
            a.AddState("Pop", 0.9f)
                .Scale("", (0f, new Vector2(0.4f)), (0.15f, new Vector2(1.3f)), (0.3f, Vector2.One))
                .PositionOffset("", (0f, Vector2.Zero), (0.9f, new Vector2(0, 1.2f)))
                .Alpha("", (0f, 1f), (0.6f, 1f), (0.9f, 0f))
                .Then("Hidden");
            a.AddTrigger("damage_trigger", "Pop");
            a.defaultState = "Hidden";
        });

        // "alert": a warning badge flashes red three times.
        var badge = GalleryKit.Sprite("alert", Sprite.RoundedRect(new Vector2(2.6f, 1.2f), 0.3f, Color.white, 0.12f), new Vector2(2.5f, -0.5f));
        // The badge is the parent, so the position is relative to it and the text scales along
        // with it. Order 101 lifts it one above the 100 that Label gives by default.
        GalleryKit.Label("FULL", new Vector2(0, 0), 0.5f, GalleryKit.Ink, badge.transform).sortingOrder = 101;
        var alert = badge.gameObject.AddComponent<Animator>(a =>
        {
            a.AddState("Normal", 0).Color("", (0f, GalleryKit.Cream));
            // Red falls at 0, 0.3 and 0.6 s with cream between, which makes the three flashes. The
            // last cream key equals the colour of Normal, so the state ends without a colour step.
            a.AddState("Alert", 0.9f)
                .Color("", (0f, GalleryKit.Red), (0.15f, GalleryKit.Cream), (0.3f, GalleryKit.Red), (0.45f, GalleryKit.Cream), (0.6f, GalleryKit.Red), (0.9f, GalleryKit.Cream))
                .Scale("", (0f, new Vector2(1.15f)), (0.9f, Vector2.One))
                .Then("Normal");
            a.AddTrigger("alert", "Alert");
            a.defaultState = "Normal";
        });

        // Timed events: an intro that calls its start and end operations and toggles a flag child.
        var intro = GalleryKit.Sprite("intro camera", Sprite.Rect(new Vector2(8.5f, 2.2f), GalleryKit.Cream, 0.1f), new Vector2(0, -4.6f));
        var lamp = GalleryKit.Sprite("lamp", Sprite.Circle(0.7f, GalleryKit.Yellow, 0.08f), new Vector2(3.4f, 0), order: 1, parent: intro.transform);
        var log = GalleryKit.Label("", new Vector2(-0.6f, 0), 0.3f, GalleryKit.Ink, intro.transform);
        intro.gameObject.AddComponent<IntroEvents>(e => e.label = log);
        intro.gameObject.AddComponent<Animator>(a =>
        {
            // In each 3 s loop the lamp child is on from 0 to 2.5 s and off for the last half
            // second, switching together with the finish event.
            a.AddState("Intro", 3f, loop: true)
                .Event(0f, "GameIntroStarted")
                .Event(2.5f, "GameIntroFinished")
                .Active("lamp", (0f, true), (2.5f, false));
            a.defaultState = "Intro";
        });
        _ = lamp;

        var status = GalleryKit.Label("", new Vector2(0, -2.3f), 0.28f);
        // The driver comes after all four animators and the status label exist, because its
        // callback copies those references.
        frame.gameObject.AddComponent<AnimatorDriver>(d =>
        {
            d.shake = shake;
            d.bite = bite;
            d.pop = popAnim;
            d.alert = alert;
            d.status = status;
        });
    }
}

/// <summary>Receives the intro's timed events and shows them.</summary>
internal sealed class IntroEvents : Behaviour
{
    public WorldText? label;

    public void GameIntroStarted()
    {
        if (label is not null) label.text = $"GameIntroStarted at {Time.time:F1} s";
    }

    public void GameIntroFinished()
    {
        if (label is not null) label.text = $"GameIntroFinished at {Time.time:F1} s";
    }
}

/// <summary>Plays the page's states on a schedule and prints what each animator is doing.</summary>
internal sealed class AnimatorDriver : Behaviour
{
    /// <summary>
    /// A field left null only silences its own part: the calls below use ?. and the status line
    /// shows nothing in that place.
    /// </summary>
    public Animator? shake, bite, pop, alert;
    public WorldText? status;
    private float _t;
    /// <summary>
    /// Raised before it is tested, so the first beat is 1 and Shake already plays on it.
    /// </summary>
    private int _beat;

    protected override void Update()
    {
        _t += Time.deltaTime;
        if (_t >= 0.35f)
        {
            // Resetting to zero drops any overshoot, so beats are at least 0.35 s apart and a long
            // frame yields one beat, not several.
            _t = 0;
            _beat++;
            // Shake asked twice in a row: the second Play continues the first.
            if (_beat % 4 == 0 || _beat % 4 == 1) shake?.Play("Shake");
            // Bite starts on beats 6, 12, 18 and Idle returns on 9, 15, 21, so the head spends
            // three beats in each state.
            if (_beat % 6 == 0) bite?.Play("Bite");
            if (_beat % 6 == 3) bite?.Play("Idle");
            // Three beats last at least 1.05 s, longer than the 0.9 s Pop state, so a pop can
            // finish before the next trigger. The alert, every fifth beat, has even more room.
            if (_beat % 3 == 0) pop?.SetTrigger("damage_trigger");
            if (_beat % 5 == 0) alert?.SetTrigger("alert");
        }
        if (status is not null)
            status.text = $"{shake?.currentState} | {bite?.currentState} | {pop?.currentState} | {alert?.currentState}";
    }
}
