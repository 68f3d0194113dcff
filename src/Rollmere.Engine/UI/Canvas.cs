using System.Numerics;

namespace Rollmere.Engine;

/// <summary>How a canvas maps its design size onto the window.</summary>
public enum CanvasScaleMode
{
    /// <summary>The whole design area fits the window; the spare length of the other axis is added to the canvas.</summary>
    Expand,
    /// <summary>Scale by the width, the height or a blend of the two (<see cref="Canvas.matchWidthOrHeight"/>).</summary>
    MatchWidthOrHeight,
    /// <summary>A fixed number of window pixels per canvas unit.</summary>
    ConstantPixelSize,
}

/// <summary>Where a canvas draws.</summary>
public enum RenderMode
{
    /// <summary>Over the whole window, after every camera.</summary>
    ScreenSpaceOverlay,
    /// <summary>
    /// On a plane in the scene at its object's transform, drawn by every camera that sees its layer and
    /// sorted with the sprites by <see cref="Canvas.sortingLayer"/> and <see cref="Canvas.sortingOrder"/>.
    /// </summary>
    WorldSpace,
}

/// <summary>
/// A surface for UI. A screen-space canvas on a root object covers the whole window; its size in
/// canvas units is the window divided by <see cref="scaleFactor"/>, so with the default rule the
/// 640×960 design area always fits and elements anchored to the middle stay inside it.
/// Elements draw in hierarchy order (later siblings on top); canvases by <see cref="sortingOrder"/>.
/// A world-space canvas (<see cref="RenderMode.WorldSpace"/>, made with <see cref="CreateWorldSpace"/>)
/// rides on a scene object instead: its rectangle is its own size in canvas units, its pivot sits at the
/// object's position, and one canvas unit is one local unit of the object (scale the object to size it).
/// It follows the object's moves, turns and switching on and off; it only draws, it never catches the pointer.
/// </summary>
public sealed class Canvas : Behaviour
{
    private RenderMode _renderMode;

    public RenderMode renderMode
    {
        get => _renderMode;
        set
        {
            if (_renderMode == value) return;
            _renderMode = value;
            RectTransform.Invalidate();
        }
    }

    /// <summary>World space: the camera that <see cref="RectTransform.screenRect"/> projects through; <see cref="Camera.main"/> when unset.</summary>
    public Camera? worldCamera;

    /// <summary>World space: the sorting layer shared with the sprites (screen space sorts by <see cref="sortingOrder"/> alone).</summary>
    public int sortingLayer;

    public Vector2 referenceResolution = new(640, 960);
    public CanvasScaleMode scaleMode = CanvasScaleMode.Expand;
    /// <summary>0 matches the width, 1 the height, values between blend them logarithmically.</summary>
    public float matchWidthOrHeight;
    /// <summary>Pixels per canvas unit in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float constantScaleFactor = 1f;
    public int sortingOrder;

    private float _lastScale = -1f;

    public RectTransform rectTransform => RectTransform.Of(gameObject);

    /// <summary>Window pixels per canvas unit.</summary>
    public float scaleFactor => rectTransform.scaleFactor;

    /// <summary>The canvas's size in canvas units.</summary>
    public Vector2 size => rectTransform.canvasRect.size;

    /// <summary>True unless another canvas lies above this one (such canvases draw as part of their root).</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    internal float ComputeScaleFactor()
    {
        float sw = Math.Max(1, Camera.screenWidth), sh = Math.Max(1, Camera.screenHeight);
        float rw = Math.Max(1f, referenceResolution.X), rh = Math.Max(1f, referenceResolution.Y);
        float s = scaleMode switch
        {
            CanvasScaleMode.Expand => MathF.Min(sw / rw, sh / rh),
            CanvasScaleMode.MatchWidthOrHeight => MathF.Pow(2f, Mathf.Lerp(MathF.Log2(sw / rw), MathF.Log2(sh / rh), Mathf.Clamp01(matchWidthOrHeight))),
            _ => constantScaleFactor,
        };
        return s > 0 && float.IsFinite(s) ? s : 1f;
    }

    public bool isWorldSpace => _renderMode == RenderMode.WorldSpace;

