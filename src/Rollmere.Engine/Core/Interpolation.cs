using System.Numerics;

namespace Rollmere.Engine;

/// <summary>The local poses of a transform moved by code in fixed steps: before and after the last one.</summary>
internal sealed class StepPoses
{
    public readonly Transform t;
    public int owners;
    public Vector2 startPos, prevPos, curPos;
    public float startRot, prevRot, curRot;

    /// <summary>The physics step that recorded the pair; any other means there is nothing to interpolate.</summary>
    public long step = -1;

    /// <summary>A camera on the transform that wants its zoom drawn between steps too.</summary>
    public Camera? camera;
    public float startSize, prevSize, curSize;

    public StepPoses(Transform t) => this.t = t;

    /// <summary>The camera's zoom as drawn: between its sizes at the last two steps unless code changed it since.</summary>
    public float DrawnSize(Camera cam, float a)
    {
        float size = cam.orthographicSize;
        if (camera != cam || step != PhysicsWorld.stepCount || size != curSize || prevSize == curSize) return size;
        return curSize - (curSize - prevSize) * (1f - a);
    }

    public void Reset()
    {
        step = -1;
        if (camera is not null) startSize = camera.orthographicSize;
        var l = t.localPosition;
        startPos = new Vector2(l.X, l.Y);
        startRot = t.localRotation;
    }
}

/// <summary>
/// Draws the world between the last two physics steps. Just before the renderers submit, every body with
/// interpolation on (and every transform moved in fixed steps that asked for it) is put in its drawn pose,
/// parents before children, so everything under it follows; straight after, the physics poses come back
/// exactly, unseen by physics and game code. The same rules answer <see cref="Transform.interpolatedPosition"/>.
/// </summary>
internal static class Interpolation
{
    private struct Saved
    {
        public Transform t;
        public Vector3 localPos;
        public float localRot;
    }

    private static readonly List<StepPoses> Tracked = new();
    private static readonly List<Saved> SavedPoses = new();
    private static bool _applied;
    private static int _stamp;

    /// <summary>True while the transforms hold their drawn poses.</summary>
    internal static bool applied => _applied;

    internal static void Reset()
    {
        Tracked.Clear();
        SavedPoses.Clear();
        _applied = false;
    }

    internal static void SceneLoaded()
    {
        for (int i = 0; i < Tracked.Count; i++) Tracked[i].Reset();
        var bodies = PhysicsWorld.bodies;
        for (int i = 0; i < bodies.Count; i++) bodies[i].ResetInterpolation();
    }

    internal static void Track(Transform t, Camera? camera = null)
    {
        var h = t.stepPoses ??= new StepPoses(t);
        if (camera is not null)
        {
            h.camera = camera;
            h.Reset();
        }
        if (h.owners++ > 0) return;
        h.Reset();
        Tracked.Add(h);
    }

    internal static void Untrack(Transform t, Camera? camera = null)
    {
        var h = t.stepPoses;
        if (h is null || h.owners == 0) return;
        if (camera is not null && h.camera == camera) h.camera = null;
        if (--h.owners == 0) Tracked.Remove(h);
    }

    /// <summary>The zoom a camera is drawn with this frame (see <see cref="StepPoses.DrawnSize"/>).</summary>
    internal static float DrawnSize(Camera cam)
    {
        var h = cam.transform.stepPoses;
        if (h is null || h.owners == 0 || Time.inFixedStep) return cam.orthographicSize;
        return h.DrawnSize(cam, Time.interpolationFactor);
    }

    internal static void BeginFixedStep()
    {
        for (int i = 0; i < Tracked.Count; i++)
        {
            var h = Tracked[i];
            var l = h.t.localPosition;
            h.startPos = new Vector2(l.X, l.Y);
            h.startRot = h.t.localRotation;
            if (h.camera is not null) h.startSize = h.camera.orthographicSize;
        }
    }

    internal static void EndFixedStep()
    {
        for (int i = 0; i < Tracked.Count; i++)
        {
            var h = Tracked[i];
            var l = h.t.localPosition;
            h.prevPos = h.startPos;
            h.prevRot = h.startRot;
            h.curPos = new Vector2(l.X, l.Y);
            h.curRot = h.t.localRotation;
            h.step = PhysicsWorld.stepCount;
            if (h.camera is null) continue;
            h.prevSize = h.startSize;
            h.curSize = h.camera.orthographicSize;
        }
    }

