namespace Pellmark;

/// <summary>Removes its object <see cref="time"/> seconds of scene time after it started.</summary>
public sealed class DestroyByTime : Behaviour
{
    public FloatReference time = FloatReference.Constant(1f);
    public float startTime;
    public bool mustBeDestroyed;

    protected override void Start() => startTime = Time.timeSinceLevelLoad;

    protected override void Update()
    {
        if (mustBeDestroyed || Time.timeSinceLevelLoad < startTime + time.Value) return;
        mustBeDestroyed = true;
        Destroy(gameObject);
    }
}
