/*
 * Checks that a template registered as pooled hands out its old copies again without game code
 * being able to tell. Most tests follow one path: register, instantiate, destroy, run a frame so
 * that the copy goes idle, then instantiate again and compare. Assert.Same or NotSame shows
 * whether the object was reused, and _builds whether the builder ran. Fx, Build, Wear and Looks
 * supply the state to spoil and compare; the rest covers timed destroys, lost parts, refused
 * copies, counters and allocations.
 */
using System.Collections;
using System.Numerics;

namespace Rollmere.Engine.Tests.Core;

/// <summary>
/// Pooled templates: a destroyed copy comes back from the pool on the next Instantiate, and to game code it
/// looks and behaves like one just built.
/// </summary>
public sealed class TemplatePoolTests : EngineTest
{
    /// <summary>An effect's behaviour with state of every kind a reused copy must get back as built.</summary>
    private sealed class Fx : Behaviour
    {
        /// <summary>
        /// Static, so it outlives a single test and a single copy; the test constructor clears it.
        /// </summary>
        public static readonly List<string> Log = new();
        public float size = 1f;
        public string label = "";
        public GameObject? part;
        public readonly List<int> hits = new();
        /// <summary>
        /// Counted per life: a reused copy must start again from zero, or its totals would differ
        /// from a fresh copy's.
        /// </summary>
        public int awakes, starts, updates;
        public bool startedBeforeUpdate = true;
        private SpriteRenderer? _sprite;
        private float _alphaAtAwake;

        public SpriteRenderer? sprite => _sprite;
        public float alphaAtAwake => _alphaAtAwake;

        protected override void Awake()
        {
            awakes++;
            _sprite = GetComponent<SpriteRenderer>();
            // Records what Awake could see. If the pool restored the renderer's colour only after
            // Awake, this value would differ from the fresh copy's. Without a renderer it is -1.
            _alphaAtAwake = _sprite?.color.a ?? -1f;
            Log.Add($"{label}.Awake");
        }

        protected override void OnEnable() => Log.Add($"{label}.OnEnable");

        protected override void Start()
        {
            starts++;
            Log.Add($"{label}.Start");
        }

        protected override void Update()
        {
            // Turns false if an Update arrives before this life's Start, which can only be noticed
            // if starts was reset too.
            if (starts == 0) startedBeforeUpdate = false;
            updates++;
        }

        protected override void OnDisable() => Log.Add($"{label}.OnDisable");

        protected override void OnDestroy() => Log.Add($"{label}.OnDestroy");

        /// <summary>
        /// Adds 1 to size each frame without end; run on into the next life, it would push size
        /// past the built value of 2.
        /// </summary>
        public IEnumerator Grow()
        {
            while (true)
            {
                size += 1f;
                yield return null;
            }
        }

        /// <summary>
        /// Sets a value nothing else gives, so a call left over from the last life would be plain
        /// to see.
        /// </summary>
        public void Later() => size = 99f;
    }

    /// <summary>
    /// Counts runs of Build for pooled and plain templates alike. The test framework makes a new
    /// instance per test, so it starts at 0.
    /// </summary>
    private int _builds;

    private void Build(GameObject root)
    {
        _builds++;
        root.tag = "Effect";
        root.AddComponent<SpriteRenderer>(r => r.color = Color.red.WithAlpha(0.5f));
        var spark = new GameObject("Spark", root.transform);
        spark.transform.localPosition = new Vector3(1, 2, 0);
        spark.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        spark.AddComponent<ParticleEmitter>(p =>
        {
            p.bursts = new[] { new ParticleBurst(0f, 5) };
            p.maxParticles = 5;
            p.duration = 0.1f;
            p.lifetimeMin = p.lifetimeMax = 2f;
        });
        var hidden = new GameObject("Hidden", root.transform);
        // An inactive child, so that the pool must restore each object's own active state and not
        // just switch everything on.
        hidden.SetActive(false);
        root.AddComponent<Fx>(f =>
        {
            f.size = 2f;
            f.label = "fx";
            // Points into the copy itself; after reuse it must still refer to this copy's own
            // Spark.
            f.part = spark;
        });
    }

    public TemplatePoolTests() => Fx.Log.Clear();

    private static Fx FxOf(GameObject go) => go.GetComponent<Fx>()!;

