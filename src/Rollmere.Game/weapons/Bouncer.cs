namespace Pellmark;

/// <summary>
/// A spring on a mount: each time it strikes the hill it kicks the machine away from the contact,
/// through the machine's centre, so the machine hops.
/// </summary>
public sealed class Bouncer : Behaviour
{
    /// <summary>The current step's force is the kick per unit of the machine's mass.</summary>
    public WeaponVariable weapon = null!;

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (collision.collider.gameObject.tag != "Hill") return;
        var contacts = collision.contacts;
        var gc = GameController.instance;
        if (gc is null || contacts.Length == 0) return;
        var body = gc.boulder.GetComponent<Rigidbody2D>();
        if (body is null) return;
        var d = body.position - contacts[0].point;
        if (d.LengthSquared() < 1e-12f) return;
        d = Vector2.Normalize(d);
        body.AddForce(d * body.mass * weapon.Current.force, ForceMode2D.Force);
        WeaponContext.Acted(WeaponContext.Bouncer);
        OnKick();
    }

    /// <summary>Lets the spring's look jump with the kick.</summary>
    public event Action? kicked;

    private void OnKick() => kicked?.Invoke();
}
