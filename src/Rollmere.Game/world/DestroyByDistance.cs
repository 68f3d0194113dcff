namespace Pellmark;

/// <summary>Removes its object once the machine is at least <see cref="distance"/> away.</summary>
public sealed class DestroyByDistance : Behaviour
{
    /// <summary>True: measured in the plane (x, y); false: in 3D.</summary>
    public BoolReference is2D = BoolReference.Constant(true);
    public FloatReference distance = FloatReference.Constant(50f);
    public Transform? target;
    public bool mustBeDestroyed;

    protected override void Start()
    {
        target = GameController.instance?.boulder.transform;
        mustBeDestroyed = false;
    }

    protected override void Update()
    {
        if (mustBeDestroyed || target is null || !Exists(target)) return;
        var a = target.position;
        var b = transform.position;
        float d = is2D.Value ? Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)) : Vector3.Distance(a, b);
        if (d < distance.Value) return;
        mustBeDestroyed = true;
        Destroy(gameObject);
    }
}
