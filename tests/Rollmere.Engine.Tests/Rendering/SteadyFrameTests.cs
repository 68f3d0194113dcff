/*
 * Checks that drawing a busy scene puts nothing on the managed heap once its buffers have grown.
 * The test fills a scene with sprites, a mask, particles, text and a beam, runs 60 frames to warm
 * up, then reads the thread's allocation counter around 30 bare list builds and again around 30
 * whole frames. The checks on the list's contents come last, so what they allocate stays outside
 * both measurements.
 */
using System.Numerics;
using Rollmere.Engine;

namespace Rollmere.Engine.Tests.Rendering;

public class SteadyFrameTests
{
    public SteadyFrameTests() => AppRuntime.Reset();

    [Fact]
    public void Building_the_draw_list_of_a_busy_scene_allocates_nothing_once_warm()
    {
        // A view over the whole grid: sprites off the view are left out of the list.
        var cam = new GameObject("cam");
        cam.transform.position = new Vector3(10, 5, 0);
        cam.AddComponent<Camera>(c => c.orthographicSize = 16);
        var shapes = new[] { Sprite.Rect(Vector2.One, Color.red, 0.1f), Sprite.Circle(1, Color.blue, 0.1f), Sprite.RoundedRect(Vector2.One, 0.2f, Color.green, 0.1f) };
        for (int i = 0; i < 200; i++)
        {
            var go = new GameObject("s" + i);
            go.transform.position = new Vector3(i % 20, i / 20, 0);
            go.AddComponent<SpriteRenderer>(r =>
            {
                r.sprite = shapes[i % 3];
                r.sortingOrder = i % 7;
                r.color = i % 4 == 0 ? Color.white.WithAlpha(0.5f) : Color.white;
            });
        }
        var ground = new GameObject("GroundMask");
        ground.AddComponent<MeshFilter>(f => f.mesh = new Mesh { vertices = new[] { Vector3.Zero, new Vector3(9, 0, 0), new Vector3(0, 9, 0) }, triangles = new[] { 0, 1, 2 } });
        ground.AddComponent<MeshRenderer>();
        ground.AddComponent<SpriteMask>(m => m.maskType = SpriteMaskType.CustomMesh);
        var mark = new GameObject("mark");
        mark.transform.SetParent(ground.transform);
        mark.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = shapes[1];
            r.maskInteraction = SpriteMaskInteraction.VisibleInsideMask;
        });
        new GameObject("fx").AddComponent<ParticleEmitter>(p =>
        {
            p.loop = true;
            p.rateOverTime = 100;
            p.particleShape = ParticleShape.Square;
        });
        new GameObject("text").AddComponent<WorldText>(t =>
        {
            t.text = "Zombies: 12";
            t.shadowColor = Color.black;
        });
        new GameObject("laser").AddComponent<LineBeam>(b => b.startOn = true);

        var list = new DrawList();
        // The hook builds into the same list that is measured below, so the warm-up grows that
        // list's own storage; a fresh list would have to grow again and be counted.
        GameLoop.drawHook = () => Camera.BuildDrawList(list);
        GameLoop.Frames(60);
        // The counter covers this thread and only goes up, so a garbage collection in between
        // cannot hide an allocation.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 30; i++) Camera.BuildDrawList(list);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);

        // Whole frames too: particles, the beam's trace and the renderers' updates.
        before = GC.GetAllocatedBytesForCurrentThread();
        GameLoop.Frames(30);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Contains(list.items, it => it.maskId != 0);
        // The 200 grid sprites cannot pass 250 alone, so the rest must come from the other
        // objects.
        Assert.True(list.items.Count > 250, $"{list.items.Count} items");
    }
}
