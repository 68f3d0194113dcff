using System.Numerics;

namespace Rollmere.Engine;

/// <summary>
/// Base of everything drawn in the world. Enabled renderers on active objects submit their shapes
/// to the frame's draw list, sorted by <see cref="sortingLayer"/>, then <see cref="sortingOrder"/>.
/// While they submit, transforms on and under moving bodies hold their drawn poses (between the last
/// two physics steps, see <see cref="Transform.interpolatedPosition"/>), so reading the transform there
/// gives what is on screen.
/// </summary>
public abstract class Renderer : Component
{
    private static readonly List<Renderer> All = new();

    public bool enabled = true;
    public int sortingLayer;
    public int sortingOrder;

    /// <summary>Only cameras whose culling mask has this object's layer draw it.</summary>
    public bool isVisible => enabled && live;

    internal override void InternalAwake() => All.Add(this);

    internal override void InternalDestroyed() => All.Remove(this);

    /// <summary>Adds this renderer's shapes, in world units, to the list.</summary>
    public abstract void Submit(DrawList list);

    /// <summary>The world box the current camera pass shows (margin included); renderers wholly outside it need not submit.</summary>
    internal static Vector2 viewMin = new(float.NegativeInfinity), viewMax = new(float.PositiveInfinity);

    /// <summary>Window pixels per world unit in the current camera pass; 0 when not known (full detail).</summary>
    internal static float pixelsPerUnit;

    /// <summary>Whether a circle of <paramref name="radius"/> about <paramref name="center"/> (world units) can show in the current pass.</summary>
    internal static bool InView(Vector2 center, float radius)
        => center.X + radius >= viewMin.X && center.X - radius <= viewMax.X && center.Y + radius >= viewMin.Y && center.Y - radius <= viewMax.Y;

    internal static void SetView(Vector2 min, Vector2 max, float ppu)
    {
        viewMin = min;
        viewMax = max;
        pixelsPerUnit = ppu;
    }

    internal static void ClearView() => SetView(new Vector2(float.NegativeInfinity), new Vector2(float.PositiveInfinity), 0f);

    internal static void SubmitAll(DrawList list, int cullingMask)
    {
        for (int i = 0; i < All.Count; i++)
        {
            var r = All[i];
            if (r.isVisible && (cullingMask & (1 << r.gameObject.layer)) != 0) r.Submit(list);
        }
        var drawn = DrawnBehaviour.All;
        for (int i = 0; i < drawn.Count; i++)
        {
            var d = drawn[i];
            if (d.isActiveAndEnabled && (cullingMask & (1 << d.gameObject.layer)) != 0) d.Submit(list);
        }
        UIWalker.SubmitWorld(list, cullingMask);
    }

    internal static void ResetAll()
    {
        All.Clear();
        DrawnBehaviour.All.Clear();
        ClearView();
    }
}

/// <summary>
/// A behaviour that also draws (particles, beams): it updates like any behaviour and submits its shapes
/// with the renderers while it is enabled on an active object.
/// </summary>
public abstract class DrawnBehaviour : Behaviour
{
    internal static readonly List<DrawnBehaviour> All = new();

    public int sortingLayer;
    public int sortingOrder;

    internal override void InternalAwake()
    {
        All.Add(this);
        base.InternalAwake();
    }

    internal override void InternalDestroyed()
    {
        All.Remove(this);
        base.InternalDestroyed();
    }

    /// <summary>Adds this behaviour's shapes, in world units, to the list.</summary>
    public abstract void Submit(DrawList list);
}
