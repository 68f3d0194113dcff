/*
 * Changes the scene from inside the engine's own loops and checks that nothing is skipped,
 * repeated or called after its end. Loader loads a new scene from the one place named by its where
 * field, while probes of the old scene still have updates, coroutines and calls to come. Leaver
 * moves itself among its siblings while its parent is being switched on or off. Both are set up in
 * the AddComponent callback, since they need their settings before the first hook runs.
 */
using System.Collections;

namespace Rollmere.Engine.Tests.Core;

/// <summary>Changes to the scene made from inside the frame's own loops.</summary>
public sealed class MidFrameChangeTests : EngineTest
{
    private sealed class Loader : Behaviour
    {
        public string where = "";

        protected override void Awake()
        {
            // The strings must match the theory's data exactly. Coroutines and calls are only
            // started here, so the load itself comes later, from the loop that runs them.
            if (where == "coroutine") StartCoroutine(AfterAFrame());
            if (where == "end-of-frame coroutine") StartCoroutine(AtEndOfFrame());
            if (where == "invoked call") Invoke(nameof(Load), 0f);
        }

        protected override void FixedUpdate()
        {
            if (where == "FixedUpdate") Load();
        }

        protected override void Update()
        {
            if (where == "Update") Load();
        }

        protected override void LateUpdate()
        {
            if (where == "LateUpdate") Load();
        }

        private IEnumerator AfterAFrame()
        {
            yield return null;
            Load();
        }

        private IEnumerator AtEndOfFrame()
        {
            yield return new WaitForEndOfFrame();
            Load();
        }

        public void Load() => SceneManager.LoadScene("Next");
    }

    [Theory]
    [InlineData("FixedUpdate")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    [InlineData("coroutine")]
    [InlineData("end-of-frame coroutine")]
    [InlineData("invoked call")]
    public void A_scene_load_from_inside_the_frame_finishes_that_frame_and_every_survivor_updates_once_a_frame(string where)
    {
        SceneManager.Register("First", () =>
        {
            // The loader comes first, so the loops have more of the old scene to walk after the load.
            new GameObject("loader").AddComponent<Loader>(l => l.where = where);
            // The x objects are the old scene's victims; x3 is the last of them, so its OnDestroy
            // marks the point after which no x may be heard.
            for (int i = 0; i < 4; i++) Make("x" + i);
            EngineObject.DontDestroyOnLoad(Make("K"));
        });
        SceneManager.Register("Next", () => Make("N"));
        SceneManager.LoadScene("First");
        foreach (var p in EngineObject.FindObjectsOfType<Probe>())
        {
            if (p.label == "K") continue;
            // Four yields and a call due after 0.05 s give each x work in later frames, which
            // would show in the journal if it outlived the load.
            p.StartCoroutine(p.Routine(null, null, null, null));
            p.Invoke(nameof(Probe.Scheduled), 0.05f);
        }
        Take();

        const int frames = 4;
        for (int i = 0; i < frames; i++) GameLoop.Frame(Time.FixedStep);

        var journal = Take(withFrames: true);
        Assert.Equal("Next", SceneManager.activeSceneName);
        // Exactly one Update per frame: a smaller count means the load made the loop skip K, a
        // larger one that K was walked twice.
        Assert.Equal(frames, journal.Count(e => e == "K.Update"));
        Assert.Equal(frames, journal.Count(e => e == "K.LateUpdate"));
        Assert.Equal(1, journal.Count(e => e == "N.Start"));
        int gone = Array.IndexOf(journal, "x3.OnDestroy");
        Assert.True(gone >= 0, string.Join(", ", journal));
        Assert.DoesNotContain(journal.Skip(gone + 1), e => e.StartsWith('x'));
    }
}

public sealed class ReparentInCallbackTests : EngineTest
{
    /// <summary>Leaves its parent, or moves to the end of its siblings, as soon as it hears it is switched on or off.</summary>
    private sealed class Leaver : Behaviour
    {
        public bool onEnable;
        public bool toEnd;

        protected override void OnEnable()
        {
            if (onEnable) Move();
        }

        protected override void OnDisable()
        {
            if (!onEnable) Move();
        }

        private void Move()
        {
            // The parent check leaves an already detached object alone if the hook comes again.
            if (toEnd) transform.SetAsLastSibling();
            else if (transform.parent is not null) transform.SetParent(null, true);
        }
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_child_moving_from_OnDisable_or_OnEnable_does_not_make_its_siblings_miss_the_change(bool onEnable, bool toEnd)
    {
        var parent = new GameObject("P");
        // Starts in the opposite state, so that the SetActive call under test is a real change.
        parent.SetActive(!onEnable);
        var mover = new GameObject("A", parent.transform);
        mover.AddComponent<Leaver>(l => { l.onEnable = onEnable; l.toEnd = toEnd; });
        var b = Make("B", parent.transform);
        var c = Make("C", parent.transform);
        GameLoop.Frame(0);
        Take();

        // A is first of three. If it leaves while the parent walks its children by index, B slides
        // from 1 to 0 and a plain loop would go on to C, missing B.
        parent.SetActive(onEnable);

        Assert.Equal(toEnd ? parent.transform : null, mover.transform.parent);
        Assert.Equal(onEnable, b.activeInHierarchy);
        Assert.Equal(onEnable, c.activeInHierarchy);
        string hook = onEnable ? "OnEnable" : "OnDisable";
        // Only the hook under test is compared, because first activation also logs Awake for B and
        // C.
        Assert.Equal(new[] { "B." + hook, "C." + hook }, Take().Where(e => e.EndsWith(hook)));
    }
}
