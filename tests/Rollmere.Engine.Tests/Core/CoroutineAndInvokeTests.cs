/*
 * Pins down when coroutines and Invoke calls run within a frame and when they are dropped. A Probe
 * writes its callbacks and routine steps to a shared journal as "label.Event". The tests advance
 * time with GameLoop and read the journal with Take, which also empties it and leaves out
 * per-frame callbacks such as Update unless withFrames is set. Routine yields its arguments in
 * turn and logs a numbered step before the first yield and after each one.
 */
namespace Rollmere.Engine.Tests.Core;

public sealed class CoroutineAndInvokeTests : EngineTest
{
    /// <summary>
    /// Runs one frame of zero length so that the start-up callbacks are over, then clears the
    /// journal, so that a test sees only what it causes itself.
    /// </summary>
    private static Probe Started(string label)
    {
        var go = Make(label);
        GameLoop.Frame(0);
        Probe.Journal.Clear();
        return go.GetComponent<Probe>()!;
    }

    [Fact]
    public void A_coroutine_runs_to_its_first_yield_inside_StartCoroutine()
    {
        var p = Started("A");
        p.StartCoroutine(p.Routine(null, null));
        // Step 0 is in the journal before any frame has run, and each null yield then costs one
        // frame.
        Assert.Equal(new[] { "A.Routine:0" }, Take());
        GameLoop.Frame(0);
        Assert.Equal(new[] { "A.Routine:1" }, Take());
        GameLoop.Frame(0);
        Assert.Equal(new[] { "A.Routine:2" }, Take());
    }

    [Fact]
    public void A_yield_started_during_Update_does_not_resume_in_the_same_frame()
    {
        var go = new GameObject("host");
        var starter = go.AddComponent<StartsInUpdate>();
        GameLoop.Frame(0);
        // Coroutines resume after Update within a frame, so a routine started in Update could
        // wrongly take its second step at once. Only step 0 may show here.
        Assert.Equal(new[] { "A.Routine:0" }, Take().Where(e => e.Contains("Routine")));
        GameLoop.Frame(0);
        Assert.Equal(new[] { "A.Routine:1" }, Take().Where(e => e.Contains("Routine")));
        _ = starter;
    }

    private sealed class StartsInUpdate : Behaviour
    {
        private bool _done;

        protected override void Update()
        {
            // Without this guard each later frame would add another Probe with a routine of its
            // own.
            if (_done) return;
            _done = true;
            var p = gameObject.AddComponent<Probe>(x => x.label = "A");
            p.enabled = false;
            // The array is spelled out because a lone null would be taken as the whole params
            // array and not as one yield of null.
            p.StartCoroutine(p.Routine(new object?[] { null }));
        }
    }

