/*
 * Checks the round trip of the window's size and full-screen state between the command line, the
 * preferences file and the plan the game opens with. Choose turns options and preferences into a
 * Plan, and Remember writes a later size back if that plan allows it. Preferences and AppRuntime
 * are static, so each test starts from a reset on its own empty folder, and Reopen stands for
 * quitting and launching again.
 */
using Rollmere.Engine;

namespace Rollmere.Desktop.Tests;

/// <summary>How the window opens from the preferences and the command line, and what it remembers.</summary>
[Collection(Collections.InProcess)]
public sealed class WindowMemoryTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rollmere-window-").FullName;

    public WindowMemoryTests()
    {
        AppRuntime.Reset();
        Preferences.Open(_dir);
    }

    public void Dispose()
    {
        AppRuntime.Reset();
        Directory.Delete(_dir, recursive: true);
    }

    private static HostOptions Options(params string[] args)
    {
        var (o, error) = HostOptions.Parse(args);
        Assert.Null(error);
        return o!;
    }

    /// <summary>
    /// Saving, resetting and opening again leaves only what reached the disk, so a value held just
    /// in memory would fail the tests that follow this call.
    /// </summary>
    private void Reopen()
    {
        Assert.True(Preferences.Save());
        AppRuntime.Reset();
        Preferences.Open(_dir);
    }

    [Fact]
    public void A_first_launch_opens_the_default_window_fitted_to_the_monitor()
    {
        // The three flags of a Plan are full screen, fit to the monitor and remember. With nothing
        // stored, fit is true; a remembered size turns it off.
        var plan = WindowMemory.Choose(Options());
        Assert.Equal(new WindowMemory.Plan(640, 960, false, true, true), plan);
    }

    [Theory]
    [InlineData(800, 1000, false)]
    [InlineData(1280, 720, true)]
    [InlineData(WindowMemory.MinWidth, WindowMemory.MinHeight, false)]
    public void The_window_opens_as_it_was_left(int width, int height, bool fullScreen)
    {
        var first = WindowMemory.Choose(Options());
        WindowMemory.Remember(first, width, height, false);
        // The full-screen call passes 1920x1080, yet the plan expected below still has the
        // windowed size, so only the flag may change here.
        if (fullScreen) WindowMemory.Remember(first, 1920, 1080, true);
        Reopen();

        var plan = WindowMemory.Choose(Options());
        Assert.Equal(new WindowMemory.Plan(width, height, fullScreen, false, true), plan);
    }

    [Fact]
    public void Full_screen_keeps_the_windowed_size_to_come_back_to()
    {
        var plan = WindowMemory.Choose(Options());
        WindowMemory.Remember(plan, 700, 1050, false);
        WindowMemory.Remember(plan, 1920, 1080, true);
        Assert.Equal(700, Preferences.GetInt(WindowMemory.WidthKey));
        Assert.Equal(1050, Preferences.GetInt(WindowMemory.HeightKey));
        Assert.True(Preferences.GetBool(WindowMemory.FullScreenKey));
        WindowMemory.Remember(plan, 700, 1050, false);
        Assert.False(Preferences.GetBool(WindowMemory.FullScreenKey));
    }

    [Fact]
    public void An_explicit_size_wins_and_leaves_the_remembered_window_alone()
    {
        var plan = WindowMemory.Choose(Options());
        WindowMemory.Remember(plan, 800, 1000, false);
        WindowMemory.Remember(plan, 1920, 1080, true);
        Reopen();

        // An explicit size gives a plan with remember off. The Remember call on it below must
        // therefore store nothing, and the last launch finds 800x1000 and full screen again.
        var sized = WindowMemory.Choose(Options("--size", "480x720"));
        Assert.Equal(new WindowMemory.Plan(480, 720, false, false, false), sized);
        // A size under the smallest window is held at it by the window placement, after fitting to the screen.
        Assert.Equal((WindowMemory.MinWidth, WindowMemory.MinHeight), WindowSize.Fit(320, 400, 1920, 1080, WindowMemory.MinWidth, WindowMemory.MinHeight));
        WindowMemory.Remember(sized, 500, 750, false);
        Reopen();
        Assert.Equal(new WindowMemory.Plan(800, 1000, true, false, true), WindowMemory.Choose(Options()));
    }

    [Theory]
    [InlineData("""{"window.width": 100, "window.height": 100}""")]
    [InlineData("""{"window.width": -800, "window.height": 1000}""")]
    [InlineData("""{"window.width": 99999, "window.height": 1000}""")]
    [InlineData("""{"window.width": "800", "window.height": 1000}""")]
    [InlineData("""{"window.width": 800.5, "window.height": 1000}""")]
    [InlineData("""{"window.height": 1000}""")]
    public void A_remembered_size_that_makes_no_sense_gives_the_fitted_default(string json)
    {
        // The file is written behind the back of the open preferences, so they are reset and
        // opened again to load it.
        File.WriteAllText(Path.Combine(_dir, Preferences.FileName), json);
        AppRuntime.Reset();
        Preferences.Open(_dir);
        var plan = WindowMemory.Choose(Options());
        Assert.True(plan.fit);
        Assert.True(plan.remember);
    }

    [Fact]
    public void A_window_too_small_to_use_or_a_minimised_one_is_not_remembered()
    {
        var plan = WindowMemory.Choose(Options());
        WindowMemory.Remember(plan, 800, 1000, false);
        WindowMemory.Remember(plan, 0, 0, false);
        // Only the width is too small here, but the size is refused as a pair: the height stays
        // 1000 and does not become 2000.
        WindowMemory.Remember(plan, 100, 2000, false);
        Assert.Equal(800, Preferences.GetInt(WindowMemory.WidthKey));
        Assert.Equal(1000, Preferences.GetInt(WindowMemory.HeightKey));
    }

    [Theory]
    [InlineData(800, 1000, 1920, 1000, 760, 950)]
    [InlineData(800, 1000, 1920, 1200, 800, 1000)]
    [InlineData(3000, 2000, 1280, 1024, 1216, 810)]
    [InlineData(800, 1000, 0, 0, 800, 1000)]
    [InlineData(800, 1000, 200, 300, WindowMemory.MinWidth, WindowMemory.MinHeight)]
    public void A_remembered_size_larger_than_the_monitor_shrinks_to_fit_keeping_its_shape(int w, int h, int mw, int mh, int ew, int eh)
    {
        // The limit is 95% of the monitor, with one scale for both sides. For 3000x2000 on
        // 1280x1024 the width allows 1216, a scale of 0.405, and the height becomes 810 with the
        // fraction dropped. A monitor of 0x0 leaves the size as it is, and 200x300 would give
        // about 190x237, so the minimum takes over.
        Assert.Equal((ew, eh), WindowMemory.FitToMonitor(w, h, mw, mh));
    }
}
