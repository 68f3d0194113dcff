using System.Numerics;

namespace Rollmere.Engine;

/// <summary>What a 3D ray hit.</summary>
public struct RaycastHit
{
    public BoxCollider? collider;
    public Vector3 point;
    public Vector3 normal;
    public float distance;

    public readonly Transform? transform => collider?.transform;
}

/// <summary>
/// A box in its object's local space (centre and size, z included) that 3D rays can hit: the world-space
/// tap target of a 2D scene. It is a query shape only; nothing collides with it.
/// </summary>
public sealed class BoxCollider : SwitchableComponent
{
    private bool _listed;

    public Vector3 center;
    public Vector3 size = Vector3.One;
    public bool isTrigger;

    internal override void InternalLiveChanged(bool isLive)
    {
        if (isLive == _listed) return;
        _listed = isLive;
        if (isLive) PhysicsWorld.boxes3D.Add(this);
        else PhysicsWorld.boxes3D.Remove(this);
    }

    internal override void InternalDestroyed() => InternalLiveChanged(false);

    /// <summary>Distance along the (unit) ray to the box's surface, or false; a ray starting inside does not hit.</summary>
    internal bool Intersect(Vector3 origin, Vector3 dir, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var t = transform;
        var m = t.localToWorldMatrix;
        if (!Matrix3x2.Invert(m, out var inv)) return false;
        float wz = t.position.Z;
        float sz = t.lossyScale.Z;
        if (sz == 0) return false;
        var o2 = Vector2.Transform(new Vector2(origin.X, origin.Y), inv);
        var d2 = Vector2.TransformNormal(new Vector2(dir.X, dir.Y), inv);
        var o = new Vector3(o2, (origin.Z - wz) / sz);
        var d = new Vector3(d2, dir.Z / sz);
        var half = size * 0.5f;
        var min = center - Vector3.Abs(half);
        var max = center + Vector3.Abs(half);
        float tNear = float.NegativeInfinity, tFar = float.PositiveInfinity;
        int axis = -1;
        float sign = 0;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z;
            float da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            float lo = a == 0 ? min.X : a == 1 ? min.Y : min.Z;
            float hi = a == 0 ? max.X : a == 1 ? max.Y : max.Z;
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < lo || oa > hi) return false;
                continue;
            }
            float t1 = (lo - oa) / da, t2 = (hi - oa) / da;
            float s = -1;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                s = 1;
            }
            if (t1 > tNear)
            {
                tNear = t1;
                axis = a;
                sign = s;
            }
            tFar = MathF.Min(tFar, t2);
            if (tNear > tFar) return false;
        }
        if (axis < 0 || tNear < 0) return false;
        distance = tNear;
        var ln = axis == 0 ? new Vector2(sign, 0) : axis == 1 ? new Vector2(0, sign) : Vector2.Zero;
        if (axis == 2) normal = new Vector3(0, 0, sign * MathF.Sign(sz));
        else
        {
            // Normals transform with the inverse transpose of the local-to-world matrix.
            var wn = new Vector2(ln.X * inv.M11 + ln.Y * inv.M12, ln.X * inv.M21 + ln.Y * inv.M22);
            normal = new Vector3(wn.LengthSquared() > 0 ? Vector2.Normalize(wn) : wn, 0);
        }
        return true;
    }
}

/// <summary>3D ray queries against <see cref="BoxCollider"/> tap targets.</summary>
public static class Physics
{
    public const int DefaultRaycastLayers = ~(1 << 2);

    public static bool queriesHitTriggers = true;

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => Raycast(ray, out _, maxDistance, layerMask);

    /// <summary>The nearest live box hit by the ray within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        if (ray.direction.LengthSquared() < 1e-24f) return false;
        var dir = Vector3.Normalize(ray.direction);
        var list = PhysicsWorld.boxes3D;
        float best = maxDistance;
        bool found = false;
        for (int i = 0; i < list.Count; i++)
        {
            var box = list[i];
            if ((layerMask & (1 << box.gameObject.layer)) == 0) continue;
            if (box.isTrigger && !queriesHitTriggers) continue;
            if (!box.Intersect(ray.origin, dir, out float d, out var n) || d > best) continue;
            best = d;
            found = true;
            hit = new RaycastHit { collider = box, distance = d, normal = n, point = ray.origin + dir * d };
        }
        return found;
    }
}