    /// <summary>Canvas-plane points (canvas units, y down from the top-left corner) to world units.</summary>
    internal Matrix3x2 canvasToWorldMatrix
    {
        get
        {
            var rt = rectTransform;
            var r = rt.canvasRect;
            var p = rt.pivot;
            return Matrix3x2.CreateTranslation(-p.X * r.width, -p.Y * r.height) * Matrix3x2.CreateScale(1, -1) * transform.localToWorldMatrix;
        }
    }

    /// <summary>
    /// A world-space canvas under <paramref name="parent"/>: <paramref name="size"/> canvas units, its
    /// centre at <paramref name="localPosition"/>, each canvas unit <paramref name="worldUnitsPerUnit"/>
    /// of the parent's units (a 200×24 bar at 0.01 is 2×0.24 units under an unscaled parent).
    /// </summary>
    public static Canvas CreateWorldSpace(string name, Transform? parent, Vector2 localPosition, Vector2 size, float worldUnitsPerUnit, int sortingOrder = 0)
    {
        if (!(worldUnitsPerUnit > 0) || !float.IsFinite(worldUnitsPerUnit))
            throw new ArgumentOutOfRangeException(nameof(worldUnitsPerUnit), $"A world canvas needs a positive size per canvas unit; {worldUnitsPerUnit} given");
        var go = new GameObject(name, parent);
        go.transform.localPosition = new Vector3(localPosition, 0);
        go.transform.localScale = new Vector3(worldUnitsPerUnit, worldUnitsPerUnit, 1);
        if (parent is not null) go.layer = parent.gameObject.layer;
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = size;
        return go.AddComponent<Canvas>(c =>
        {
            c._renderMode = RenderMode.WorldSpace;
            c.sortingOrder = sortingOrder;
        });
    }

    protected override void Awake() => RectTransform.Of(gameObject);

    protected override void OnEnable()
    {
        UIRuntime.canvases.Add(this);
        UIRuntime.HookDrawing();
        RectTransform.Invalidate();
    }

    protected override void OnDisable()
    {
        UIRuntime.canvases.Remove(this);
        RectTransform.Invalidate();
    }

    /// <summary>Catches edits of the scaling fields, which are plain fields.</summary>
    internal void CheckScale()
    {
        float s = ComputeScaleFactor();
        if (s == _lastScale) return;
        _lastScale = s;
        RectTransform.Invalidate();
    }
}

/// <summary>
/// Opacity and pointer rules for a whole subtree: <see cref="alpha"/> multiplies the children's colours,
/// <see cref="blocksRaycasts"/> false lets the pointer through them, <see cref="interactable"/> false
/// makes their buttons and sliders inert. Nested groups combine unless <see cref="ignoreParentGroups"/>.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;
    public bool blocksRaycasts = true;
    public bool interactable = true;
    public bool ignoreParentGroups;
}

/// <summary>Clips what its descendants draw, and where they catch the pointer, to its rectangle (a scroll view's viewport).</summary>
public sealed class RectMask2D : Behaviour
{
}

/// <summary>Class-wide UI state: the live canvases, the draw hook and the reset for a fresh app.</summary>
internal static class UIRuntime
{
    internal static readonly List<Canvas> canvases = new();
    private static readonly Action<DrawList> Submit = UIWalker.SubmitAll;
    private static readonly Action BeforeFrame = EventSystem.ProcessCurrent;

    static UIRuntime() => AppRuntime.RegisterReset(Reset);

    internal static void HookDrawing()
    {
        // Removing first keeps one subscription however often canvases come and go.
        Camera.screenPassHook -= Submit;
        Camera.screenPassHook += Submit;
    }

    internal static void HookPointer()
    {
        GameLoop.uiPointerHook -= BeforeFrame;
        GameLoop.uiPointerHook += BeforeFrame;
    }

    private static void Reset()
    {
        canvases.Clear();
        Camera.screenPassHook -= Submit;
        GameLoop.uiPointerHook -= BeforeFrame;
        EventSystem.current = null;
        RectTransform.ResetStatics();
        UIWalker.Reset();
    }
}
