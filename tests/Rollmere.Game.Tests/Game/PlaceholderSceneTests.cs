/*
 * Loads the placeholder scene, steps it with the pointer held or free, and compares how far the
 * machine has moved along x.
 */
namespace Rollmere.Game.Tests.Game;

public sealed class PlaceholderSceneTests : FreshApp
{
    /// <summary>
    /// Measures from the machine's own start, so the result does not depend on where the scene puts
    /// it. The button is let go at the end so that no later run begins with it held.
    /// </summary>
    private static float RunFor(int frames, bool held)
    {
        SceneManager.Register("Rollmere", PlaceholderScene.Build);
        SceneManager.LoadScene("Rollmere");
        var machine = GameObject.Find("Machine")!;
        float startX = machine.transform.position.X;
        Input.SetButton(0, held);
        Frames(frames);
        Input.SetButton(0, false);
        return machine.transform.position.X - startX;
    }

    [Fact]
    public void Holding_the_pointer_rolls_the_machine_down_the_hill_and_the_camera_follows()
    {
        float idle = RunFor(60, held: false);
        AppRuntime.Reset();
        Clock.Freeze(Start);
        float rolled = RunFor(300, held: true);
        Assert.True(rolled > 15f, $"the machine rolled only {rolled:F1} units in 5 s");
        Assert.True(rolled > idle + 10f, $"holding made no difference ({idle:F1} vs {rolled:F1})");
        var cam = Camera.main!;
        var machine = GameObject.Find("Machine")!;
        Assert.InRange(cam.WorldToScreenPoint(machine.transform.position).X, 0, Camera.screenWidth);
    }

    [Fact]
    public void A_seeded_run_repeats_exactly()
    {
        float first = RunFor(240, held: true);
        // Both runs begin from a reset app and the same frozen time. They are compared without
        // tolerance, so a single step that differs shows up.
        AppRuntime.Reset(1);
        Clock.Freeze(Start);
        float second = RunFor(240, held: true);
        Assert.Equal(first, second);
    }
}
