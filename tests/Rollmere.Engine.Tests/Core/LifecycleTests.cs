/*
 * Drives GameLoop frame by frame and compares the lifecycle calls that Probe components write to
 * one shared journal with the exact order expected. The rows of Steps each pair an action with its
 * journal and run through one theory; separate tests cover templates, the fixed step accumulator,
 * the two clocks and searches. NestedBuildTests adds a template built from inside an Awake during
 * a scene load. Cases clear the journal after their setup when the setup's own calls are not under
 * test.
 */
namespace Rollmere.Engine.Tests.Core;

public sealed class LifecycleTests : EngineTest
{
    /// <summary>Each step does something to the scene; the journal must show exactly these calls.</summary>
    public static TheoryData<string, Action, string[]> Steps => new()
    {
        {
            "scene load: Awake/OnEnable per object in creation order, Start next frame before physics",
            () =>
            {
                // C is a child of A but is made after B, so the expected A, B, C shows creation
                // order rather than a walk of the hierarchy.
                SceneManager.Register("S", () => { var a = Make("A"); Make("B"); Make("C", a.transform); });
                SceneManager.LoadScene("S");
                Probe.Journal.Add("-- loaded");
                // A frame of exactly one fixed step brings one FixedUpdate each; the cases that
                // pass 0 see none.
                GameLoop.Frame(Time.FixedStep);
            },
            new[]
            {
                "A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable", "C.Awake", "C.OnEnable", "-- loaded",
                "A.Start", "B.Start", "C.Start", "A.FixedUpdate", "B.FixedUpdate", "C.FixedUpdate",
                "A.Update", "B.Update", "C.Update", "A.LateUpdate", "B.LateUpdate", "C.LateUpdate",
            }
        },
        {
            "StartNow runs the pending Starts of an object and its children at once, in creation order, others' at the next frame, none twice",
            () =>
            {
                var a = Make("A");
                Make("B");
                Make("C", a.transform);
                Probe.Journal.Clear();
                // The Start of B stays pending, so the next frame runs it before the first Update,
                // while A and C are not started again.
                a.StartNow();
                Probe.Journal.Add("-- started");
                GameLoop.Frame(0);
            },
            new[] { "A.Start", "C.Start", "-- started", "B.Start", "A.Update", "B.Update", "C.Update", "A.LateUpdate", "B.LateUpdate", "C.LateUpdate" }
        },
        {
            "deactivating a parent disables its child too; reactivating enables both without a second Awake or Start",
            () =>
            {
                var a = Make("A");
                Make("C", a.transform);
                GameLoop.Frame(0);
                Probe.Journal.Clear();
                // Both objects are silent in the frame that runs while A is inactive, so the
                // journal has no Update between the OnDisable and OnEnable calls.
                a.SetActive(false);
                GameLoop.Frame(0);
                a.SetActive(true);
                GameLoop.Frame(0);
            },
            new[] { "A.OnDisable", "C.OnDisable", "A.OnEnable", "C.OnEnable", "A.Update", "C.Update", "A.LateUpdate", "C.LateUpdate" }
        },
        {
            "a component added to an inactive object wakes when the object is first activated",
            () =>
            {
                var a = new GameObject("A");
                a.SetActive(false);
                a.AddComponent<Probe>(p => p.label = "A");
                Probe.Journal.Add("-- added");
                a.SetActive(true);
                GameLoop.Frame(0);
            },
            new[] { "-- added", "A.Awake", "A.OnEnable", "A.Start", "A.Update", "A.LateUpdate" }
        },
        {
            "a disabled behaviour is woken but not started until enabled",
            () =>
            {
                var a = new GameObject("A");
                // The callback runs before Awake: the label is already in A.Awake, and enabled is
                // already false, so no OnEnable follows until p.enabled is set.
                var p = a.AddComponent<Probe>(x => { x.label = "A"; x.enabled = false; });
                GameLoop.Frame(0);
                Probe.Journal.Add("-- enable");
                p.enabled = true;
                GameLoop.Frame(0);
            },
            new[] { "A.Awake", "-- enable", "A.OnEnable", "A.Start", "A.Update", "A.LateUpdate" }
        },
        {
            "scene reload destroys the old objects (child first disabled with its parent) but keeps DontDestroyOnLoad ones",
            () =>
            {
                int builds = 0;
                SceneManager.Register("S", () =>
                {
                    // The counter tells the two builds apart in the journal: A1 and C1 must be
                    // torn down before A2 wakes. K is made in the first build only and outlives
                    // the reload, so it updates ahead of A2 with no second Awake or Start.
                    builds++;
                    var a = Make("A" + builds);
                    Make("C" + builds, a.transform);
                    if (builds == 1) EngineObject.DontDestroyOnLoad(Make("K"));
                });
                SceneManager.LoadScene("S");
                GameLoop.Frame(0);
                Probe.Journal.Clear();
                SceneManager.LoadScene("S");
                GameLoop.Frame(0);
            },
            new[]
            {
                "A1.OnDisable", "A1.OnDestroy", "C1.OnDisable", "C1.OnDestroy",
                "A2.Awake", "A2.OnEnable", "C2.Awake", "C2.OnEnable",
                "A2.Start", "C2.Start", "K.Update", "A2.Update", "C2.Update", "K.LateUpdate", "A2.LateUpdate", "C2.LateUpdate",
            }
        },
        {
            "Destroy waits for the end of the frame, but the object hears no update after the call",
            () =>
            {
                var a = Make("A");
                GameLoop.Frame(0);
                Probe.Journal.Clear();
                EngineObject.Destroy(a);
                // Exists is asked before and after the frame: true right after Destroy, false once
                // the frame has ended. The last frame shows that nothing more is called on A.
                Probe.Journal.Add(EngineObject.Exists(a) ? "-- still there" : "-- gone early");
                GameLoop.Frame(0);
                Probe.Journal.Add(EngineObject.Exists(a) ? "-- survived" : "-- gone");
                GameLoop.Frame(0);
            },
            new[] { "-- still there", "A.OnDisable", "A.OnDestroy", "-- gone" }
        },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Calls_arrive_in_engine_order(string because, Action run, string[] expected)
    {
        run();
        // The whole sequence must match, so an extra, missing or misplaced call fails, and the
        // message prints both lists.
        Assert.True(expected.SequenceEqual(Probe.Journal), $"{because}\nexpected: {string.Join(", ", expected)}\nactual:   {string.Join(", ", Probe.Journal)}");
    }

    [Fact]
    public void Instantiate_runs_awake_after_the_whole_template_is_built_and_fields_are_set()
    {
        string? seen = null;
        Templates.Register("T", root =>
        {
            var child = new GameObject("child", root.transform);
            // The callback is attached before setting gets its 7, so seeing 7 in Awake proves that
            // Awake waits for the builder to end.
            root.AddComponent<Seer>().onAwake = s => seen = s.transform.Find("child") is null ? "no child" : "child " + s.setting;
            root.GetComponent<Seer>()!.setting = 7;
        });
        var made = Templates.Instantiate("T", new System.Numerics.Vector3(3, 4, 0), 90f);
        Assert.Equal("child 7", seen);
        Assert.Equal(new System.Numerics.Vector3(3, 4, 0), made.transform.position);
        Assert.Equal(90f, made.transform.rotation, 3);
    }

    private sealed class Seer : Behaviour
    {
        public Action<Seer>? onAwake;
        public int setting;

        protected override void Awake() => onAwake?.Invoke(this);
    }

    [Fact]
    public void Fixed_steps_follow_the_accumulator_and_never_exceed_five_a_frame()
    {
        var a = Make("A");
        GameLoop.Frame(0.03f);  // one step, 0.01 left over
        GameLoop.Frame(0.01f);  // the leftover makes a second
        GameLoop.Frame(1.0f);   // a long frame: capped
        // Counts the FixedUpdate calls since the previous Update, which gives one number per frame
        // because fixed steps run before Update.
        var fixedCounts = new List<int>();
        int count = 0;
        foreach (var e in Probe.Journal)
        {
            if (e == "A.FixedUpdate") count++;
            if (e == "A.Update")
            {
                fixedCounts.Add(count);
                count = 0;
            }
        }
        Assert.Equal(new[] { 1, 1, 5 }, fixedCounts);
        Probe.Journal.Clear();
        // 0.019 s is less than one 0.02 s step. A FixedUpdate here would mean that the capped
        // frame's surplus was still waiting to be run.
        GameLoop.Frame(0.019f);
        Assert.DoesNotContain("A.FixedUpdate", Take(withFrames: true));
    }

    /// <summary>
    /// Records Time.time as each hook sees it, so values from the fixed and the frame phase land in
    /// one list in call order.
    /// </summary>
    private sealed class Clocked : Behaviour
    {
        public readonly List<(string hook, float time)> seen = new();

        protected override void FixedUpdate() => seen.Add(("fixed", Time.time));

        protected override void Update() => seen.Add(("update", Time.time));
    }

    [Fact]
    public void After_a_frame_too_long_for_its_steps_the_fixed_clock_keeps_up_with_the_frame_clock()
    {
        var c = new GameObject("c").AddComponent<Clocked>();
        GameLoop.Frame(1.0f); // more time than five steps cover
        for (int i = 0; i < 5; i++) GameLoop.Frame(Time.FixedStep);
        float last = float.NegativeInfinity;
        foreach (var (hook, time) in c.seen)
        {
            // Time never runs backwards, whichever phase reads it.
            Assert.True(time >= last - 1e-5f, string.Join(", ", c.seen));
            last = time;
        }
        // Five steps cover 5 x 0.02 = 0.1 s of the 1 s frame. If the rest were not made up,
        // fixedTime would trail by about 0.9 s.
        Assert.True(Time.time - Time.fixedTime < Time.FixedStep, $"time {Time.time}, fixed time {Time.fixedTime}");
    }

    [Fact]
    public void Find_and_component_searches_follow_the_active_hierarchy()
    {
        var root = new GameObject("Root");
        var mid = new GameObject("Mid", root.transform);
        var leaf = new GameObject("Leaf", mid.transform);
        var probe = leaf.AddComponent<Probe>();
        Assert.Same(leaf, GameObject.Find("Leaf"));
        Assert.Same(leaf, GameObject.Find("Root/Mid/Leaf"));
        Assert.Same(probe, root.GetComponentInChildren<Probe>());
        Assert.Same(probe, leaf.GetComponentInParent<Probe>());
        Assert.Single(EngineObject.FindObjectsOfType<Probe>());

        // Only Mid is switched off, yet Leaf below it drops out of the searches for active
        // objects. The includeInactive search and Transform.Find still see inactive ones.
        mid.SetActive(false);
        Assert.Null(GameObject.Find("Leaf"));
        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.Same(probe, root.GetComponentInChildren<Probe>(includeInactive: true));
        Assert.Empty(EngineObject.FindObjectsOfType<Probe>());
        Assert.Same(mid.transform, root.transform.Find("Mid"));

        EngineObject.Destroy(mid);
        // Destruction takes effect at the end of a frame, so one must run before Exists turns
        // false for what was under Mid.
        GameLoop.Frame(0);
        Assert.False(EngineObject.Exists(leaf));
        Assert.False(EngineObject.Exists(probe));
        Assert.Null(root.transform.Find("Mid"));
    }
}

/// <summary>
/// Checks that a template built during another object's Awake is not queued behind the objects of
/// the scene still loading.
/// </summary>
public sealed class NestedBuildTests : EngineTest
{
    private sealed class Spawner : Behaviour
    {
        protected override void Awake()
        {
            Probe.Journal.Add("spawner.Awake");
            // The two journal entries around this call show whether the template's Awake and
            // OnEnable ran inside it.
            Templates.Instantiate("Level", System.Numerics.Vector3.Zero);
            Probe.Journal.Add("spawner.Awake done");
        }
    }

    [Fact]
    public void A_template_instantiated_from_Awake_during_a_scene_load_wakes_before_Instantiate_returns()
    {
        Templates.Register("Level", root => root.AddComponent<Probe>(p => p.label = "level"));
        SceneManager.Register("S", () =>
        {
            Make("before");
            new GameObject("controller").AddComponent<Spawner>();
            Make("after");
        });
        SceneManager.LoadScene("S");
        Assert.Equal(
            new[] { "before.Awake", "before.OnEnable", "spawner.Awake", "level.Awake", "level.OnEnable", "spawner.Awake done", "after.Awake", "after.OnEnable" },
            Take());
    }
}
