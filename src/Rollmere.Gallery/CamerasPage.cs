/*
 * Build makes one small scene and views it through two cameras, the full main view and a smaller
 * inset drawn over it. The inset camera hangs under a rig object: the rig carries the shake
 * animation while the camera itself holds the roll. ShakeEvery sits on the rig and replays its
 * Shake state on a timer.
 */
using System.Numerics;

namespace Rollmere.Desktop;

/// <summary>Two cameras on one scene: the main view, and an inset viewport that is zoomed out, rolled and shaken.</summary>
internal static class CamerasPage
{
    public static void Build()
    {
        var main = GalleryKit.MainCamera();
        // The inset uses depth 1, so it draws after this camera and stays on top.
        main.depth = 0;
        GalleryKit.Title("Cameras and viewports");

        // A small world: a hill of blocks, a rolling hexagon and signposts.
        for (int i = -12; i <= 12; i++)
            GalleryKit.Sprite("block", Sprite.Rect(new Vector2(1f, 1f), i % 2 == 0 ? GalleryKit.Grass : Color.FromRgb(0x4FA85A), 0.06f), new Vector2(i, -5f - MathF.Abs(i) * 0.25f));
        var hex = new Vector2[6];
        // Corners lie 60 degrees apart at radius 1.2; i = 1 gives about (0.6, 1.04).
        for (int i = 0; i < 6; i++) hex[i] = new Vector2(MathF.Cos(i * MathF.PI / 3), MathF.Sin(i * MathF.PI / 3)) * 1.2f;
        var machine = GalleryKit.Sprite("Machine", Sprite.Polygon(hex, GalleryKit.Orange, 0.12f), new Vector2(0, -2.5f), order: 2);
        machine.gameObject.AddComponent<GallerySpin>(s => s.degreesPerSecond = -60);
        // Swing writes the position and spin the rotation, so the two can share one object without
        // undoing each other.
        machine.gameObject.AddComponent<GallerySwing>(s =>
        {
            s.amplitude = new Vector2(4, 0);
            s.period = 6;
        });
        for (int i = -2; i <= 2; i++)
        {
            GalleryKit.Sprite("post", Sprite.Rect(new Vector2(0.15f, 1.4f), GalleryKit.Cream, 0.05f), new Vector2(i * 4.5f, 1.2f));
            GalleryKit.Label($"{(i + 2) * 100} m", new Vector2(i * 4.5f, 2.3f), 0.35f);
        }

        // The inset: top-right quarter of the window, zoomed out, rolled 10 degrees, shaking.
        var rig = new GameObject("Camera Parent");
        rig.transform.position = new Vector3(0, -1, -10);
        var inset = new GameObject("Inset Camera");
        // Passing false keeps the local pose, so the camera sits exactly on the rig at (0, -1,
        // -10) and inherits its shake.
        inset.transform.SetParent(rig.transform, false);
        inset.transform.localRotation = 10;
        inset.AddComponent<Camera>(c =>
        {
            c.orthographicSize = 9f;
            // The values are left, bottom, width and height as fractions of the window, so the
            // inset spans 0.5 to 0.96 across and 0.58 to 0.88 up.
            c.rect = new Vector4(0.5f, 0.58f, 0.46f, 0.3f);
            c.depth = 1;
            c.backgroundColor = Color.FromRgb(0x1F2A44);
        });
        var anim = rig.AddComponent<Animator>(a =>
        {
            a.AddState("Idle", 0);
            a.AddState("Shake", 0.4f)
                .PositionOffset("", (0f, Vector2.Zero), (0.05f, new Vector2(0.4f, 0.2f)), (0.1f, new Vector2(-0.3f, -0.2f)), (0.2f, new Vector2(0.2f, 0.1f)), (0.4f, Vector2.Zero))
                .Then("Idle");
            a.defaultState = "Idle";
        });
        rig.AddComponent<ShakeEvery>(s => s.animator = anim);
        GalleryKit.Label("inset: rect 0.5, 0.58, 0.46 x 0.3, size 9, rolled 10 degrees", new Vector2(0, -7.2f), 0.24f);
    }
}

/// <summary>Plays "Shake" on its animator every couple of seconds.</summary>
internal sealed class ShakeEvery : Behaviour
{
    public Animator? animator;
    private float _t;

    protected override void Update()
    {
        _t += Time.deltaTime;
        if (_t < 2f) return;
        // Restarting from zero keeps shakes at least 2 s apart, well beyond the 0.4 s state, so
        // Idle is reached in between.
        _t = 0;
        animator?.Play("Shake");
    }
}
