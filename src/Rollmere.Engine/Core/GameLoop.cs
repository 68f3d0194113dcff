namespace Rollmere.Engine;

/// <summary>
/// Runs one frame: input snapshot and the UI's pointer events; physics steps while the accumulator holds a step (at most five),
/// each with FixedUpdate, the step and its contact messages; pending Starts; Update, coroutines,
/// scheduled calls; LateUpdate; the host draws; end-of-frame coroutines; destroyed objects go; a dirty store is saved
/// now and then. The picture is drawn between the last two physics poses (see <see cref="Time.interpolationFactor"/>,
/// <see cref="Transform.interpolatedPosition"/>), so motion stays even though frames and steps do not line up.
/// </summary>
public static class GameLoop
{
    /// <summary>Drawing, between LateUpdate and the end of the frame (set by the host).</summary>
    public static Action? drawHook;

    /// <summary>
    /// Set by a host that draws to a screen: a frame that loads a scene builds no draw list, and <see cref="pictureHeld"/>
    /// tells the host to leave the last picture up instead of drawing. The build has used most of such a frame; drawing
    /// the new scene's first picture on top of it would double the pause the player sees at every run's start.
    /// </summary>
    public static bool holdPictureOnLoad;

    /// <summary>True after a frame that loaded a scene while <see cref="holdPictureOnLoad"/> is set: no draw list was built.</summary>
    public static bool pictureHeld { get; private set; }

    /// <summary>Called just before (true) and after (false) each physics step, for the host's frame timing.</summary>
    public static Action<bool>? physicsStepHook;

    /// <summary>The UI's pointer events, right after the input snapshot, so every update of the frame sees their outcome.</summary>
    internal static Action? uiPointerHook;

    /// <summary>Runs one whole frame of <paramref name="dt"/> seconds of real time.</summary>
    public static void Frame(float dt)
    {
        if (dt < 0) dt = 0;
        int loadsAtStart = SceneManager.loadCount;
        Time.frameCount++;
        Time.unscaledDeltaTime = dt;
        float scaled = dt * Time.timeScale;
        Input.BeginFrame();
        uiPointerHook?.Invoke();

        Time.accumulator += scaled;
        int steps = 0;
        float frameStart = Time.time;
        while (Time.accumulator >= Time.FixedStep - 1e-6f && steps < Time.MaxStepsPerFrame)
        {
            Time.accumulator -= Time.FixedStep;
            steps++;
            Time.fixedTime += Time.FixedStep;
            Time.time = Time.fixedTime;
            Time.deltaTime = Time.FixedStep;
            Time.inFixedStep = true;
            World.RunPendingStarts();
            Interpolation.BeginFixedStep();
            World.FixedUpdateAll();
            physicsStepHook?.Invoke(true);
            PhysicsWorld.Step(Time.FixedStep);
            physicsStepHook?.Invoke(false);
            Time.inFixedStep = false;
            World.AdvanceCoroutines(afterFixedStep: true);
            Interpolation.EndFixedStep();
        }
        if (steps == Time.MaxStepsPerFrame && Time.accumulator > Time.FixedStep)
        {
            // The dropped steps leave the fixed clock too, or Time.time in FixedUpdate would lag the frame's for good.
            Time.fixedTime += Time.accumulator;
            Time.accumulator = 0;
        }
        Time.interpolationFactor = Math.Clamp(Time.accumulator / Time.FixedStep, 0f, 1f);

        Time.deltaTime = scaled;
        Time.time = frameStart + scaled;
        World.RunPendingStarts();
        World.UpdateAll();
        World.AdvanceCoroutines(afterFixedStep: false);
        World.RunDueCalls();
        World.LateUpdateAll();
        pictureHeld = holdPictureOnLoad && SceneManager.loadCount != loadsAtStart;
        if (!pictureHeld) drawHook?.Invoke();
        World.AdvanceEndOfFrameCoroutines();
        World.ProcessDestroys();
        SettingsStore.FrameEnded(dt);
    }

    /// <summary>Runs <paramref name="count"/> frames of <paramref name="dt"/> seconds each (tests and headless runs).</summary>
    public static void Frames(int count, float dt = 1f / 60f)
    {
        for (int i = 0; i < count; i++) Frame(dt);
    }
}
