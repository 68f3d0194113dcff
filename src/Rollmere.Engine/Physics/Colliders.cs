/*
 * Turns a circle, a box, a polygon outline or an open line chain into the shapes Aether collides
 * with. Shape setters store the value and call ShapeChanged; the base class calls BuildShapes when
 * it syncs against a target body and attaches the results as fixtures. Points are shifted by the
 * offset before toBody maps them, so scale acts on the offset too. Unusable dimensions are
 * accepted when set: BuildShapes throws ArgumentException for them, which the base class logs,
 * leaving the collider without fixtures until a later rebuild succeeds.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using Vector2 = System.Numerics.Vector2;

namespace Rollmere.Engine;

/// <summary>A circle of <see cref="radius"/> around <see cref="Collider2D.offset"/>; scale takes the larger axis.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float radius
    {
        get => _radius;
        set
        {
            if (_radius == value) return;
            _radius = value;
            ShapeChanged();
        }
    }

    internal override void BuildShapes(Matrix3x2 toBody, List<Shape> into)
    {
        // A circle shape cannot become an ellipse, so the longer mapped axis scales it: radius 0.5
        // under scale (2, 3) gives 1.5.
        float r = _radius * ScaleOf(toBody);
        // Written as a negated test so that NaN is refused along with zero and negative values.
        if (!(r > 0)) throw new ArgumentException($"radius {_radius} is not above zero");
        var c = new CircleShape(r, density) { Position = Map(offset, toBody) };
        into.Add(c);
    }
}

/// <summary>A box of <see cref="size"/> centred on <see cref="Collider2D.offset"/>, turning and scaling with its object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    public Vector2 size
    {
        get => _size;
        set
        {
            if (_size == value) return;
            _size = value;
            ShapeChanged();
        }
    }

    internal override void BuildShapes(Matrix3x2 toBody, List<Shape> into)
    {
        if (!(_size.X > 0 && _size.Y > 0)) throw new ArgumentException($"size {_size} is not above zero on both axes");
        var h = _size * 0.5f;
        var o = offset;
        var v = new Vertices(4)
        {
            Map(o + new Vector2(-h.X, -h.Y), toBody),
            Map(o + new Vector2(h.X, -h.Y), toBody),
            Map(o + new Vector2(h.X, h.Y), toBody),
            Map(o + new Vector2(-h.X, h.Y), toBody),
        };
        // A mirroring scale such as (-1, 1) reverses the corner order, while Aether's polygons
        // need counter-clockwise winding.
        v.ForceCounterClockWise();
        into.Add(new PolygonShape(v, density));
    }
}

/// <summary>
/// Any simple polygon outline in local space. Aether takes convex pieces of at most eight corners, so a
/// concave or larger outline is split into such pieces; they all report as this one collider.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[] _points = Array.Empty<Vector2>();

    /// <summary>The outline, in either winding. Assigning a new array rebuilds the shape.</summary>
    public Vector2[] points
    {
        get => _points;
        set
        {
            // There is no equality check, so assigning the same array after editing its elements
            // in place still triggers a rebuild; the edit alone does not.
            _points = value ?? Array.Empty<Vector2>();
            ShapeChanged();
        }
    }

    public int pathCount => 1;

    public void SetPath(int index, Vector2[] path)
    {
        if (index != 0) throw new ArgumentOutOfRangeException(nameof(index), index, "Only one outline per polygon collider.");
        points = path;
    }

    public Vector2[] GetPath(int index) => index == 0 ? _points : throw new ArgumentOutOfRangeException(nameof(index));

    internal override void BuildShapes(Matrix3x2 toBody, List<Shape> into)
    {
        if (_points.Length < 3) throw new ArgumentException($"an outline needs at least 3 points, it has {_points.Length}");
        var v = new Vertices(_points.Length);
        var o = offset;
        for (int i = 0; i < _points.Length; i++)
        {
            var p = Map(_points[i] + o, toBody);
            // Drops a point within 0.0001 units of the last one kept (1e-8 is that distance
            // squared), measured after scaling.
            if (v.Count > 0 && (p - v[^1]).LengthSquared() < 1e-8f) continue;
            v.Add(p);
        }
        // The outline closes itself, so a repeated first point is removed: a square given as 5
        // points keeps 4 corners.
        if (v.Count > 2 && (v[0] - v[^1]).LengthSquared() < 1e-8f) v.RemoveAt(v.Count - 1);
        if (v.Count < 3 || MathF.Abs(v.GetSignedArea()) < 1e-6f) throw new ArgumentException("the outline has no area");
        if (!v.IsSimple()) throw new ArgumentException("the outline crosses itself");
        v.ForceCounterClockWise();
        if (v.Count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices && v.IsConvex())
        {
            into.Add(new PolygonShape(v, density));
            return;
        }
        var pieces = Triangulate.ConvexPartition(v, TriangulationAlgorithm.Bayazit, true, 0.001f, false);
        for (int i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            // Splitting can leave slivers with almost no area, which make no usable polygon; the
            // remaining pieces still form the collider.
            if (piece.Count < 3 || MathF.Abs(piece.GetSignedArea()) < 1e-7f) continue;
            piece.ForceCounterClockWise();
            into.Add(new PolygonShape(piece, density));
        }
        // Relies on the caller passing an empty list, so a zero count means no piece was kept.
        if (into.Count == 0) throw new ArgumentException("the outline could not be split into convex pieces");
    }
}

/// <summary>An open chain of line segments through <see cref="points"/> (local space); both sides collide.</summary>
public sealed class EdgeCollider2D : Collider2D
{
    private Vector2[] _points = { new(-0.5f, 0), new(0.5f, 0) };

    public Vector2[] points
    {
        get => _points;
        set
        {
            _points = value ?? Array.Empty<Vector2>();
            ShapeChanged();
        }
    }

    public int pointCount => _points.Length;

    /// <summary>
    /// Counts segments between the stored points, including any that BuildShapes merges away; an
    /// empty array gives 0, not -1.
    /// </summary>
    public int edgeCount => Math.Max(0, _points.Length - 1);

    internal override void BuildShapes(Matrix3x2 toBody, List<Shape> into)
    {
        var v = new Vertices(_points.Length);
        var o = offset;
        // Aether wants consecutive points apart by more than its slop.
        float minGap = nkast.Aether.Physics2D.Settings.LinearSlop;
        for (int i = 0; i < _points.Length; i++)
        {
            var p = Map(_points[i] + o, toBody);
            // Measuring from the last kept point lets a run of tiny steps add up until it exceeds
            // the slop, instead of vanishing entirely.
            if (v.Count > 0 && (p - v[^1]).LengthSquared() <= minGap * minGap) continue;
            v.Add(p);
        }
        if (v.Count < 2) throw new ArgumentException($"an edge chain needs at least 2 distinct points, it has {v.Count}");
        if (v.Count == 2)
        {
            into.Add(new EdgeShape(v[0], v[1]));
            return;
        }
        // False leaves the chain open, with no segment from last point to first; density is not
        // passed here or for the single edge.
        into.Add(new ChainShape(v, false));
    }
}
