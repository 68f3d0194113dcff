using System.Numerics;

namespace Rollmere.Engine;

/// <summary>
/// Position, rotation about z (degrees, counter-clockwise) and scale, relative to the parent.
/// World values are cached and recomputed when this transform or an ancestor changes.
/// <para>
/// Physics steps at 50 Hz while frames come at 60 Hz or more, so what is drawn is not always where things
/// are: a body (see <see cref="Rigidbody2D.interpolation"/>), an object with an <see cref="InterpolatedTransform"/>
/// and a camera moved in FixedUpdate are drawn between their poses at the last two steps, and their
/// children with them. <see cref="position"/> is always the physics pose, for game rules; read
/// <see cref="interpolatedPosition"/> and <see cref="interpolatedRotation"/> for what should stick to the
/// picture: a camera following a body in LateUpdate, a screen marker over it. While the renderers
/// submit, the transforms hold their drawn poses, so both read alike there.
/// </para>
/// </summary>
public sealed class Transform : Component
{
    internal readonly List<Transform> children = new();
    private Transform? _parent;

    private Vector3 _localPosition;
    private float _localRotation;
    private Vector3 _localScale = Vector3.One;

    private bool _dirty = true;
    private Matrix3x2 _world = Matrix3x2.Identity;
    private float _worldZ;
    private float _worldRotation;
    private Vector2 _lossy2 = Vector2.One;

    /// <summary>Bumped whenever the world pose of this transform changes; physics compares it to what it wrote last.</summary>
    internal int poseVersion;

    /// <summary>The body on this object while it has one in the world.</summary>
    internal Rigidbody2D? body;

    /// <summary>The poses at the last fixed steps, kept while an <see cref="InterpolatedTransform"/> (or a camera) asks for it.</summary>
    internal StepPoses? stepPoses;

    /// <summary>The drawing pass that last put this transform in its drawn pose.</summary>
    internal int drawStamp;

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int childCount => children.Count;

    public Transform GetChild(int index) => children[index];