    /// <summary>The drawn local pose of a transform moved in fixed steps; false when it shows where it is.</summary>
    private static bool TryStepLocal(StepPoses h, float a, out Vector3 localPos, out float localRot)
    {
        var t = h.t;
        localPos = t.localPosition;
        localRot = t.localRotation;
        if (h.step != PhysicsWorld.stepCount) return false;
        // Moved since the step (in Update, say): that move shows at once.
        if (localPos.X != h.curPos.X || localPos.Y != h.curPos.Y || localRot != h.curRot) return false;
        if (h.prevPos == h.curPos && h.prevRot == h.curRot) return false;
        float back = 1f - a;
        var p = h.curPos - (h.curPos - h.prevPos) * back;
        localPos = new Vector3(p.X, p.Y, localPos.Z);
        localRot = h.curRot - (h.curRot - h.prevRot) * back;
        return true;
    }

    /// <summary>Puts the scene in its drawn poses (see the class summary); <see cref="RestoreDrawPoses"/> undoes it.</summary>
    internal static void ApplyDrawPoses()
    {
        if (_applied) return;
        _applied = true;
        float a = Time.interpolationFactor;
        int stamp = ++_stamp;
        for (int i = 0; i < Tracked.Count; i++)
        {
            var h = Tracked[i];
            if (!TryStepLocal(h, a, out var lp, out var lr)) continue;
            Save(h.t);
            h.t.SetDrawnLocalPose(lp, lr);
            h.t.drawStamp = stamp;
        }
        // Parents come first in the list, so a body's parent is already where it is drawn.
        var bodies = PhysicsWorld.bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var t = rb.transform;
            Vector2 p;
            float r;
            if (!rb.TryDrawnPose(a, out p, out r))
            {
                // A body that is not interpolated stays where physics has it, whatever its parent does.
                if (SavedPoses.Count == 0 || rb.depth == 0 || !MovedAbove(t, stamp) || !rb.TryPhysicsPose(out p, out r)) continue;
            }
            Save(t);
            t.SetDrawnWorldPose(p, r);
            t.drawStamp = stamp;
        }
    }

    internal static void RestoreDrawPoses()
    {
        if (!_applied) return;
        for (int i = SavedPoses.Count - 1; i >= 0; i--)
        {
            var s = SavedPoses[i];
            if (!s.t.IsDestroyed) s.t.SetDrawnLocalPose(s.localPos, s.localRot);
        }
        SavedPoses.Clear();
        _applied = false;
    }

    private static void Save(Transform t) => SavedPoses.Add(new Saved { t = t, localPos = t.localPosition, localRot = t.localRotation });

    private static bool MovedAbove(Transform t, int stamp)
    {
        for (var p = t.parent; p is not null; p = p.parent)
            if (p.drawStamp == stamp) return true;
        return false;
    }

    /// <summary>Where <paramref name="t"/> is drawn this frame, by the rules <see cref="ApplyDrawPoses"/> follows.</summary>
    internal static void DrawnPose(Transform t, out Vector3 position, out float rotation)
    {
        if (_applied || Time.inFixedStep)
        {
            position = t.position;
            rotation = t.rotation;
            return;
        }
        float z = t.position.Z;
        Drawn(t, Time.interpolationFactor, out var world, out rotation);
        position = new Vector3(world.M31, world.M32, z);
    }

    /// <summary>The drawn world matrix and rotation of a transform; true when it differs from the physics one.</summary>
    private static bool Drawn(Transform t, float a, out Matrix3x2 world, out float rotation)
    {
        var parent = t.parent;
        Matrix3x2 parentWorld = Matrix3x2.Identity;
        float parentRot = 0f;
        bool parentMoved = false, parentFlipped = false;
        if (parent is not null)
        {
            parentMoved = Drawn(parent, a, out parentWorld, out parentRot);
            parentFlipped = parent.isFlipped;
        }

        bool own = false;
        var lp = t.localPosition;
        float lr = t.localRotation;
        if (t.stepPoses is { owners: > 0 } h && TryStepLocal(h, a, out var slp, out var slr))
        {
            lp = slp;
            lr = slr;
            own = true;
        }
        if (t.body is { } rb && (rb.TryDrawnPose(a, out var p, out var r) || (parentMoved && rb.TryPhysicsPose(out p, out r))))
        {
            if (parent is null)
            {
                lp = new Vector3(p.X, p.Y, lp.Z);
                lr = r;
            }
            else
            {
                // As Transform.SetWorldPoseFromPhysics does it, under the parent's drawn pose.
                Matrix3x2.Invert(parentWorld, out var inv);
                var q = Vector2.Transform(p, inv);
                lp = new Vector3(q.X, q.Y, lp.Z);
                lr = Transform.LocalRotationUnder(parentRot, parentFlipped, r);
            }
            own = true;
        }
        if (!own && !parentMoved)
        {
            world = t.localToWorldMatrix;
            rotation = t.rotation;
            return false;
        }
        var local = Transform.LocalMatrix(lp, lr, t.localScale);
        world = parent is null ? local : local * parentWorld;
        rotation = parent is null ? lr : Transform.WorldRotationUnder(parentRot, parentFlipped, lr);
        return true;
    }
}
