namespace Pellmark;

/// <summary>
/// The run's one control: while the pointer is held in a running game, a torque spins the machine
/// forward and burns fuel; with the fuel gone and the machine stalled long enough, the run is lost.
/// </summary>
public sealed class Pusher : Behaviour
{
    public const float DriveTorque = -1500f;
    public const float SpinLimit = -1000f;
    public const float HapticInterval = 0.2f;
    private const float HapticSlack = 1e-5f;
    private const float SpinSlack = 1e-3f;

    public GameObject? fuelTrace;
    public bool pushed;
    public FloatReference pusherFreezeDelta = FloatReference.Constant(0.5f);
    public FloatReference freezeTimeInitial = FloatReference.Constant(2f);
    public float freezeTime;
    public Rigidbody2D boulderRigidBody = null!;
    public float hapticTime;

    private Rigidbody2D? _own;

    protected override void Start()
    {
        boulderRigidBody = GameController.instance!.boulder.GetComponent<Rigidbody2D>()!;
        _own = GetComponent<Rigidbody2D>();
        hapticTime = 0f;
    }

    protected override void FixedUpdate()
    {
        var gc = GameController.instance;
        if (gc is null) return;
        bool running = gc.gameState == GameController.State.GameRunning;
        if (boulderRigidBody.velocity.Length() < pusherFreezeDelta.Value && running)
        {
            freezeTime += Time.fixedDeltaTime;
            if (freezeTime >= freezeTimeInitial.Value && gc.fuel.Value <= 0)
            {
                if (gc.IsTutorialActive())
                {
                    gc.SetGameState(GameController.State.MainMenu);
                }
                else
                {
                    gc.SetGameState(GameController.State.GameOver);
                    gc.playerDeadEvent.Raise();
                }
                return;
            }
        }
        else
        {
            freezeTime = 0f;
        }

        if (gc.fuel.Value <= 0)
        {
            GameController.EnableGameObj(fuelTrace, false);
            GameController.EnableGameObj(gc.outOfFuel, true);
            return;
        }
        if (!running) return;

        pushed = false;
        for (int b = 0; b < 3 && !pushed; b++)
            if (Input.GetMouseButtonDown(b) || Input.GetMouseButton(b)) pushed = true;
        if (!pushed)
        {
            GameController.EnableGameObj(fuelTrace, false);
            return;
        }
        GameController.EnableGameObj(fuelTrace, true);
        gc.fuel.Value -= gc.fuelConsumption.Value * Time.fixedDeltaTime;
        hapticTime += Time.fixedDeltaTime;
        // Ten steps of 0.02 add up to a hair under 0.2 in floats; without the slack the tick would come a step late.
        if (hapticTime + HapticSlack >= HapticInterval)
        {
            hapticTime = 0f;
            Haptics.Selection();
        }
        var body = _own ?? boulderRigidBody;
        // The spin comes back from radians a hair off what was set: exactly the limit reads just above it.
        if (body.angularVelocity > SpinLimit + SpinSlack) body.AddTorque(DriveTorque);
    }
}