    /// <summary>A direct child by name (or a path of names separated by '/'), active or not.</summary>
    public Transform? Find(string childName)
    {
        if (childName.Contains('/'))
        {
            Transform? t = this;
            foreach (var part in childName.Split('/'))
            {
                t = t?.Find(part);
                if (t is null) return null;
            }
            return t;
        }
        for (int i = 0; i < children.Count; i++)
            if (children[i].gameObject.name == childName && !children[i].IsDestroyed) return children[i];
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    public int GetSiblingIndex() => _parent is null ? World.RootIndex(gameObject) : _parent.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        var list = _parent?.children;
        if (list is null) return;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        if (newParent is not null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot parent '{name}' under its own descendant '{newParent.name}'.");

        Vector3 wp = position;
        float wr = rotation;
        Vector3 ws = lossyScale;

        if (_parent is not null) _parent.children.Remove(this);
        else World.UnregisterRoot(gameObject);

        _parent = newParent;
        if (newParent is not null) newParent.children.Add(this);
        else World.RegisterRoot(gameObject);

        if (worldPositionStays)
        {
            _localPosition = newParent is null ? wp : newParent.InverseTransformPoint(wp);
            _localRotation = LocalRotationUnder(newParent, wr);
            var ps = newParent?.lossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
        }
        MarkDirty();
        World.RefreshDoom(this);
        World.RefreshActive(gameObject);
        NotifyParentChanged();
    }

    /// <summary>Takes a pooled root out of its parent and the scene's roots, with no messages (it is already switched off).</summary>
    internal void DetachForPool()
    {
        if (_parent is not null) _parent.children.Remove(this);
        else World.UnregisterRoot(gameObject);
        _parent = null;
        MarkDirty();
    }

    private static float SafeDiv(float a, float b) => b == 0 ? a : a / b;

    public void DetachChildren()
    {
        for (int i = children.Count - 1; i >= 0; i--) children[i].SetParent(null, true);
    }

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    /// <summary>Rotation about z relative to the parent, in degrees counter-clockwise.</summary>
    public float localRotation
    {
        get => _localRotation;
        set { _localRotation = value; MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => new(0, 0, Mathf.Repeat(_localRotation, 360f));
        set => localRotation = value.Z;
    }

    public Vector3 eulerAngles
    {
        get => new(0, 0, Mathf.Repeat(rotation, 360f));
        set => rotation = value.Z;
    }

    public Vector3 position
    {
        get
        {
            Refresh();
            return new Vector3(_world.M31, _world.M32, _worldZ);
        }
        set
        {
            _localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    /// <summary>World rotation about z in degrees counter-clockwise.</summary>
    public float rotation
    {
        get
        {
            Refresh();
            return _worldRotation;
        }
        set
        {
            _localRotation = LocalRotationUnder(_parent, value);
            MarkDirty();
        }
    }

    public Vector3 lossyScale
    {
        get
        {
            Refresh();
            return new Vector3(_lossy2.X, _lossy2.Y, _localScale.Z * (_parent?.lossyScale.Z ?? 1f));
        }
    }

    /// <summary>The world matrix (row vectors: p' = p * M).</summary>
    public Matrix3x2 localToWorldMatrix
    {
        get
        {
            Refresh();
            return _world;
        }
    }

    public Vector3 right
    {
        get
        {
            float r = rotation * Mathf.Deg2Rad;
            return new Vector3(MathF.Cos(r), MathF.Sin(r), 0);
        }
    }

    public Vector3 up
    {
        get
        {
            float r = rotation * Mathf.Deg2Rad;
            return new Vector3(-MathF.Sin(r), MathF.Cos(r), 0);
        }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        Refresh();
        var p = Vector2.Transform(new Vector2(local.X, local.Y), _world);
        return new Vector3(p.X, p.Y, _worldZ + local.Z);
    }

    public Vector2 TransformPoint(Vector2 local)
    {
        Refresh();
        return Vector2.Transform(local, _world);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        Matrix3x2.Invert(_world, out var inv);
        var p = Vector2.Transform(new Vector2(world.X, world.Y), inv);
        return new Vector3(p.X, p.Y, world.Z - _worldZ);
    }

    /// <summary>Rotates a direction by the world rotation, ignoring scale.</summary>
    public Vector3 TransformDirection(Vector3 dir)
    {
        float r = rotation * Mathf.Deg2Rad;
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector3(dir.X * c - dir.Y * s, dir.X * s + dir.Y * c, dir.Z);
    }

    public Vector3 InverseTransformDirection(Vector3 dir)
    {
        float r = -rotation * Mathf.Deg2Rad;
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector3(dir.X * c - dir.Y * s, dir.X * s + dir.Y * c, dir.Z);
    }

    /// <summary>Rotates and scales a vector (no translation).</summary>
    public Vector3 TransformVector(Vector3 v)
    {
        Refresh();
        var p = Vector2.TransformNormal(new Vector2(v.X, v.Y), _world);
        return new Vector3(p.X, p.Y, v.Z);
    }

    /// <summary>
    /// Where this object is drawn this frame: between its body's poses at the last two physics steps (or
    /// those of the nearest body or interpolated object above it), else <see cref="position"/>. Inside
    /// FixedUpdate, right after a teleport and with interpolation off it is <see cref="position"/>.
    /// </summary>
    public Vector3 interpolatedPosition
    {
        get
        {
            Interpolation.DrawnPose(this, out var p, out _);
            return p;
        }
    }

    /// <summary>The drawn world rotation in degrees counter-clockwise (see <see cref="interpolatedPosition"/>).</summary>
    public float interpolatedRotation
    {
        get
        {
            Interpolation.DrawnPose(this, out _, out var r);
            return r;
        }
    }

    /// <summary>
    /// Draws this object at its present pose from now on, without sliding from where it was drawn: for a jump
    /// made inside FixedUpdate on an interpolated object (a camera put back on its target). Teleports done
    /// by setting a body's position or transform are seen without it.
    /// </summary>
    public void ResetInterpolation()
    {
        stepPoses?.Reset();
        body?.ResetInterpolation();
    }

    public void Translate(Vector3 delta) => position += delta;

    public void Rotate(float degrees) => localRotation += degrees;

    /// <summary>The local rotation that gives a world rotation under a parent; a mirrored parent turns it the other way.</summary>
    private static float LocalRotationUnder(Transform? parent, float worldDegrees)
        => parent is null ? worldDegrees : LocalRotationUnder(parent.rotation, parent.Flipped, worldDegrees);

    private bool Flipped
    {
        get
        {
            var s = lossyScale;
            return s.X * s.Y < 0;
        }
    }

    /// <summary>Sets the world pose without notifying the physics body that owns it (physics writes back through this).</summary>
    internal void SetWorldPoseFromPhysics(Vector2 p, float rotationDegrees) => PlaceWorld(p, rotationDegrees, true);

    /// <summary>Puts the transform in its drawn world pose for the drawing pass; nothing that compares poses sees it.</summary>
    internal void SetDrawnWorldPose(Vector2 p, float rotationDegrees) => PlaceWorld(p, rotationDegrees, false);

    /// <summary>Sets the local pose for the drawing pass, or back after it, unseen by physics.</summary>
    internal void SetDrawnLocalPose(Vector3 localPos, float localRot)
    {
        _localPosition = localPos;
        _localRotation = localRot;
        MarkDirty(false);
    }

    private void PlaceWorld(Vector2 p, float rotationDegrees, bool bump)
    {
        var z = _localPosition.Z;
        if (_parent is null)
        {
            _localPosition = new Vector3(p.X, p.Y, z);
            _localRotation = rotationDegrees;
        }
        else
        {
            var lp = _parent.InverseTransformPoint(new Vector3(p.X, p.Y, 0));
            _localPosition = new Vector3(lp.X, lp.Y, z);
            _localRotation = LocalRotationUnder(_parent, rotationDegrees);
        }
        MarkDirty(bump);
    }

    private void MarkDirty(bool bump = true)
    {
        _dirty = true;
        if (bump) poseVersion++;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty(bump);
    }

    internal static Matrix3x2 LocalMatrix(Vector3 localPos, float localRot, Vector3 localScale)
        => Matrix3x2.CreateScale(localScale.X, localScale.Y)
           * Matrix3x2.CreateRotation(localRot * Mathf.Deg2Rad)
           * Matrix3x2.CreateTranslation(localPos.X, localPos.Y);

    /// <summary>The world rotation of a child turned by <paramref name="localRot"/> under a parent turned by <paramref name="parentRot"/>.</summary>
    internal static float WorldRotationUnder(float parentRot, bool parentFlipped, float localRot)
        => parentFlipped ? parentRot - localRot : parentRot + localRot;

    /// <summary>The local rotation that gives a world rotation under a parent turned by <paramref name="parentRot"/>.</summary>
    internal static float LocalRotationUnder(float parentRot, bool parentFlipped, float worldRot)
        => parentFlipped ? parentRot - worldRot : worldRot - parentRot;

    internal bool isFlipped => Flipped;

    private void NotifyParentChanged()
    {
        var comps = gameObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] != this) comps[i].InternalParentChanged();
        for (int i = 0; i < children.Count; i++) children[i].NotifyParentChanged();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        var local = LocalMatrix(_localPosition, _localRotation, _localScale);
        if (_parent is null)
        {
            _world = local;
            _worldZ = _localPosition.Z;
            _worldRotation = _localRotation;
            _lossy2 = new Vector2(_localScale.X, _localScale.Y);
        }
        else
        {
            _world = local * _parent.localToWorldMatrix;
            _worldZ = _parent._worldZ + _localPosition.Z;
            _worldRotation = WorldRotationUnder(_parent._worldRotation, _parent.Flipped, _localRotation);
            _lossy2 = new Vector2(_parent._lossy2.X * _localScale.X, _parent._lossy2.Y * _localScale.Y);
        }
        _dirty = false;
    }
}
