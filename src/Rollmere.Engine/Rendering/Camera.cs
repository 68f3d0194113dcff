using System.Numerics;

namespace Rollmere.Engine;

/// <summary>
/// An orthographic camera. <see cref="orthographicSize"/> is half the view height in world units;
/// <see cref="rect"/> is the viewport in 0..1 of the window (x, y from the bottom-left, width, height).
/// <para>
/// Bodies are drawn between their last two physics poses (see <see cref="Transform.interpolatedPosition"/>),
/// so a camera that follows one must follow that drawn pose, or the body shakes on screen. Either move the
/// camera in FixedUpdate from the body's <see cref="Transform.position"/>: with <see cref="interpolate"/> on (the
/// default) the camera is then drawn between its own last two step poses (and zooms) and glides with the body (call
/// <see cref="Transform.ResetInterpolation"/> after putting it on its target with a jump inside FixedUpdate);
/// or move it in LateUpdate from the body's <see cref="Transform.interpolatedPosition"/>. A camera under a
/// body follows that body's drawn pose by itself. Screen and world conversions use the camera's drawn pose
/// (what the player sees), outside FixedUpdate.
/// </para>
/// </summary>
public sealed class Camera : Behaviour
{
    private static readonly List<Camera> All = new();

    public float orthographicSize = 5f;
    /// <summary>Always true: every camera of the game is orthographic.</summary>
    public bool orthographic => true;
    public Vector4 rect = new(0, 0, 1, 1);
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f);
    public bool clearBackground = true;
    public float depth;
    public int cullingMask = LayerMask.Everything;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? main
    {
        get
        {
            Camera? first = null;
            for (int i = 0; i < All.Count; i++)
            {
                var c = All[i];
                if (!c.isActiveAndEnabled) continue;
                if (c.CompareTag("MainCamera")) return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>Window size in pixels, set by the host (tests set it too).</summary>
    public static int screenWidth = 640;
    public static int screenHeight = 960;

    /// <summary>Where a camera left at z = 0 is put when it wakes: in front of a 2D scene laid out at z = 0.</summary>
    public const float DefaultZ = -10f;

    /// <summary>Distance in front of the camera (along +z) where its view, and a tap ray, begin.</summary>
    public float nearClipPlane = 0.3f;

    /// <summary>Distance in front of the camera where its view ends.</summary>
    public float farClipPlane = 1000f;

    protected override void Awake()
    {
        All.Add(this);
        // As 2D authors expect, a camera sits back from the scene so tap targets at z = 0 are in front of it.
        var p = transform.position;
        if (p.Z == 0f) transform.position = new Vector3(p.X, p.Y, DefaultZ);
    }

    protected override void OnDestroy() => All.Remove(this);

    private bool _interpolate = true;
    private bool _tracking;

    /// <summary>Moves and zooms made to this camera in FixedUpdate are drawn smoothly, as bodies are (see the class summary).</summary>
    public bool interpolate
    {
        get => _interpolate;
        set
        {
            _interpolate = value;
            Track(isActiveAndEnabled && value);
        }
    }

    protected override void OnEnable() => Track(_interpolate);

    protected override void OnDisable() => Track(false);

    private void Track(bool on)
    {
        if (on == _tracking) return;
        _tracking = on;
        if (on) Interpolation.Track(transform, this);
        else Interpolation.Untrack(transform, this);
    }

    /// <summary>Viewport in window pixels, top-left origin.</summary>
    public (float x, float y, float w, float h) pixelRect
    {
        get
        {
            float w = rect.Z * screenWidth, h = rect.W * screenHeight;
            float x = rect.X * screenWidth;
            float y = (1f - rect.Y - rect.W) * screenHeight;
            return (x, y, w, h);
        }
    }

    public float aspect
    {
        get
        {
            var (_, _, w, h) = pixelRect;
            return h <= 0 ? 1f : w / h;
        }
    }

    /// <summary>A screen point (pixels, y down) to the world plane z = 0.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var (x, y, w, h) = pixelRect;
        float u = (screen.X - x) / w - 0.5f;   // -0.5..0.5 across
        float v = 0.5f - (screen.Y - y) / h;   // -0.5..0.5 up
        float size = Interpolation.DrawnSize(this);
        var local = new Vector2(u * 2f * size * aspect, v * 2f * size);
        Interpolation.DrawnPose(transform, out var at, out float turn);
        var world = local.Rotate(turn) + at.ToVector2();
        return new Vector3(world, 0);
    }

    /// <summary>A world point to screen pixels (y down); z keeps the world z.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var (x, y, w, h) = pixelRect;
        Interpolation.DrawnPose(transform, out var at, out float turn);
        var local = (world.ToVector2() - at.ToVector2()).Rotate(-turn);
        float size = Interpolation.DrawnSize(this);
        float u = local.X / (2f * size * aspect) + 0.5f;
        float v = 0.5f - local.Y / (2f * size);
        return new Vector3(x + u * w, y + v * h, world.Z);
    }

    /// <summary>A viewport point (0..1 from the bottom-left of this camera's rect) to the world plane z = 0.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var (x, y, w, h) = pixelRect;
        return ScreenToWorldPoint(new Vector3(x + viewport.X * w, y + (1f - viewport.Y) * h, 0));
    }

    /// <summary>A world point to viewport coordinates (0..1 from the bottom-left of this camera's rect).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var (x, y, w, h) = pixelRect;
        var s = WorldToScreenPoint(world);
        return new Vector3(w <= 0 ? 0 : (s.X - x) / w, h <= 0 ? 0 : 1f - (s.Y - y) / h, world.Z);
    }

    /// <summary>A ray from the screen point straight into the scene (along +z), from the near plane, for world-space tap targets.</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var p = ScreenToWorldPoint(screen);
        return new Ray(new Vector3(p.X, p.Y, transform.position.Z + nearClipPlane), Vector3.UnitZ);
    }

    /// <summary>Builds the frame's draw list: one pass per enabled camera (by depth), then the screen pass.</summary>
    public static void BuildDrawList(DrawList list)
    {
        // Bodies (and what rides on them) are drawn between their last two physics poses.
        Interpolation.ApplyDrawPoses();
        try
        {
            Build(list);
        }
        finally
        {
            Interpolation.RestoreDrawPoses();
        }
    }

    private static void Build(DrawList list)
    {
        list.Clear();
        Sorted.Clear();
        for (int i = 0; i < All.Count; i++)
            if (All[i].isActiveAndEnabled) Sorted.Add(All[i]);
        Sorted.Sort(static (a, b) => a.depth.CompareTo(b.depth));
        foreach (var cam in Sorted)
        {
            var (x, y, w, h) = cam.pixelRect;
            list.BeginPass(new DrawPass
            {
                world = true,
                vx = x,
                vy = y,
                vw = w,
                vh = h,
                center = cam.transform.position.ToVector2(),
                halfHeight = Interpolation.DrawnSize(cam),
                rotation = cam.transform.rotation,
                clear = cam.clearBackground,
                clearColor = cam.backgroundColor,
            });
            SetView(cam, w, h);
            Renderer.SubmitAll(list, cam.cullingMask);
            list.EndPass();
        }
        Renderer.ClearView();
        list.BeginPass(new DrawPass { world = false, vx = 0, vy = 0, vw = screenWidth, vh = screenHeight });
        screenPassHook?.Invoke(list);
        list.EndPass();
    }

    // What the pass shows, as a world box (a rolled camera shows more of it: the box round its turned view),
    // with a margin for outlines and the drawn poses' wobble.
    private static void SetView(Camera cam, float w, float h)
    {
        float halfH = Interpolation.DrawnSize(cam);
        if (!(halfH > 0) || !(h > 0) || !(w > 0))
        {
            Renderer.ClearView();
            return;
        }
        float halfW = halfH * w / h;
        var half = cam.transform.rotation % 360f == 0f ? new Vector2(halfW, halfH) : new Vector2(MathF.Sqrt(halfW * halfW + halfH * halfH));
        half += new Vector2(ViewMargin);
        var c = cam.transform.position.ToVector2();
        Renderer.SetView(c - half, c + half, h / (2f * halfH));
    }

    private const float ViewMargin = 0.5f;

    /// <summary>The UI adds its screen-space items here.</summary>
    public static Action<DrawList>? screenPassHook;

    private static readonly List<Camera> Sorted = new();

    internal static void ResetAll()
    {
        All.Clear();
        Sorted.Clear();
        screenPassHook = null;
        screenWidth = 640;
        screenHeight = 960;
    }
}

/// <summary>A 3D ray (for the world-space tap targets).</summary>
public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 GetPoint(float distance) => origin + Vector3.Normalize(direction) * distance;
}
