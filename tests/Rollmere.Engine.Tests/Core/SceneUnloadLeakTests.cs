/*
 * Loads a scene, leaves one kind of leftover in it, loads the scene again and then uses the
 * garbage collector to see whether any leftover object survives. Leave builds the case with Burst
 * and hands back only weak references, which do not keep their targets alive. The order matters:
 * strong references must be gone and frames must have run for destruction and pooling to finish,
 * and only then does the collection tell anything.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Rollmere.Engine.Tests.Core;

/// <summary>
/// What the old scene held must be garbage once the next scene has loaded: the engine's lists keep no
/// destroyed object, pooled copies and the parts they spent included.
/// </summary>
public sealed class SceneUnloadLeakTests : EngineTest
{
    /// <summary>
    /// Overrides all three update hooks, so a list kept for any of these phases could hold it.
    /// </summary>
    private sealed class Ticker : Behaviour
    {
        public int ticks;

        protected override void Update() => ticks++;

        protected override void FixedUpdate() => ticks++;

        protected override void LateUpdate() => ticks++;
    }

    /// <summary>
    /// Used both as a template builder and directly on a plain object, so each case has the same
    /// parts. The Spark child is the part that some cases destroy on its own.
    /// </summary>
    private static void Burst(GameObject root)
    {
        root.AddComponent<Ticker>();
        root.AddComponent<SpriteRenderer>();
        var spark = new GameObject("Spark", root.transform);
        spark.AddComponent<Ticker>();
        spark.AddComponent<ParticleEmitter>(p =>
        {
            p.bursts = new[] { new ParticleBurst(0f, 4) };
            p.maxParticles = 4;
            p.duration = 0.05f;
            p.lifetimeMin = p.lifetimeMax = 0.05f;
        });
    }

    /// <summary>
    /// Each text must equal a case label in Leave; one without a case would build nothing and
    /// return no references to check.
    /// </summary>
    public static TheoryData<string> Leftovers => new()
    {
        "a plain object",
        "a pooled copy still out",
        "a pooled copy waiting in its pool",
        "a pooled copy out whose part destroyed itself",
        "a pooled copy whose part destroyed itself, then parked",
        "a pooled copy whose part destroyed itself, too many to park",
    };

    /// <summary>Builds the case in the current scene; weak references to every object and component it made.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<WeakReference> Leave(string kind)
    {
        // This list and the other locals hold strong references. Keeping them in a method that is
        // not inlined lets them end with its return.
        var made = new List<GameObject>();
        GameObject Spawn()
        {
            var go = Templates.Instantiate("FX/Burst", new Vector3(made.Count, 0, 0));
            made.Add(go);
            return go;
        }
        switch (kind)
        {
            case "a plain object":
                var plain = new GameObject("Plain");
                Burst(plain);
                made.Add(plain);
                break;
            case "a pooled copy still out":
                Spawn();
                break;
            case "a pooled copy waiting in its pool":
                EngineObject.Destroy(Spawn());
                break;
            case "a pooled copy out whose part destroyed itself":
                EngineObject.Destroy(Spawn().transform.Find("Spark")!.gameObject);
                break;
            case "a pooled copy whose part destroyed itself, then parked":
                var parked = Spawn();
                EngineObject.Destroy(parked.transform.Find("Spark")!.gameObject);
                // The frame lets the destruction of Spark finish before the copy itself is
                // destroyed.
                GameLoop.Frames(1);
                EngineObject.Destroy(parked);
                break;
            case "a pooled copy whose part destroyed itself, too many to park":
                // More copies out than the pool keeps: the last ones go for good.
                var all = new List<GameObject>();
                for (int i = 0; i < TemplatePool.MaxIdle + 3; i++) all.Add(Spawn());
                GameLoop.Frames(1);
                foreach (var go in all) EngineObject.Destroy(go.transform.Find("Spark")!.gameObject);
                GameLoop.Frames(1);
                foreach (var go in all) EngineObject.Destroy(go);
                break;
        }
        // Deferred destroys and parking need frames to take effect before the references are
        // gathered.
        GameLoop.Frames(3);
        var refs = new List<WeakReference>();
        foreach (var root in made)
        {
            var objects = new List<GameObject>();
            root.CollectHierarchy(objects);
            foreach (var go in objects)
            {
                refs.Add(new WeakReference(go));
                foreach (var c in go.components) refs.Add(new WeakReference(c));
            }
        }
        return refs;
    }

    [Theory]
    [MemberData(nameof(Leftovers))]
    public void Nothing_of_the_old_scene_is_held_after_the_next_load(string kind)
    {
        Templates.Register("FX/Burst", Burst, pooled: true);
        SceneManager.Register("Level", () => new GameObject("Ground").AddComponent<Ticker>());
        SceneManager.LoadScene("Level");
        GameLoop.Frames(1);
        var refs = Leave(kind);

        // Loading the same name again is what unloads the first scene.
        SceneManager.LoadScene("Level");
        GameLoop.Frames(2);
        // A copy made in the new scene is a new one.
        Templates.Instantiate("FX/Burst", Vector3.Zero);
        GameLoop.Frames(2);
        // The second collection picks up objects that only finalizers were still holding.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // Lists the type names of survivors, so a failure says what leaked.
        Assert.Empty(refs.Where(r => r.IsAlive).Select(r => r.Target?.GetType().Name));
    }
}
