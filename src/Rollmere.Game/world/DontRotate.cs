namespace Pellmark;

/// <summary>Travels with the rolling machine at an offset without turning with it.</summary>
public sealed class DontRotate : Behaviour
{
    /// <summary>Offset from the machine; z is not used.</summary>
    public Vector3 offset;

    protected override void Update()
    {
        var machine = GameController.instance?.boulder;
        if (machine is null) return;
        var p = machine.transform.position;
        transform.position = new Vector3(p.X + offset.X, p.Y + offset.Y, 0f);
        transform.rotation = 0f;
    }
}