    /// <summary>Everything of a copy game code can read, as one string to compare.</summary>
    private static string Looks(GameObject root)
    {
        // Needs Spark and Hidden to be present, since a missing child would fail on the next
        // member access. Hidden is found although it is inactive.
        var fx = FxOf(root);
        var spark = root.transform.Find("Spark")!;
        var hidden = root.transform.Find("Hidden")!;
        var sprite = root.GetComponent<SpriteRenderer>()!;
        var emitter = spark.gameObject.GetComponent<ParticleEmitter>()!;
        return string.Join(" | ",
            root.name, root.tag, root.layer, root.activeSelf, root.activeInHierarchy, root.transform.position, root.transform.rotation, root.transform.localScale,
            root.transform.childCount, spark.name, spark.localPosition, spark.localScale, spark.gameObject.activeSelf, hidden.gameObject.activeSelf,
            sprite.color, sprite.enabled, emitter.isEmitting, emitter.particleCount, emitter.enabled,
            fx.size, fx.label, fx.part == spark.gameObject, fx.hits.Count, fx.awakes, fx.starts, fx.enabled, fx.sprite == sprite, fx.alphaAtAwake, fx.isActiveAndEnabled);
    }

    /// <summary>Changes everything a life of a copy could change.</summary>
    private static void Wear(GameObject root)
    {
        var fx = FxOf(root);
        fx.size = 7f;
        fx.label = "worn";
        fx.hits.Add(3);
        // The coroutine and the call are left unfinished on purpose, to show that they end with
        // this life.
        fx.StartCoroutine(fx.Grow());
        fx.Invoke(nameof(Fx.Later), 0.5f);
        root.name = "Renamed";
        root.tag = "Untagged";
        root.layer = 3;
        root.transform.localScale = new Vector3(3, 3, 1);
        root.GetComponent<SpriteRenderer>()!.color = Color.blue;
        var spark = root.transform.Find("Spark")!;
        spark.localPosition = new Vector3(9, 9, 0);
        root.transform.Find("Hidden")!.gameObject.SetActive(true);
    }

    [Fact]
    public void A_reused_copy_looks_to_game_code_exactly_like_a_fresh_one()
    {
        Templates.Register("FX/Pooled", Build, pooled: true);
        Templates.Register("FX/Fresh", Build);
        var first = Templates.Instantiate("FX/Pooled", new Vector3(1, 1, 0), 10f);
        GameLoop.Frames(3);
        Wear(first);
        GameLoop.Frames(3);
        EngineObject.Destroy(first);
        // The copy is given up at the end of the frame, so without this one the next Instantiate
        // could not reuse it.
        GameLoop.Frames(1);
        Assert.False(EngineObject.Exists(first));

        var reused = Templates.Instantiate("FX/Pooled", new Vector3(4, -2, 0), 30f);
        var fresh = Templates.Instantiate("FX/Fresh", new Vector3(4, -2, 0), 30f);
        Assert.Same(first, reused);
        // One build for the first copy and one for the fresh one; the reused copy added none.
        Assert.Equal(2, _builds);
        // Right after Instantiate (Awake and OnEnable have run, Start not yet) ...
        Assert.Equal(Looks(fresh).Replace("Fresh", "Pooled"), Looks(reused));
        // ... and after the first frames (Start ran again, the burst fired, the last life's coroutine and call are gone).
        GameLoop.Frames(40);
        Assert.Equal(Looks(fresh).Replace("Fresh", "Pooled"), Looks(reused));
        Assert.Equal(FxOf(fresh).updates, FxOf(reused).updates);
        Assert.True(FxOf(reused).startedBeforeUpdate);
        Assert.Equal(2f, FxOf(reused).size);
    }

    [Fact]
    public void A_reused_copy_hears_the_calls_of_a_fresh_one_and_its_last_life_ends_without_OnDestroy()
    {
        Templates.Register("FX/Pooled", Build, pooled: true);
        var copy = Templates.Instantiate("FX/Pooled", Vector3.Zero);
        Assert.Equal(new[] { "fx.Awake", "fx.OnEnable" }, Fx.Log);
        GameLoop.Frames(1);
        EngineObject.Destroy(copy);
        GameLoop.Frames(1);
        // Drops the first life's entries, including its OnDisable, so that the next list holds the
        // second life only.
        Fx.Log.Clear();

        Templates.Instantiate("FX/Pooled", Vector3.Zero);
        GameLoop.Frames(1);
        Assert.Equal(new[] { "fx.Awake", "fx.OnEnable", "fx.Start" }, Fx.Log);
        Fx.Log.Clear();
        // The variable still names the live object, as the pool handed the same one out again.
        EngineObject.Destroy(copy);
        GameLoop.Frames(1);
        // OnDisable alone marks the end of a pooled life; OnDestroy is kept for when the object is
        // really destroyed.
        Assert.Equal(new[] { "fx.OnDisable" }, Fx.Log);
    }

