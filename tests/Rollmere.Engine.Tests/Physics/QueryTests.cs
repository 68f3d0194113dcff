/*
 * Checks the engine's spatial queries against small scenes whose answers can be worked out by
 * hand: 2D rays, circle casts and overlaps on Physics2D, and 3D rays against BoxCollider, as used
 * for taps through a camera. Each test builds its colliders and queries them directly, without
 * stepping the simulation, so a collider must be visible to queries as soon as it is made or
 * changed. The runtime reset in the base constructor runs before each test.
 */
using System.Numerics;

namespace Rollmere.Engine.Tests.Physics;

public sealed class QueryTests : PhysicsTest
{
    [Fact]
    public void RaycastReportsTheNearestColliderWithPointNormalDistanceAndFraction()
    {
        var near = Box(new Vector2(5, 0), new Vector2(2, 2), RigidbodyType2D.Static, "Near");
        Box(new Vector2(9, 0), new Vector2(2, 2), RigidbodyType2D.Static, "Far");
        // The direction has length 3 on purpose: the expected distance of 4 is in world units, so
        // the length of the direction must not scale it. The near box is 2 wide at x = 5, which
        // puts its face at 4, and 4 of 10 gives the fraction 0.4.
        var hit = Physics2D.Raycast(new Vector2(0, 0), new Vector2(3, 0), 10f);
        Assert.Same(near.GetComponent<Collider2D>(), hit.collider);
        Assert.Same(near, hit.rigidbody);
        Assert.Equal(4f, hit.point.X, 3);
        Assert.Equal(new Vector2(-1, 0), hit.normal);
        Assert.Equal(4f, hit.distance, 3);
        Assert.Equal(0.4f, hit.fraction, 3);

        // The ray ends 0.1 short of the face at x = 4. A hit converts to bool, false meaning
        // nothing was met.
        Assert.False(Physics2D.Raycast(new Vector2(0, 0), Vector2.UnitX, 3.9f));
        Assert.Equal(2, Physics2D.RaycastAll(new Vector2(0, 0), Vector2.UnitX, 20f).Length);
        // The results must come nearest first.
        Assert.Equal("Near", Physics2D.RaycastAll(new Vector2(0, 0), Vector2.UnitX, 20f)[0].collider!.gameObject.name);
    }

