/*
 * Checks the draw order of HUD and world, and the places of the floating hit points and the damage
 * pop-up against the HUD's rectangles. The layout tests hold the camera still through
 * RunWithCameraHeld, put the machine at a chosen screen point, play frames and compare rectangles
 * in pixels. The draw order test reads the draw list itself.
 */
using System.Numerics;

namespace Rollmere.Game.Tests.World;

/// <summary>The HUD is drawn over the world, and the machine's floating hit points keep out of its way.</summary>
public sealed class HudOnTopTests : RunScene
{
    [Theory]
    [InlineData(480, 720)]
    [InlineData(1920, 1080)]
    public void Every_hud_item_is_drawn_after_every_world_item_while_the_laser_fires(int w, int h)
    {
        Camera.screenWidth = w;
        Camera.screenHeight = h;
        Open(level: 2, fit: new[] { 1, 1, 1, 1, 1, 1 });
        ClearZombies();
        var list = new DrawList();
        bool beamSeen = false;
        // Stops at the first frame with a beam in it; 60 frames without one fail the test at the
        // end.
        for (int frame = 0; frame < 60 && !beamSeen; frame++)
        {
            Frames(1);
            Camera.BuildDrawList(list);
            // The HUD's pass is the last one in the list, and those before it belong to the world.
            var screen = list.passes[^1];
            Assert.False(screen.world);
            Assert.True(screen.itemCount > 0, "the HUD draws something");
            foreach (var pass in list.passes.Take(list.passes.Count - 1))
            {
                Assert.True(pass.world);
                // A pass ends just before itemStart + itemCount, so a world pass ending at 40 and
                // a HUD starting at 40 do not overlap.
                Assert.True(pass.itemStart + pass.itemCount <= screen.itemStart, "a world item comes after the HUD's first");
                for (int i = pass.itemStart; i < pass.itemStart + pass.itemCount; i++)
                    beamSeen |= list.items[i].kind == DrawKind.Line;
            }
            for (int i = screen.itemStart; i < screen.itemStart + screen.itemCount; i++)
                Assert.NotEqual(DrawKind.Line, list.items[i].kind);
        }
        Assert.True(beamSeen, "the beams were drawn in the world");
    }

    [Theory]
    [InlineData(480, 720)]
    [InlineData(1280, 720)]
    public void The_floating_hit_points_never_cover_the_hud_and_hide_in_the_garage_and_when_destroyed(int w, int h)
    {
        var cam = RunWithCameraHeld(w, h, 2);
        var label = EngineObject.FindObjectsOfType<FloatingLabel>().Single();
        var face = label.faces[0].GetComponent<RectTransform>()!;
        int shown = 0, hidden = 0;
        // Both loops run from 0.05 to 0.95 in 13 values, which puts the machine at 169 places
        // across the window.
        for (float u = 0.05f; u < 1f; u += 0.075f)
            for (float v = 0.05f; v < 1f; v += 0.075f)
            {
                machine.transform.position = cam.ScreenToWorldPoint(new Vector3(u * w, v * h, 0));
                body.velocity = Vector2.Zero;
                Frames(1);
                if (!label.shown)
                {
                    hidden++;
                    Assert.All(label.faces, f => Assert.False(f.enabled));
                    continue;
                }
                shown++;
                var r = face.screenRect;
                foreach (var piece in FloatingLabel.HudPieces(gc.screenInGame))
                    Assert.False(FloatingLabel.Overlap(r, piece), $"the label at {r} covers the HUD's {piece}");
            }
        // Both cases must have come up, or a label that is always hidden would pass without an
        // overlap being tested.
        Assert.True(shown > 0 && hidden > 0, $"{shown} shown, {hidden} hidden");

        gc.MainMenu(false);
        Frames(2);
        Assert.False(label.shown);
    }

    [Fact]
    public void The_floating_hit_points_hide_while_the_machine_explodes()
    {
        var cam = RunWithCameraHeld(1280, 720, 2);
        machine.transform.position = cam.ScreenToWorldPoint(new Vector3(640, 500, 0));
        Frames(1);
        var label = EngineObject.FindObjectsOfType<FloatingLabel>().Single();
        // Has to hold before the blow, otherwise a label hidden for another reason would pass the
        // loop below.
        Assert.True(label.shown, "the number shows clear of the HUD");
        boulder.GetDamage(10000f);
        for (int i = 0; i < 30; i++)
        {
            Frames(1);
            Assert.False(label.shown, $"frame {i} of the explosion");
        }
    }

    [Theory]
    [InlineData(0.5f, 0.6f)]
    [InlineData(0.08f, 0.35f)]
    [InlineData(0.3f, 0.2f)]
    public void The_damage_pop_up_rises_from_the_machine_and_stays_clear_of_the_hud(float u, float v)
    {
        var cam = RunWithCameraHeld(1280, 720, 40);
        machine.transform.position = cam.ScreenToWorldPoint(new Vector3(u * 1280, v * 720, 0));
        boulder.GetDamage(5f);
        var popup = gc.screenInGame.GetComponentInChildren<DamagePopup>()!;
        var rect = popup.GetComponent<RectTransform>()!;
        // Taken once, which is enough because neither the camera nor the floating machine is meant
        // to move during the loop.
        var at = cam.WorldToScreenPoint(machine.transform.position);
        // Starts at the largest value so that the first frame passes. Y shrinks as the number
        // rises, and half a pixel of slip is allowed.
        float lastY = float.MaxValue;
        for (int i = 0; i < 30; i++)
        {
            Frames(1);
            var r = rect.screenRect;
            Assert.True(MathF.Abs(at.X - r.center.X) < 0.01f * 1280, $"the number at x {r.center.X:F1}, the machine at {at.X:F1}");
            Assert.True(r.center.Y < at.Y, "the number shows above the machine");
            Assert.True(r.center.Y <= lastY + 0.5f, "it only rises");
            lastY = r.center.Y;
            foreach (var piece in FloatingLabel.HudPieces(gc.screenInGame))
                if (piece != r) Assert.False(FloatingLabel.Overlap(r, piece), $"the pop-up at {r} covers the HUD's {piece}");
        }
    }

    /// <summary>A run in a window of w × h with no zombies, played <paramref name="frames"/> frames, then its camera held still so the machine can be put anywhere on screen.</summary>
    private Camera RunWithCameraHeld(int w, int h, int frames)
    {
        Camera.screenWidth = w;
        Camera.screenHeight = h;
        Open();
        ClearZombies();
        Float();
        Frames(frames);
        var cam = Camera.main!;
        // Left on, the follow would move the view towards the machine after each placing, and the
        // chosen screen point would no longer hold.
        cam.GetComponent<CameraFollow>()!.enabled = false;
        return cam;
    }
}
