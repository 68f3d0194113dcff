namespace Rollmere.Engine;

/// <summary>
/// Class-wide state of a running app. Tests call <see cref="Reset"/> to start a fresh "process":
/// the scene, time, input, physics, store, templates and every game class that registered a reset.
/// </summary>
public static class AppRuntime
{
    private static readonly List<Action> Resets = new();

    /// <summary>Game classes with static instances register how to forget them.</summary>
    public static void RegisterReset(Action reset)
    {
        lock (Resets) Resets.Add(reset);
    }

    public static void Reset(int seed = 1)
    {
        World.Reset();
        PhysicsWorld.Reset();
        Interpolation.Reset();
        Time.Reset();
        Input.Reset();
        Clock.Reset();
        Random.InitState(seed);
        SceneManager.Reset();
        Templates.Reset();
        LayerMask.ResetNames();
        SettingsStore.Reset();
        Application.Reset();
        Haptics.Reset();
        DeviceInfo.Reset();
        AppPaths.Reset();
        GameLoop.drawHook = null;
        GameLoop.holdPictureOnLoad = false;
        GameLoop.physicsStepHook = null;
        Renderer.ResetAll();
        Camera.ResetAll();
        TextMeasure.Reset();
        AudioDevice.Reset();
        SoundPlace.Reset();
        Action[] resets;
        lock (Resets) resets = Resets.ToArray();
        foreach (var r in resets) r();
    }
}