    [Fact]
    public void WaitForSeconds_counts_game_time_and_end_of_frame_runs_after_LateUpdate()
    {
        var p = Started("A");
        p.StartCoroutine(p.Routine(new WaitForSeconds(0.5f), new WaitForEndOfFrame()));
        Take();
        // 29 frames of 1/60 s make 0.483 s, just short of the wait, and the next frame reaches 0.5
        // s.
        for (int i = 0; i < 29; i++) GameLoop.Frame(1f / 60f);
        Assert.Empty(Take());
        GameLoop.Frame(1f / 60f);
        // The timed wait resumes between Update and LateUpdate. The end-of-frame wait it then
        // yields is served in the same frame, after LateUpdate. FixedUpdate is filtered out, as
        // this test is not about fixed steps.
        Assert.Equal(new[] { "A.Update", "A.Routine:1", "A.LateUpdate", "A.Routine:2" }, Take(withFrames: true).Where(e => !e.EndsWith("FixedUpdate")));
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void A_coroutine_stops_when_its_object_goes(string how)
    {
        var p = Started("A");
        p.StartCoroutine(p.Routine(null, null, null));
        Take();
        if (how == "deactivate")
        {
            // The object is switched back on after one frame, so a routine that was merely paused
            // would go on and be caught below.
            p.gameObject.SetActive(false);
            GameLoop.Frame(0);
            p.gameObject.SetActive(true);
        }
        else
        {
            // The object lives to the end of this frame, so the routine may still resume once in it.
            EngineObject.Destroy(p.gameObject);
            GameLoop.Frame(0);
            Take();
        }
        GameLoop.Frames(3, 0);
        Assert.DoesNotContain(Take(), e => e.StartsWith("A.Routine"));
    }

    /// <summary>Starts a routine on itself as it is switched off or destroyed.</summary>
    private sealed class Mourner : Probe
    {
        /// <summary>
        /// Chooses the callback that starts the routine: OnDisable when true, OnDestroy when false.
        /// </summary>
        public bool inDisable;

        protected override void OnDisable()
        {
            base.OnDisable();
            if (inDisable) StartCoroutine(Routine(null, null, null));
        }

        protected override void OnDestroy()
        {
            base.OnDestroy();
            if (!inDisable) StartCoroutine(Routine(null, null, null));
        }
    }

    [Theory]
    [InlineData("object", false)]
    [InlineData("object", true)]
    [InlineData("component", false)]
    [InlineData("scene", false)]
    [InlineData("scene", true)]
    public void A_coroutine_started_while_its_behaviour_is_destroyed_does_not_outlive_it(string what, bool inDisable)
    {
        // The scene's builder sets this when the scene is loaded, so it can be used once the frame
        // below has run.
        Mourner? m = null;
        SceneManager.Register("S", () => m = new GameObject("M").AddComponent<Mourner>(x => { x.label = "M"; x.inDisable = inDisable; }));
        SceneManager.Register("Empty", () => { });
        SceneManager.LoadScene("S");
        GameLoop.Frame(0);
        Take();
        if (what == "scene") SceneManager.LoadScene("Empty");
        else EngineObject.Destroy(what == "object" ? m!.gameObject : m!);
        GameLoop.Frames(4, 0);
        // Step 0 is allowed, because StartCoroutine runs to the first yield inside the callback
        // itself. A later step would mean that the routine outlived its behaviour.
        Assert.DoesNotContain(Take(), e => e.StartsWith("M.Routine:") && e != "M.Routine:0");
    }

    [Fact]
    public void Disabling_the_behaviour_alone_keeps_its_coroutines_running()
    {
        var p = Started("A");
        p.StartCoroutine(p.Routine(null, null));
        // Unlike deactivating the object, this must not stop the routine: OnDisable is logged, and
        // steps 1 and 2 still follow.
        p.enabled = false;
        GameLoop.Frames(2, 0);
        Assert.Equal(new[] { "A.Routine:0", "A.OnDisable", "A.Routine:1", "A.Routine:2" }, Take());
    }

    [Fact]
    public void Invoke_fires_once_after_its_delay_even_while_the_object_is_inactive()
    {
        var p = Started("A");
        p.Invoke(nameof(Probe.Scheduled), 0.1f);
        p.gameObject.SetActive(false);
        Take();
        // Five frames make 0.083 s, short of the delay of 0.1 s, and two more make 0.117 s, which
        // leaves a margin for rounding. The 20 frames after that show that the call does not
        // repeat.
        GameLoop.Frames(5, 1f / 60f);
        Assert.Empty(Take());
        GameLoop.Frames(2, 1f / 60f);
        Assert.Equal(new[] { "A.Scheduled" }, Take());
        GameLoop.Frames(20, 1f / 60f);
        Assert.Empty(Take());
    }

    [Fact]
    public void Invoke_is_dropped_when_its_component_is_destroyed_and_CancelInvoke_stops_it()
    {
        var a = Started("A");
        var b = Started("B");
        a.Invoke(nameof(Probe.Scheduled), 0.05f);
        b.Invoke(nameof(Probe.Scheduled), 0.05f);
        Assert.True(b.IsInvoking(nameof(Probe.Scheduled)));
        // B's call is cancelled while A's component is destroyed, and the 10 frames make 0.167 s,
        // well past both delays of 0.05 s.
        b.CancelInvoke(nameof(Probe.Scheduled));
        EngineObject.Destroy(a);
        GameLoop.Frames(10, 1f / 60f);
        Assert.DoesNotContain(Take(), e => e.EndsWith("Scheduled"));
    }

    [Fact]
    public void Invoke_of_a_missing_method_logs_an_error_and_the_frame_goes_on()
    {
        using var rec = new Log.Recorder();
        var p = Started("A");
        p.Invoke("NoSuchMethod", 0);
        GameLoop.Frame(0);
        Assert.Contains(rec.Lines(LogLevel.Error), l => l.Contains("NoSuchMethod"));
        // LateUpdate comes late in the frame, so its entry shows that the failed call did not cut
        // the frame short.
        Assert.Contains("A.LateUpdate", Take(withFrames: true));
    }
}
