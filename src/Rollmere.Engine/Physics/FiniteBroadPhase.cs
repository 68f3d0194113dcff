using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Rollmere.Engine;

/// <summary>
/// Aether's broadphase, refusing boxes that are not finite. A body the solver blew up would otherwise move its
/// proxy to a box of NaN: the tree's inner boxes merge it into NaN too, and a NaN box overlaps every other, so
/// one such body pairs with the whole world and stays paired after it is mended. Its proxy keeps its last
/// finite box instead (see <see cref="PhysicsWorld"/>, which puts such bodies back).
/// </summary>
internal sealed class FiniteBroadPhase : DynamicTreeBroadPhase, IBroadPhase, IBroadPhase<FixtureProxy>
{
    /// <summary>Where a proxy made at a non-finite pose waits: a point far from any level.</summary>
    private static readonly AVec Nowhere = new(-1e9f, -1e9f);

    int IBroadPhase<FixtureProxy>.AddProxy(ref AABB aabb)
    {
        if (Finite(ref aabb)) return AddProxy(ref aabb);
        var nowhere = new AABB(Nowhere, Nowhere);
        return AddProxy(ref nowhere);
    }

    void IBroadPhase<FixtureProxy>.MoveProxy(int proxyId, ref AABB aabb, AVec displacement)
    {
        if (Finite(ref aabb) && float.IsFinite(displacement.X) && float.IsFinite(displacement.Y)) MoveProxy(proxyId, ref aabb, displacement);
    }

    private static bool Finite(ref AABB a) =>
        float.IsFinite(a.LowerBound.X) && float.IsFinite(a.LowerBound.Y) && float.IsFinite(a.UpperBound.X) && float.IsFinite(a.UpperBound.Y);
}
