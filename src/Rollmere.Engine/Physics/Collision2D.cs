using System.Numerics;

namespace Rollmere.Engine;

/// <summary>One point of a contact, in world space, as the receiving side sees it.</summary>
public readonly struct ContactPoint2D
{
    /// <summary>World position of the contact point, on the surfaces (within the solver's slop).</summary>
    public Vector2 point { get; init; }

    /// <summary>Unit normal pointing from the other collider towards this one.</summary>
    public Vector2 normal { get; init; }

    /// <summary>Velocity of the other body relative to this one at the point, in units per second.</summary>
    public Vector2 relativeVelocity { get; init; }

    /// <summary>The other collider.</summary>
    public Collider2D collider { get; init; }

    /// <summary>This side's collider.</summary>
    public Collider2D otherCollider { get; init; }

    public Rigidbody2D? rigidbody => collider.attachedRigidbody;

    public Rigidbody2D? otherRigidbody => otherCollider.attachedRigidbody;
}

/// <summary>
/// What a contact message carries, seen from the receiving side: <see cref="collider"/> is the other
/// collider and <see cref="otherCollider"/> the receiver's own. The engine reuses one instance for every
/// message, so read it during the message and keep copies of what you need, not the object.
/// </summary>
public sealed class Collision2D
{
    private readonly ContactPoint2D[] _one = new ContactPoint2D[1];
    private readonly ContactPoint2D[] _two = new ContactPoint2D[2];
    private ContactPoint2D[] _points = Array.Empty<ContactPoint2D>();

    /// <summary>The other collider.</summary>
    public Collider2D collider { get; private set; } = null!;

    /// <summary>The receiver's own collider.</summary>
    public Collider2D otherCollider { get; private set; } = null!;

    /// <summary>The other collider's body, or null for a collider that is static in the world.</summary>
    public Rigidbody2D? rigidbody { get; private set; }

    public Rigidbody2D? otherRigidbody { get; private set; }

    /// <summary>The other side's object: its body's object if it has a body, else the collider's.</summary>
    public GameObject gameObject => rigidbody is not null ? rigidbody.gameObject : collider.gameObject;

    public Transform transform => gameObject.transform;

    /// <summary>Velocity of the other body relative to this one at the first contact point (at first touch: before the impact was solved).</summary>
    public Vector2 relativeVelocity { get; private set; }

    /// <summary>The contact points in world space (one or two). On exit, the last points known.</summary>
    public ContactPoint2D[] contacts => _points;

    public int contactCount => _points.Length;

    public ContactPoint2D GetContact(int index) => _points[index];

    internal void Fill(Collider2D self, Collider2D other, Rigidbody2D? selfBody, Rigidbody2D? otherBody, PhysicsWorld.ContactPair p, float sign)
    {
        collider = other;
        otherCollider = self;
        rigidbody = otherBody;
        otherRigidbody = selfBody;
        var rel = p.relVel * -sign;
        relativeVelocity = rel;
        var normal = p.normal * sign;
        if (p.pointCount == 0)
        {
            _points = Array.Empty<ContactPoint2D>();
            return;
        }
        _points = p.pointCount == 1 ? _one : _two;
        _points[0] = new ContactPoint2D { point = p.p0, normal = normal, relativeVelocity = rel, collider = other, otherCollider = self };
        if (p.pointCount > 1)
            _points[1] = new ContactPoint2D { point = p.p1, normal = normal, relativeVelocity = rel, collider = other, otherCollider = self };
    }

    internal void Clear()
    {
        collider = null!;
        otherCollider = null!;
        rigidbody = null;
        otherRigidbody = null;
        _one[0] = default;
        _two[0] = default;
        _two[1] = default;
        _points = Array.Empty<ContactPoint2D>();
    }
}