    [Fact]
    public void RaycastHonoursTheLayerMaskAndTriggerSetting()
    {
        LayerMask.SetName(8, "Zombies");
        var zombie = Box(new Vector2(5, 0), Vector2.One, RigidbodyType2D.Static, "Zombie");
        zombie.gameObject.layer = 8;
        var wall = Box(new Vector2(8, 0), Vector2.One, RigidbodyType2D.Static, "Wall");
        // The inverted mask lets the ray pass through the zombie, which stands in front, and reach
        // the wall.
        Assert.Same(wall.gameObject, Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 20, ~LayerMask.GetMask("Zombies")).collider!.gameObject);
        Assert.Same(zombie.gameObject, Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 20, LayerMask.GetMask("Zombies")).collider!.gameObject);

        zombie.GetComponent<Collider2D>()!.isTrigger = true;
        Physics2D.queriesHitTriggers = false;
        // The trigger at x = 5 is skipped and the ray goes on to the wall; with the setting on,
        // the same ray stops at the trigger.
        Assert.Same(wall.gameObject, Physics2D.Raycast(Vector2.Zero, Vector2.UnitX).collider!.gameObject);
        Physics2D.queriesHitTriggers = true;
        Assert.Same(zombie.gameObject, Physics2D.Raycast(Vector2.Zero, Vector2.UnitX).collider!.gameObject);
    }

    [Fact]
    public void CircleCastStopsWhereTheCircleFirstTouches()
    {
        var ground = Ground();
        // From height 5 a circle of radius 0.5 touches the ground when its centre is at 0.5, so it
        // travels 4.5 of 10. The centroid is that centre, while the point lies on the ground below
        // it.
        var hit = Physics2D.CircleCast(new Vector2(1, 5), 0.5f, -Vector2.UnitY, 10f);
        Assert.Same(ground, hit.collider);
        Assert.Equal(4.5f, hit.distance, 1);
        Assert.InRange(hit.centroid.Y, 0.48f, 0.52f);
        Assert.Equal(0f, hit.point.Y, 2);
        Assert.Equal(1f, hit.point.X, 2);
        Assert.Equal(1f, hit.normal.Y, 2);
        Assert.Equal(0.45f, hit.fraction, 2);

        // A reach of 4 ends before the 4.5 needed to touch.
        Assert.False(Physics2D.CircleCast(new Vector2(1, 5), 0.5f, -Vector2.UnitY, 4f));
        Assert.False(Physics2D.CircleCast(new Vector2(1, 5), 0.5f, Vector2.UnitY, 100f));
        // The centre is 0.2 above the ground, less than the radius, so the circle overlaps it from
        // the start. That counts as a hit at fraction 0.
        var inside = Physics2D.CircleCast(new Vector2(1, 0.2f), 0.5f, Vector2.UnitX, 3f);
        Assert.Same(ground, inside.collider);
        Assert.Equal(0f, inside.fraction);
    }

    [Fact]
    public void OverlapCircleAllFindsEachColliderInReachOnce()
    {
        var a = Ball(new Vector2(0, 0), 0.5f, "A");
        var b = Ball(new Vector2(2.2f, 0), 0.5f, "B");
        Ball(new Vector2(4, 0), 0.5f, "C");
        b.gameObject.AddComponent<BoxCollider2D>(x => x.size = new Vector2(0.5f, 0.5f));
        // The circle covers x from -0.25 to 2.25. A reaches it, both colliders on B do (from 1.7
        // and 1.95), and C, starting at 3.5, does not.
        var found = Physics2D.OverlapCircleAll(new Vector2(1, 0), 1.25f);
        Assert.Equal(3, found.Length);
        Assert.Contains(a.GetComponent<CircleCollider2D>()!, found);
        Assert.Contains(b.GetComponent<CircleCollider2D>()!, found);
        Assert.Contains(b.GetComponent<BoxCollider2D>()!, found);
        b.gameObject.layer = 3;
        // Mask 1 is the bit of layer 0. B has moved to layer 3 with both its colliders, so A alone
        // is left.
        Assert.Single(Physics2D.OverlapCircleAll(new Vector2(1, 0), 1.25f, 1));
        Assert.Null(Physics2D.OverlapCircle(new Vector2(10, 10), 1f));
        Assert.Same(a.GetComponent<CircleCollider2D>(), Physics2D.OverlapPoint(new Vector2(0.1f, 0.1f)));
    }

    [Fact]
    public void RayFromTheCameraHitsATurnedTapTargetBox()
    {
        var go = new GameObject("Tap");
        go.transform.position = new Vector3(3, 2, 0);
        go.transform.rotation = 90f;
        var box = go.AddComponent<BoxCollider>(b => b.size = new Vector3(2, 1, 1));

        // The full name is needed because plain Physics would mean this test's own namespace. At y
        // = 2.8 the ray hits only thanks to the turn: unturned, the box would end at y = 2.5. Its
        // front face is at z = -0.5, 9.5 from the origin.
        Assert.True(global::Rollmere.Engine.Physics.Raycast(new Ray(new Vector3(3, 2.8f, -10), Vector3.UnitZ), out var hit));
        Assert.Same(box, hit.collider);
        Assert.Equal(9.5f, hit.distance, 3);
        Assert.Equal(-1f, hit.normal.Z, 3);
        Assert.Equal(-0.5f, hit.point.Z, 3);
        // Turned by 90 degrees the box is one unit wide in x and two tall in y.
        Assert.False(global::Rollmere.Engine.Physics.Raycast(new Ray(new Vector3(3.7f, 2, -10), Vector3.UnitZ)));
        Assert.False(global::Rollmere.Engine.Physics.Raycast(new Ray(new Vector3(3, 2.8f, -10), Vector3.UnitZ), 9f));
        box.enabled = false;
        Assert.False(global::Rollmere.Engine.Physics.Raycast(new Ray(new Vector3(3, 2.8f, -10), Vector3.UnitZ)));
    }

    [Theory]
    [InlineData(null, true)]      // a scene camera left where it was made
    [InlineData(-4f, true)]       // one placed back from the scene by its author stays there
    [InlineData(0.2f, false)]     // one placed in front of the box sees nothing of it
    public void A_tap_through_a_scene_camera_hits_a_box_at_z_zero(float? cameraZ, bool hits)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(1, 2, cameraZ ?? 0f);
        var camera = cam.AddComponent<Camera>(c => c.orthographicSize = 5);
        // A camera left at z = 0 is moved to the default depth when the component is added; one
        // placed at any other depth in these cases keeps it.
        Assert.Equal(cameraZ ?? Camera.DefaultZ, cam.transform.position.Z);

        var button = new GameObject("Button");
        button.transform.position = new Vector3(2, 3, 0);
        var box = button.AddComponent<BoxCollider>(b => b.size = new Vector3(1, 1, 1));

        // Going from world to screen and back gives a ray through the button's centre whatever the
        // screen size, hence the hit at x = 2, y = 3.
        var ray = camera.ScreenPointToRay(camera.WorldToScreenPoint(button.transform.position));
        Assert.Equal(cam.transform.position.Z + camera.nearClipPlane, ray.origin.Z, 4);
        // The box's front face is at z = -0.5. From a camera at 0.2 the ray starts behind that
        // face and must report nothing.
        Assert.Equal(hits, global::Rollmere.Engine.Physics.Raycast(ray, out var hit));
        if (!hits) return;
        Assert.Same(box, hit.collider);
        Assert.Equal(-0.5f, hit.point.Z, 3);
        Assert.Equal(2f, hit.point.X, 3);
        Assert.Equal(3f, hit.point.Y, 3);
    }
}
