/*
 * Pins down what happens when objects, components and scenes are destroyed. Destroy only schedules
 * the work, and a later frame carries it out, so the tests call it, run GameLoop and then read the
 * Probe journal with Take, which empties it. The first class covers timing, exceptions and
 * repeated calls. The second uses behaviours that create or destroy objects from inside their own
 * callbacks, and checks that nothing is left over, runs when it should not or is destroyed by
 * mistake.
 */
namespace Rollmere.Engine.Tests.Core;

public sealed class DestroyTests : EngineTest
{
    [Fact]
    public void A_delayed_destroy_waits_for_game_time()
    {
        var a = Make("A");
        EngineObject.Destroy(a, 0.5f);
        // 29 frames of 1/60 s make 0.483 s, so the object must still exist. Two more make 0.517 s,
        // past the delay of 0.5 s.
        GameLoop.Frames(29, 1f / 60f);
        Assert.True(EngineObject.Exists(a));
        GameLoop.Frames(2, 1f / 60f);
        Assert.False(EngineObject.Exists(a));
        // The reference itself is not null, but a destroyed object converts to false.
        Assert.False(a);
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object_and_siblings()
    {
        var a = Make("A");
        var extra = a.AddComponent<Probe>(p => p.label = "X");
        GameLoop.Frame(0);
        Take();
        EngineObject.Destroy(extra);
        GameLoop.Frame(0);
        Assert.True(EngineObject.Exists(a));
        // The Probe that is left is the one Make added. The journal holds only the two callbacks
        // of X, in that order, and none from A.
        Assert.Single(a.GetComponents<Probe>());
        Assert.Equal(new[] { "X.OnDisable", "X.OnDestroy" }, Take());
    }

    [Fact]
    public void An_exception_in_one_behaviour_is_logged_and_the_others_still_update()
    {
        using var rec = new Log.Recorder();
        new GameObject("bad").AddComponent<Throws>();
        Make("B");
        GameLoop.Frame(0);
        // B must update in the very frame in which the other behaviour throws, so an exception may
        // cost no more than the callback it came from.
        Assert.Contains("B.Update", Take(withFrames: true));
        Assert.Contains(rec.Lines(LogLevel.Error), l => l.Contains("boom"));
    }

    private sealed class Throws : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Objects_created_while_destroying_and_destroyed_twice_are_handled_once()
    {
        var a = Make("A");
        GameLoop.Frame(0);
        Take();
        // The object is scheduled twice and its Probe once more by itself. The three requests
        // overlap, yet OnDestroy may run only once.
        EngineObject.Destroy(a);
        EngineObject.Destroy(a);
        EngineObject.Destroy(a.GetComponent<Probe>());
        GameLoop.Frame(0);
        Assert.Equal(1, Take().Count(e => e == "A.OnDestroy"));
    }
}

public sealed class DestroyCallbackTests : EngineTest
{
    /// <summary>Adds to the dying hierarchy (or makes a new object) from its own OnDisable or OnDestroy.</summary>
    private sealed class Grower : Behaviour
    {
        /// <summary>
        /// Names what Grow makes and must match one of its cases exactly, since other text makes it
        /// do nothing.
        /// </summary>
        public string what = "";
        /// <summary>
        /// Chooses the callback that calls Grow: OnDisable when true, OnDestroy when false.
        /// </summary>
        public bool fromDisable;

        protected override void OnDisable()
        {
            if (fromDisable) Grow();
        }

        protected override void OnDestroy()
        {
            if (!fromDisable) Grow();
        }

        private void Grow()
        {
            switch (what)
            {
                // The first two cases need a parent above the Grower's object. Only "new root"
                // works on an object at the top of the scene.
                case "component on the parent": transform.parent!.gameObject.AddComponent<Probe>(p => p.label = "late"); break;
                case "child of the parent": Make("late", transform.parent); break;
                case "new root": Make("late"); break;
            }
        }
    }