    private sealed class TimedFx : Behaviour
    {
        public float seconds = 1f;

        /// <summary>
        /// Timed from Start, so each life of a reused copy queues a destroy of its own.
        /// </summary>
        protected override void Start() => Destroy(gameObject, seconds);
    }

    [Fact]
    public void A_destroy_timed_in_the_last_life_does_not_end_the_next_one()
    {
        Templates.Register("FX/Timed", root => root.AddComponent<TimedFx>(), pooled: true);
        var copy = Templates.Instantiate("FX/Timed", Vector3.Zero);
        // Six frames of 0.05 s put the clock at 0.3 s, well short of the 1 s timer.
        GameLoop.Frames(6, 0.05f);
        // Gone early (its particles were done): the timed destroy is still queued.
        EngineObject.Destroy(copy);
        GameLoop.Frames(1, 0.05f);
        Assert.Same(copy, Templates.Instantiate("FX/Timed", Vector3.Zero));
        // The second life begins at about 0.35 s and this brings the clock to about 1.15 s. The
        // first life's destroy falls due near 1 s, the second's near 1.4 s.
        GameLoop.Frames(16, 0.05f);
        // 0.8 s into its new life: the old second has passed, its own has not.
        Assert.True(EngineObject.Exists(copy));
        // Eight more frames make 1.2 s of the new life, so its own timer has run out and the copy
        // is idle again.
        GameLoop.Frames(8, 0.05f);
        Assert.False(EngineObject.Exists(copy));
        Assert.Equal(1, Templates.PooledIdle);
    }

    [Fact]
    public void A_part_that_destroyed_itself_is_back_in_the_next_copy()
    {
        Templates.Register("FX/Pooled", Build, pooled: true);
        var copy = Templates.Instantiate("FX/Pooled", Vector3.Zero);
        // Kept in a variable, because Find no longer returns the part once it is destroyed.
        var spark = copy.transform.Find("Spark")!.gameObject;
        GameLoop.Frames(1);
        EngineObject.Destroy(spark);
        GameLoop.Frames(1);
        // Gone to game code, as a fresh copy's part would be.
        Assert.False(EngineObject.Exists(spark));
        Assert.Null(copy.transform.Find("Spark"));
        Assert.Null(spark.GetComponent<ParticleEmitter>());
        Assert.True(EngineObject.Exists(copy));
        EngineObject.Destroy(copy);
        GameLoop.Frames(1);

        Assert.Same(copy, Templates.Instantiate("FX/Pooled", Vector3.Zero));
        // The very same part comes back, active and with its emitter, and the build count of 1
        // shows that it was not made again.
        Assert.Same(spark.transform, copy.transform.Find("Spark"));
        Assert.True(spark.activeInHierarchy);
        Assert.True(spark.GetComponent<ParticleEmitter>()!.isActiveAndEnabled);
        Assert.Equal(1, _builds);
    }

    [Fact]
    public void A_copy_that_lost_a_component_or_holds_physics_parts_is_built_anew()
    {
        Templates.Register("FX/Pooled", Build, pooled: true);
        var copy = Templates.Instantiate("FX/Pooled", Vector3.Zero);
        // Takes away a component and not a child object: a copy changed this way is not reused,
        // unlike one that lost a part.
        EngineObject.Destroy(copy.GetComponent<SpriteRenderer>());
        GameLoop.Frames(1);
        EngineObject.Destroy(copy);
        GameLoop.Frames(1);
        Assert.NotSame(copy, Templates.Instantiate("FX/Pooled", Vector3.Zero));
        Assert.Equal(2, _builds);

        Templates.Register("FX/Body", root => root.AddComponent<CircleCollider2D>(), pooled: true);
        var body = Templates.Instantiate("FX/Body", Vector3.Zero);
        EngineObject.Destroy(body);
        GameLoop.Frames(1);
        Assert.NotSame(body, Templates.Instantiate("FX/Body", Vector3.Zero));
        // Registered with pooled set to true, yet the template does not count as pooled, because
        // its copies hold a collider.
        Assert.False(Templates.IsPooled("FX/Body"));

        // A copy of a builder since replaced is not what the path builds now.
        var old = Templates.Instantiate("FX/Pooled", Vector3.Zero);
        // Registering the path again cuts old off from the pool even though the builder is the
        // same method, so its destruction leaves no idle copy.
        Templates.Register("FX/Pooled", Build, pooled: true);
        EngineObject.Destroy(old);
        GameLoop.Frames(1);
        Assert.Equal(0, Templates.PooledIdle);
        Assert.NotSame(old, Templates.Instantiate("FX/Pooled", Vector3.Zero));
    }

