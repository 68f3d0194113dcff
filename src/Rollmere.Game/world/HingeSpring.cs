/*
 * Sets the hinge's motor each frame to a speed proportional to its distance from the start angle,
 * and turns the motor off when destroyed.
 */
namespace Pellmark;

/// <summary>Drives a hinge's motor back towards the angle it had at start: a proportional spring.</summary>
public sealed class HingeSpring : Behaviour
{
    public float initialAngle;
    public HingeJoint2D? hinge;
    public float maxPower = 20f;
    public float motorSpeedCoeff = 5f;

    protected override void Start()
    {
        hinge = GetComponent<HingeJoint2D>();
        if (hinge is not null) initialAngle = hinge.jointAngle;
    }

    protected override void Update()
    {
        if (hinge is null || !Exists(hinge)) return;
        float angle = hinge.jointAngle;
        hinge.useMotor = true;
        // Start angle 10, current angle 4 and coefficient 5 give speed 30; past the start angle
        // the sign flips.
        hinge.motor = new JointMotor2D((initialAngle - angle) * motorSpeedCoeff, maxPower);
    }

    protected override void OnDestroy()
    {
        if (hinge is not null && Exists(hinge)) hinge.useMotor = false;
    }
}
