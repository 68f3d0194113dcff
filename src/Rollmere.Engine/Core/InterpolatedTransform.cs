namespace Rollmere.Engine;

/// <summary>
/// For an object without a body that code moves in FixedUpdate (a ghost replaying recorded steps, a
/// follow written as physics code): it is drawn between its local poses at the last two physics steps,
/// as bodies are, so it glides instead of jumping 50 times a second. A move made outside the fixed steps
/// (Update, LateUpdate) shows at once; after a jump made inside FixedUpdate call
/// <see cref="Transform.ResetInterpolation"/> so it does not slide there. Cameras do this by themselves
/// (see <see cref="Camera.interpolate"/>).
/// </summary>
public sealed class InterpolatedTransform : Behaviour
{
    protected override void OnEnable() => Interpolation.Track(transform);

    protected override void OnDisable() => Interpolation.Untrack(transform);
}