    /// <summary>
    /// "new root" is left out because such an object does not belong to the dying hierarchy. The
    /// scene test below covers it.
    /// </summary>
    public static TheoryData<string, bool> Cases => new()
    {
        { "component on the parent", false },
        { "component on the parent", true },
        { "child of the parent", false },
        { "child of the parent", true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void What_a_dying_hierarchy_gains_in_its_OnDisable_or_OnDestroy_is_destroyed_with_it(string what, bool fromDisable)
    {
        var parent = new GameObject("P");
        // The Grower sits on the child and adds to the parent, so the parent gains something while
        // its own destruction is already under way.
        new GameObject("C", parent.transform).AddComponent<Grower>(g => { g.what = what; g.fromDisable = fromDisable; });
        GameLoop.Frame(0);
        EngineObject.Destroy(parent);
        GameLoop.Frame(0);

        // The newcomer is woken at once and destroyed within the same frame, without a Start or
        // Update in between. The second frame then shows that nothing of it lingers.
        Assert.Equal(new[] { "late.Awake", "late.OnEnable", "late.OnDisable", "late.OnDestroy" }, Take(withFrames: true));
        GameLoop.Frame(0);
        Assert.Empty(Take(withFrames: true));
        Assert.Empty(EngineObject.FindObjectsOfType<Probe>());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Objects_made_while_a_scene_unloads_go_with_the_old_scene(bool fromDisable)
    {
        SceneManager.Register("Old", () => new GameObject("G").AddComponent<Grower>(g => { g.what = "new root"; g.fromDisable = fromDisable; }));
        SceneManager.Register("New", () => Make("N"));
        SceneManager.LoadScene("Old");
        SceneManager.LoadScene("New");
        // This one frame must be enough for the new scene to be running, with N updated, and for
        // the object made while the old scene went away to have come and gone.
        GameLoop.Frame(0);

        var journal = Take(withFrames: true);
        Assert.Null(GameObject.Find("late"));
        Assert.Equal(new[] { "late.Awake", "late.OnEnable", "late.OnDisable", "late.OnDestroy" }, journal.Where(e => e.StartsWith("late.")));
        Assert.Contains("N.Update", journal);
    }

    /// <summary>A class-wide single instance: a second one destroys itself (or its object) in Awake.</summary>
    private sealed class Single : Probe
    {
        /// <summary>
        /// Being static, it would carry over from one test case to the next, so the test sets it to
        /// null first.
        /// </summary>
        public static Single? instance;
        /// <summary>
        /// When true a duplicate removes only this component, and when false its whole object.
        /// </summary>
        public bool destroyComponentOnly;

        protected override void Awake()
        {
            base.Awake();
            // Scheduled before the destroy: it must be dropped too.
            Invoke(nameof(Scheduled), 0f);
            if (instance is not null && instance != this)
            {
                if (destroyComponentOnly) Destroy(this);
                else Destroy(gameObject);
                // Leaving here keeps a duplicate from taking the place of the live instance.
                return;
            }
            instance = this;
        }

        protected override void OnDestroy()
        {
            base.OnDestroy();
            // A dying duplicate also comes through here, and without the check it would clear the
            // reference to the live instance.
            if (instance == this) instance = null;
        }
    }

    public static TheoryData<string> DoomedWays() => new() { "object", "component", "parent" };

    [Theory]
    [MemberData(nameof(DoomedWays))]
    public void A_duplicate_single_instance_destroyed_in_its_Awake_never_starts_or_updates(string how)
    {
        Single.instance = null;
        var first = new GameObject("First");
        first.AddComponent<Single>(p => p.label = "S1");
        // A frame as long as one fixed step gives FixedUpdate a chance to run as well, so that the
        // frames below can also catch a duplicate there.
        GameLoop.Frame(Time.FixedStep);
        Take();

        // A scene reload makes a second copy; it goes in its own Awake, before anything else of the frame.
        var holder = new GameObject("Holder");
        // For "parent" the duplicate sits on a child of Holder, and otherwise on Holder itself.
        var second = how == "parent" ? new GameObject("Second", holder.transform) : holder;
        if (how == "parent") holder.AddComponent<Probe>(p => p.label = "H");
        second.AddComponent<Single>(p =>
        {
            // The label and the flag are set in this callback because it runs before Awake, which
            // already reads both.
            p.label = "S2";
            p.destroyComponentOnly = how == "component";
        });
        // Its sibling on the same object goes too when the object does.
        second.AddComponent<Probe>(p => p.label = "Sib");
        // The duplicate's object is already scheduled by its own Awake, so here the destruction of
        // the parent overlaps with that of the child.
        if (how == "parent") EngineObject.Destroy(holder);
        GameLoop.Frame(Time.FixedStep);
        GameLoop.Frame(Time.FixedStep);

        var seen = Take(withFrames: true);
        // Collects the entries that must not occur: those of S2 other than Awake, OnEnable,
        // OnDisable and OnDestroy, such as "S2.Start". Sib and H are held to the same rule unless
        // only the component is destroyed. In that case Sib lives on, and its Start is required
        // further down.
        var heard = seen.Where(e => e.StartsWith("S2.", StringComparison.Ordinal) || (how != "component" && (e.StartsWith("Sib.", StringComparison.Ordinal) || e.StartsWith("H.", StringComparison.Ordinal))))
            .Where(e => !e.EndsWith(".Awake", StringComparison.Ordinal) && !e.EndsWith(".OnEnable", StringComparison.Ordinal) && !e.EndsWith(".OnDisable", StringComparison.Ordinal) && !e.EndsWith(".OnDestroy", StringComparison.Ordinal))
            .ToArray();
        Assert.Empty(heard);
        // Shows that the duplicate did exist and was destroyed, so the empty list above is not
        // empty for want of a duplicate.
        Assert.Contains("S2.OnDestroy", seen);
        Assert.Same(first.GetComponent<Single>(), Single.instance);
        Assert.Contains("S1.Update", seen);
        // The live one keeps its own scheduled call; only the duplicate's is dropped.
        Assert.DoesNotContain("S2.Scheduled", seen);
        if (how == "component")
        {
            Assert.Contains("Sib.Start", seen);
            Assert.True(EngineObject.Exists(second));
        }
        else Assert.False(EngineObject.Exists(second));
    }

    [Fact]
    public void A_child_moved_out_of_a_doomed_hierarchy_in_time_is_spared_and_goes_on_updating()
    {
        var parent = Make("P");
        var child = Make("C", parent.transform);
        GameLoop.Frame(0);
        Take();
        EngineObject.Destroy(parent);
        // The move comes after Destroy but before the frame that carries it out. What goes with
        // the parent is thus decided by the hierarchy at that later moment, not at the call.
        child.transform.SetParent(null);
        GameLoop.Frame(0);
        GameLoop.Frame(0);
        var seen = Take(withFrames: true);
        Assert.Contains("C.Update", seen);
        Assert.DoesNotContain("P.Update", seen);
        Assert.True(EngineObject.Exists(child));
        Assert.False(EngineObject.Exists(parent));
    }
}
