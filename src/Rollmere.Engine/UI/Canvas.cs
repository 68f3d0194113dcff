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

/// <summary>
/// A screen-space surface for UI. A canvas on a root object covers the whole window; its size in
/// canvas units is the window divided by <see cref="scaleFactor"/>, so with the default rule the
/// 640×960 design area always fits and elements anchored to the middle stay inside it.
/// Elements draw in hierarchy order (later siblings on top); canvases by <see cref="sortingOrder"/>.
/// </summary>
public sealed class Canvas : Behaviour
{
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