    [Fact]
    public void Idle_copies_are_counted_apart_and_a_scene_load_destroys_them()
    {
        Templates.Register("FX/Pooled", Build, pooled: true);
        SceneManager.Register("Level", () => new GameObject("Ground"));
        SceneManager.LoadScene("Level");
        var a = Templates.Instantiate("FX/Pooled", Vector3.Zero);
        var b = Templates.Instantiate("FX/Pooled", Vector3.Zero);
        GameLoop.Frames(1);
        var both = EngineCounters.Take();
        // Each copy brings two counted behaviours, so two copies make four.
        Assert.Equal((2, 4, 0), (both.templateInstances, both.behaviours, both.pooledCopies));

        EngineObject.Destroy(a);
        GameLoop.Frames(1);
        var one = EngineCounters.Take();
        // The idle copy is no scene object, behaviour or live copy.
        Assert.Equal((1, 2, 1, both.gameObjects - 3), (one.templateInstances, one.behaviours, one.pooledCopies, one.gameObjects));

        Fx.Log.Clear();
        SceneManager.LoadScene("Level");
        Assert.Equal(0, EngineCounters.betweenScenes.pooledCopies);
        Assert.Equal(0, EngineCounters.betweenScenes.templateInstances);
        // The live copy b hears OnDisable and OnDestroy first. The idle copy a then hears
        // OnDestroy alone, as its OnDisable came when it went idle, before the log was cleared.
        Assert.Equal(new[] { "fx.OnDisable", "fx.OnDestroy", "fx.OnDestroy" }, Fx.Log);
        Assert.False(EngineObject.Exists(b));
        Assert.NotSame(a, Templates.Instantiate("FX/Pooled", Vector3.Zero));
        // Built for a, for b and once more after the load, since the load left nothing idle to
        // reuse.
        Assert.Equal(3, _builds);
    }

    [Fact]
    public void Spawning_and_destroying_a_pooled_effect_allocates_nothing_once_warm()
    {
        // The callback runs only while a copy is being built, so it costs nothing in the measured
        // rounds.
        static void Emitter(GameObject go) => go.AddComponent<ParticleEmitter>(p =>
        {
            p.bursts = new[] { new ParticleBurst(0f, 8) };
            p.maxParticles = 8;
            p.duration = 0.05f;
            p.lifetimeMin = p.lifetimeMax = 0.05f;
            p.destroyWhenDone = true;
        });
        // As the game's bursts are made: parts that remove themselves when spent, and the whole on a timer.
        Templates.Register("FX/Burst", root =>
        {
            Emitter(root);
            new GameObject("Child", root.transform).AddComponent<SpriteRenderer>();
            Emitter(new GameObject("Sparks", root.transform));
            // At 0.12 s the timer comes after the emitters, whose duration and particle lifetime
            // add up to 0.1 s, so copies reach the pool with their spent parts already gone.
            root.AddComponent<TimedFx>(t => t.seconds = 0.12f);
        }, pooled: true);
        void Round()
        {
            for (int i = 0; i < 6; i++) Templates.Instantiate("FX/Burst", new Vector3(i, 0, 0));
            // Eight frames of 0.02 s make 0.16 s, past the 0.12 s timer, so all six copies are
            // idle before the next round asks for them.
            GameLoop.Frames(8, 0.02f);
        }

        // The warm-up rounds build the six copies and let lists grow to their working size, so
        // that neither is measured.
        for (int i = 0; i < 5; i++) Round();
        // Counts this thread's allocations only, so other threads do not disturb the figure. No
        // assertion may stand between the two readings, as it could allocate.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Still six after 25 rounds: each round reused the same copies and gave all of them back.
        Assert.Equal(6, Templates.PooledIdle);
    }
}
