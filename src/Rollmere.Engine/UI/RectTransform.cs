using System.Numerics;

namespace Rollmere.Engine;

/// <summary>An axis-aligned rectangle: x, y of the top-left corner (y down), width and height.</summary>
public readonly record struct UIRect(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 min => new(x, y);
    public Vector2 max => new(xMax, yMax);
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    public Vector2 size => new(width, height);

    public bool Contains(Vector2 p) => p.X >= x && p.X < xMax && p.Y >= y && p.Y < yMax;

    public UIRect Scaled(float k) => new(x * k, y * k, width * k, height * k);

    public UIRect Intersect(in UIRect o)
    {
        float x0 = MathF.Max(x, o.x), y0 = MathF.Max(y, o.y);
        float x1 = MathF.Min(xMax, o.xMax), y1 = MathF.Min(yMax, o.yMax);
        return new UIRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}

/// <summary>
/// The placement of a UI element inside its parent's rectangle, in canvas units (the design size,
/// 640×960, scaled to the window by the <see cref="Canvas"/>). Everything in the UI is y down, like
/// the screen and the pointer: anchor (0, 0) is the parent's top-left corner, (1, 1) its bottom-right,
/// and a positive <see cref="anchoredPosition"/>.y moves the element down.
/// The rectangle is recomputed whenever any placement, the hierarchy or the window size changes.
/// </summary>
public sealed class RectTransform : Component
{
    public enum Axis
    {
        Horizontal,
        Vertical,
    }

    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);

    private int _stamp = -1;
    private UIRect _canvasRect;
    private float _scale = 1f;
    private Canvas? _canvas;

    // Any change anywhere invalidates every cached rectangle; a UI has few elements and recomputing is cheap.
    private static int s_stamp;
    private static int s_screenW = -1, s_screenH = -1;

    internal static void Invalidate() => s_stamp++;

    internal static int CurrentStamp
    {
        get
        {
            if (Camera.screenWidth != s_screenW || Camera.screenHeight != s_screenH)
            {
                s_screenW = Camera.screenWidth;
                s_screenH = Camera.screenHeight;
                s_stamp++;
            }
            return s_stamp;
        }
    }

    internal static void ResetStatics()
    {
        s_screenW = s_screenH = -1;
        s_stamp++;
    }

    public Vector2 anchorMin
    {
        get => _anchorMin;
        set => Set(ref _anchorMin, value);
    }

    public Vector2 anchorMax
    {
        get => _anchorMax;
        set => Set(ref _anchorMax, value);
    }

    /// <summary>The point of the element (0..1 of its own size, from its top-left) that sits at the anchored position.</summary>
    public Vector2 pivot
    {
        get => _pivot;
        set => Set(ref _pivot, value);
    }

    /// <summary>The pivot's offset from the anchor reference point, in canvas units (y down).</summary>
    public Vector2 anchoredPosition
    {
        get => _anchoredPosition;
        set => Set(ref _anchoredPosition, value);
    }

    /// <summary>The size minus the anchors' span; with anchors together it is simply the size.</summary>
    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set => Set(ref _sizeDelta, value);
    }

    /// <summary>The element's width and height in canvas units; setting it keeps the anchors.</summary>
    public Vector2 size
    {
        get => canvasRect.size;
        set
        {
            SetSizeWithCurrentAnchors(Axis.Horizontal, value.X);
            SetSizeWithCurrentAnchors(Axis.Vertical, value.Y);
        }
    }

    /// <summary>The top-left corner's offset from the top-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var d = value - offsetMin;
            _sizeDelta -= d;
            _anchoredPosition += d * (Vector2.One - _pivot);
            Invalidate();
        }
    }

    /// <summary>The bottom-right corner's offset from the bottom-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - offsetMax;
            _sizeDelta += d;
            _anchoredPosition += d * _pivot;
            Invalidate();
        }
    }

    private static void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        Invalidate();
    }

    /// <summary>Anchors spanning the parent, no offsets: the element fills its parent.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        _anchoredPosition = Vector2.Zero;
        Invalidate();
    }

    /// <summary>Sets anchors and pivot together to one point of the parent (0..1, y down), keeping the size.</summary>
    public void SetAnchor(Vector2 anchorAndPivot)
    {
        var s = rect.size;
        _anchorMin = _anchorMax = _pivot = anchorAndPivot;
        _sizeDelta = s;
        Invalidate();
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentCanvasRect().size;
        int i = (int)axis;
        float span = (i == 0 ? _anchorMax.X - _anchorMin.X : _anchorMax.Y - _anchorMin.Y) * (i == 0 ? parentSize.X : parentSize.Y);
        if (i == 0) _sizeDelta.X = size - span;
        else _sizeDelta.Y = size - span;
        Invalidate();
    }

    /// <summary>The element's rectangle relative to its pivot, in canvas units (like a local rectangle).</summary>
    public UIRect rect
    {
        get
        {
            var r = canvasRect;
            return new UIRect(-_pivot.X * r.width, -_pivot.Y * r.height, r.width, r.height);
        }
    }

    /// <summary>The rectangle in canvas units, from the canvas's top-left corner.</summary>
    public UIRect canvasRect
    {
        get
        {
            Refresh();
            return _canvasRect;
        }
    }

    /// <summary>
    /// The rectangle in window pixels (y down), the space of the pointer and of drawing. In a world-space
    /// canvas: the box around the element as its canvas's camera sees it now.
    /// </summary>
    public UIRect screenRect
    {
        get
        {
            Refresh();
            if (_canvas is { isWorldSpace: true } c) return ProjectedRect(c);
            return _canvasRect.Scaled(_scale);
        }
    }

    /// <summary>Where the walker draws the element: window pixels, or the canvas plane of a world-space canvas.</summary>
    internal UIRect drawRect
    {
        get
        {
            Refresh();
            return _canvas is { isWorldSpace: true } ? _canvasRect : _canvasRect.Scaled(_scale);
        }
    }

    private UIRect ProjectedRect(Canvas c)
    {
        var cam = c.worldCamera ?? Camera.main;
        if (cam is null) return _canvasRect;
        var m = c.canvasToWorldMatrix;
        var r = _canvasRect;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var q = new Vector2(i % 3 == 0 ? r.x : r.xMax, i < 2 ? r.y : r.yMax);
            var s = cam.WorldToScreenPoint(new Vector3(Vector2.Transform(q, m), 0));
            x0 = MathF.Min(x0, s.X);
            y0 = MathF.Min(y0, s.Y);
            x1 = MathF.Max(x1, s.X);
            y1 = MathF.Max(y1, s.Y);
        }
        return new UIRect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Window pixels per canvas unit for this element (1 in a world-space canvas, whose units are its own).</summary>
    public float scaleFactor
    {
        get
        {
            Refresh();
            return _scale;
        }
    }

    /// <summary>The root canvas this element is drawn by, if any.</summary>
    public Canvas? canvas
    {
        get
        {
            Refresh();
            return _canvas;
        }
    }

    /// <summary>
    /// The pivot in window pixels (y down), like the pointer's position: setting it to
    /// <see cref="Input.mousePosition"/> puts the element under the pointer.
    /// In a world-space canvas it is the pivot's world position.
    /// </summary>
    public Vector3 position
    {
        get
        {
            Refresh();
            var r = _canvasRect;
            var q = new Vector2(r.x + _pivot.X * r.width, r.y + _pivot.Y * r.height);
            if (_canvas is { isWorldSpace: true } c) return new Vector3(Vector2.Transform(q, c.canvasToWorldMatrix), c.transform.position.Z);
            return new Vector3(q * _scale, 0);
        }
        set
        {
            Refresh();
            if (_canvas is { isWorldSpace: true } c)
            {
                if (Matrix3x2.Invert(c.canvasToWorldMatrix, out var inv)) canvasPosition = Vector2.Transform(new Vector2(value.X, value.Y), inv);
                return;
            }
            canvasPosition = new Vector2(value.X, value.Y) / _scale;
        }
    }

    /// <summary>The pivot in canvas units from the canvas's top-left corner.</summary>
    public Vector2 canvasPosition
    {
        get
        {
            var r = canvasRect;
            return new Vector2(r.x + _pivot.X * r.width, r.y + _pivot.Y * r.height);
        }
        set
        {
            var now = canvasPosition;
            anchoredPosition = _anchoredPosition + (value - now);
        }
    }

    /// <summary>
    /// Corners in the order bottom-left, top-left, top-right, bottom-right: window pixels in a screen-space
    /// canvas, world units in a world-space one.
    /// </summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Needs room for four corners.", nameof(corners));
        Refresh();
        if (_canvas is { isWorldSpace: true } c)
        {
            var m = c.canvasToWorldMatrix;
            var cr = _canvasRect;
            float z = c.transform.position.Z;
            corners[0] = new Vector3(Vector2.Transform(new Vector2(cr.x, cr.yMax), m), z);
            corners[1] = new Vector3(Vector2.Transform(new Vector2(cr.x, cr.y), m), z);
            corners[2] = new Vector3(Vector2.Transform(new Vector2(cr.xMax, cr.y), m), z);
            corners[3] = new Vector3(Vector2.Transform(new Vector2(cr.xMax, cr.yMax), m), z);
            return;
        }
        var r = screenRect;
        corners[0] = new Vector3(r.x, r.yMax, 0);
        corners[1] = new Vector3(r.x, r.y, 0);
        corners[2] = new Vector3(r.xMax, r.y, 0);
        corners[3] = new Vector3(r.xMax, r.yMax, 0);
    }

    /// <summary>The nearest ancestor's placement (objects without one are passed through).</summary>
    public RectTransform? parentRect
    {
        get
        {
            for (var t = transform.parent; t is not null; t = t.parent)
            {
                var rt = t.gameObject.GetComponent<RectTransform>();
                if (rt is not null) return rt;
            }
            return null;
        }
    }

    /// <summary>
    /// Re-parents the element. With <paramref name="keepScreenPlace"/> it keeps its place and size on
    /// screen (its anchors stay, the offsets change); otherwise it keeps its anchors and offsets.
    /// </summary>
    public void SetParent(Transform? parent, bool keepScreenPlace)
    {
        var screen = position;
        var size = screenRect.size;
        transform.SetParent(parent, false);
        Invalidate();
        if (!keepScreenPlace) return;
        var pr = ParentCanvasRect();
        float k = scaleFactor;
        _sizeDelta = new Vector2(size.X / k - (_anchorMax.X - _anchorMin.X) * pr.width, size.Y / k - (_anchorMax.Y - _anchorMin.Y) * pr.height);
        Invalidate();
        position = screen;
    }

    /// <summary>Whether a window-pixel point lies inside the element.</summary>
    public bool ContainsScreenPoint(Vector2 p) => screenRect.Contains(p);

    /// <summary>A window-pixel point in canvas units of this element's canvas.</summary>
    public Vector2 ScreenToCanvas(Vector2 p) => p / scaleFactor;

    internal override void InternalParentChanged() => Invalidate();

    internal override void InternalLiveChanged(bool live) => Invalidate();

    private UIRect ParentCanvasRect()
    {
        var p = parentRect;
        if (p is not null) return p.canvasRect;
        return new UIRect(0, 0, Camera.screenWidth, Camera.screenHeight);
    }

    private void Refresh()
    {
        int stamp = CurrentStamp;
        if (_stamp == stamp) return;
        _stamp = stamp;

        var ownCanvas = gameObject.GetComponent<Canvas>();
        var parent = parentRect;
        if (ownCanvas is not null && (parent is null || parent.canvas is null))
        {
            if (ownCanvas.isWorldSpace)
            {
                // A plane of its own size in the scene; the object's transform places it.
                _scale = 1f;
                _canvas = ownCanvas;
                _canvasRect = new UIRect(0, 0, _sizeDelta.X, _sizeDelta.Y);
                return;
            }
            // A root canvas covers the whole window; its own anchors do not apply.
            _scale = ownCanvas.ComputeScaleFactor();
            _canvas = ownCanvas;
            _canvasRect = new UIRect(0, 0, Camera.screenWidth / _scale, Camera.screenHeight / _scale);
            return;
        }

        UIRect pr;
        if (parent is not null)
        {
            pr = parent.canvasRect;
            _scale = parent._scale;
            _canvas = parent._canvas;
        }
        else
        {
            pr = new UIRect(0, 0, Camera.screenWidth, Camera.screenHeight);
            _scale = 1f;
            _canvas = null;
        }
        float ax0 = pr.x + pr.width * _anchorMin.X, ax1 = pr.x + pr.width * _anchorMax.X;
        float ay0 = pr.y + pr.height * _anchorMin.Y, ay1 = pr.y + pr.height * _anchorMax.Y;
        // Sizes from the span, not from the difference of two edges, so they do not jitter as a parent moves.
        float w = pr.width * (_anchorMax.X - _anchorMin.X) + _sizeDelta.X, h = pr.height * (_anchorMax.Y - _anchorMin.Y) + _sizeDelta.Y;
        float px = ax0 + (ax1 - ax0) * _pivot.X + _anchoredPosition.X;
        float py = ay0 + (ay1 - ay0) * _pivot.Y + _anchoredPosition.Y;
        _canvasRect = new UIRect(px - _pivot.X * w, py - _pivot.Y * h, w, h);
    }

    /// <summary>A new UI object under <paramref name="parent"/>, placed by its anchors (0..1 of the parent, y down), pivot and size.</summary>
    public static RectTransform Create(string name, Transform? parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2 sizeDelta, Vector2? pivot = null)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt._anchorMin = anchorMin;
        rt._anchorMax = anchorMax;
        rt._anchoredPosition = anchoredPosition;
        rt._sizeDelta = sizeDelta;
        rt._pivot = pivot ?? new Vector2(0.5f, 0.5f);
        Invalidate();
        return rt;
    }

    /// <summary>The object's placement, added if it has none yet.</summary>
    public static RectTransform Of(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
}
