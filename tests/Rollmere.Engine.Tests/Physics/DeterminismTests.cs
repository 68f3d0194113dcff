/*
 * Plays the same physics scene twice and demands that its bodies end on exactly the same
 * coordinates. RunScene resets the runtime, builds a slope, a torque-driven hexagon and six
 * two-box figures, runs 300 fixed frames and returns the final positions as text. The test
 * compares both texts, then inspects the objects that the second run left in the world.
 */
using System.Numerics;

namespace Rollmere.Engine.Tests.Physics;

public sealed class DeterminismTests : PhysicsTest
{
    /// <summary>A rolling machine ploughing through hinged ragdolls, with a listener that frees parts on contact.</summary>
    private static string RunScene()
    {
        AppRuntime.Reset();
        var hill = new GameObject("Hill");
        var pts = new Vector2[60];
        // Falls 0.3 per unit with sine bumps; the points reach x = 59, past the last figure at x =
        // 38.
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(i, -0.3f * i + 0.4f * MathF.Sin(i));
        hill.AddComponent<EdgeCollider2D>(e => e.points = pts);
        var machine = new GameObject("Machine");
        machine.transform.position = new Vector3(2, 2, 0);
        machine.AddComponent<PolygonCollider2D>(p => p.points = Hexagon(1f));
        var hex = machine.AddComponent<Rigidbody2D>();
        var bodies = new List<Rigidbody2D> { hex };
        for (int z = 0; z < 6; z++)
        {
            float x = 8 + z * 6;
            var torso = Box(new Vector2(x, -0.3f * x + 1.5f), new Vector2(0.5f, 0.8f), RigidbodyType2D.Static, "Torso");
            var arm = Box(new Vector2(x + 0.35f, -0.3f * x + 1.6f), new Vector2(0.15f, 0.5f), RigidbodyType2D.Static, "Arm");
            arm.transform.SetParent(torso.transform, true);
            arm.gameObject.AddComponent<HingeJoint2D>(h =>
            {
                h.connectedBody = torso;
                h.anchor = new Vector2(0, 0.25f);
            });
            var log = torso.gameObject.AddComponent<ContactRecorder>();
            log.onEnter = c =>
            {
                if (c.gameObject != machine) return;
                // Both boxes start static, so the figure stands still until the machine touches it
                // and both become dynamic.
                torso.bodyType = RigidbodyType2D.Dynamic;
                arm.bodyType = RigidbodyType2D.Dynamic;
            };
            bodies.Add(torso);
            bodies.Add(arm);
        }
        for (int i = 0; i < 300; i++)
        {
            // Negative torque turns clockwise, towards +x, and stops being added at two turns a
            // second.
            if (hex.angularVelocity > -720f) hex.AddTorque(-60f);
            GameLoop.Frame(Time.FixedStep);
        }
        var sb = new System.Text.StringBuilder();
        // "R" writes a float so that it reads back exactly, so equal text means equal values. The
        // invariant culture keeps a decimal comma from mixing with the separators.
        foreach (var b in bodies) sb.Append(b.position.X.ToString("R", System.Globalization.CultureInfo.InvariantCulture)).Append(',').Append(b.position.Y.ToString("R", System.Globalization.CultureInfo.InvariantCulture)).Append(';');
        return sb.ToString();
    }

    [Fact]
    public void SameSceneGivesTheSameResultBitForBit()
    {
        string first = RunScene();
        string second = RunScene();
        Assert.Equal(first, second);
        // The machine got through some of the crowd, so the run did exercise contacts and joints.
        Assert.Contains(EngineObject.FindObjectsOfType<Rigidbody2D>(), b => b.gameObject.name == "Torso" && b.bodyType == RigidbodyType2D.Dynamic);
    }
}
