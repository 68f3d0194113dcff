/*
 * Builds scenes and objects of known size and checks that EngineCounters.Take reports what is
 * live. One test loads a full scene and then an empty one, comparing EngineCounters.betweenScenes
 * with the one kept object and then with a new count taken two frames later. The other ends a
 * coroutine, a scheduled call and an object by hand and watches their counts fall. BuildLevel
 * instantiates the Thing template, so that must be registered before the scene is loaded.
 */
using System.Collections;
using System.Numerics;

namespace Rollmere.Engine.Tests.Core;

/// <summary>The live counts a soak compares from one scene load to the next: what goes with a scene stops being counted.</summary>
public sealed class EngineCountersTests : EngineTest
{
    private sealed class Waits : Behaviour
    {
        /// <summary>
        /// Has no end of its own, so this coroutine leaves the count only when it is stopped or its
        /// owner goes.
        /// </summary>
        public IEnumerator Forever()
        {
            while (true) yield return null;
        }

        /// <summary>
        /// The body is empty because the tests look only at the pending Invoke; its delays of 10
        /// and 5 seconds outlast the few frames run.
        /// </summary>
        public void Later()
        {
        }
    }

    private static void BuildLevel()
    {
        var root = new GameObject("Level");
        new GameObject("Child", root.transform);
        var a = new GameObject("A");
        a.AddComponent<BoxCollider2D>(b => b.size = Vector2.One);
        var body = a.AddComponent<Rigidbody2D>();
        var b = new GameObject("B");
        b.transform.position = new Vector3(2, 0, 0);
        b.AddComponent<BoxCollider2D>(c => c.size = Vector2.One);
        b.AddComponent<Rigidbody2D>();
        b.AddComponent<HingeJoint2D>(j => j.connectedBody = body);
        var w = root.AddComponent<Waits>();
        w.StartCoroutine(w.Forever());
        w.Invoke(nameof(Waits.Later), 10f);
        Templates.Instantiate("Thing", Vector3.Zero);
    }

    [Fact]
    public void A_scene_is_counted_while_loaded_and_nothing_of_it_after_the_next_load()
    {
        Templates.Register("Thing", go => new GameObject("Part", go.transform));
        SceneManager.Register("Level", BuildLevel);
        SceneManager.Register("Empty", static () => { });
        var kept = new GameObject("Kept");
        EngineObject.DontDestroyOnLoad(kept);
        var keeper = kept.AddComponent<Waits>();
        keeper.StartCoroutine(keeper.Forever());

        SceneManager.LoadScene("Level");
        GameLoop.Frames(2);
        var live = EngineCounters.Take();
        // The seven objects are Level, Child, A, B, the Thing root, its Part and Kept. Both
        // behaviours and both coroutines come from the Waits on Level and on Kept.
        Assert.Equal(new EngineCounters(gameObjects: 7, behaviours: 2, bodies: 2, physicsBodies: 2, joints: 1, coroutines: 2, scheduledCalls: 1, pendingDestroys: 0, templateInstances: 1), live);

        SceneManager.LoadScene("Empty");
        // Only the kept object and its coroutine are left, before the frame's end compacts the lists.
        Assert.Equal(new EngineCounters(1, 1, 0, 0, 0, 1, 0, 0, 0), EngineCounters.betweenScenes);
        GameLoop.Frames(2);
        Assert.Equal(EngineCounters.betweenScenes, EngineCounters.Take());
    }

    [Fact]
    public void Destroyed_objects_stopped_coroutines_and_cancelled_calls_are_not_counted()
    {
        var go = new GameObject("Gone");
        var w = go.AddComponent<Waits>();
        w.StartCoroutine(w.Forever());
        w.Invoke(nameof(Waits.Later), 5f);
        GameLoop.Frame(1f / 60f);
        Assert.Equal((1, 1, 1), (EngineCounters.Take().gameObjects, EngineCounters.Take().coroutines, EngineCounters.Take().scheduledCalls));

        w.StopAllCoroutines();
        w.CancelInvoke();
        Assert.Equal((0, 0), (EngineCounters.Take().coroutines, EngineCounters.Take().scheduledCalls));
        EngineObject.Destroy(go);
        // Destroy only queues the object; the frame below carries it out and brings every count to
        // zero.
        Assert.Equal(1, EngineCounters.Take().pendingDestroys);
        GameLoop.Frame(1f / 60f);
        Assert.Equal(default, EngineCounters.Take());
    }
}
