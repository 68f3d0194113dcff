/*
 * Tests the spring on one arm hinged to a fixed torso, without a full zombie. `Limb` builds the
 * pair, and the tests then bend the rest angle, switch gravity on or destroy the spring, and read
 * the hinge's motor or angle after some frames. The spring acts through the hinge's motor, so the
 * motor's settings show directly what it asks for.
 */
using System.Numerics;

namespace Rollmere.Game.Tests.World;

/// <summary>The hinge spring drives its motor back toward the rest angle, in proportion to the bend.</summary>
public sealed class HingeSpringTests : FreshApp
{
    /// <summary>
    /// `y` keeps two pairs in one scene apart. Gravity is off for the arm, so a test that needs its
    /// weight has to turn it on.
    /// </summary>
    private static (HingeJoint2D hinge, HingeSpring spring, Rigidbody2D limb) Limb(float y = 0f)
    {
        var torso = new GameObject("Torso");
        torso.transform.position = new Vector3(0, y, 0);
        torso.AddComponent<Rigidbody2D>(b => b.bodyType = RigidbodyType2D.Static);
        torso.AddComponent<BoxCollider2D>(c => c.size = new Vector2(0.4f, 0.8f));
        var arm = new GameObject("Arm");
        arm.transform.position = new Vector3(0.5f, y, 0);
        var limb = arm.AddComponent<Rigidbody2D>(b => b.gravityScale = 0f);
        arm.AddComponent<BoxCollider2D>(c => c.size = new Vector2(0.6f, 0.15f));
        var hinge = arm.AddComponent<HingeJoint2D>(h =>
        {
            h.connectedBody = torso.GetComponent<Rigidbody2D>();
            // Half of the arm's width of 0.6, so the pivot is the arm's inner end at x 0.2, right
            // on the torso's edge.
            h.anchor = new Vector2(-0.3f, 0);
            h.autoConfigureConnectedAnchor = true;
        });
        var spring = arm.AddComponent<HingeSpring>();
        return (hinge, spring, limb);
    }

    [Fact]
    public void A_limb_bent_10_degrees_past_rest_is_driven_back_at_50_a_second_with_at_most_20_of_torque()
    {
        var (hinge, spring, _) = Limb();
        Frames(1);
        // Moves the rest angle instead of the arm: the limb stays put and now counts as bent by 10
        // degrees.
        spring.initialAngle = hinge.jointAngle - 10f;
        Frames(1);
        float bend = hinge.jointAngle - spring.initialAngle;
        Assert.True(hinge.useMotor);
        Assert.Equal(-bend * 5f, hinge.motor.motorSpeed, 3);
        // 10 degrees times 5 gives -50, the sign pointing back to rest. The range leaves room for
        // the little the arm turns during the frame.
        Assert.InRange(hinge.motor.motorSpeed, -51f, -49f);
        Assert.Equal(20f, hinge.motor.maxMotorTorque);
    }

    [Fact]
    public void A_sprung_limb_holds_its_pose_under_gravity_where_a_limp_one_drops()
    {
        var (sprung, _, sprungBody) = Limb();
        var (limp, limpSpring, limpBody) = Limb(5f);
        sprungBody.gravityScale = 1f;
        limpBody.gravityScale = 1f;
        Frames(1);
        // Both angles are read while both springs still exist, so sag and drop start from the same
        // pose.
        float restSprung = sprung.jointAngle;
        float restLimp = limp.jointAngle;
        EngineObject.Destroy(limpSpring);
        Frames(60);
        float sag = MathF.Abs(sprung.jointAngle - restSprung);
        float drop = MathF.Abs(limp.jointAngle - restLimp);
        // Shows that gravity really pulls a free arm down; without it, a small sag would prove
        // nothing.
        Assert.True(drop > 45f, $"the limp limb dropped only {drop:F1} degrees");
        Assert.True(sag < drop / 4f, $"the sprung limb sagged {sag:F1} degrees against the limp one's {drop:F1}");
    }

    [Fact]
    public void Removing_the_spring_leaves_the_limb_limp()
    {
        var (hinge, spring, _) = Limb();
        Frames(2);
        Assert.True(hinge.useMotor);
        EngineObject.Destroy(spring);
        Frames(1);
        // The motor must go off with the spring, or the hinge would go on driving at the last
        // speed it was given.
        Assert.False(hinge.useMotor);
    }
}
