using System.Numerics;

namespace Rollmere.Engine;

public enum ScrollMovementType
{
    /// <summary>The content never goes past its ends.</summary>
    Clamped,
    /// <summary>The content can be pulled past its ends and springs back.</summary>
    Elastic,
    Unrestricted,
}

/// <summary>
/// A scrolling view: dragging moves <see cref="content"/> inside <see cref="viewport"/> (put a
/// <see cref="RectMask2D"/> on the viewport to clip it), a released drag coasts on with
/// <see cref="inertia"/>, and the mouse wheel scrolls by <see cref="scrollSensitivity"/> canvas units a notch.
/// A child that handles drags itself can hand a gesture to its list with <see cref="PassBeginDrag"/>,
/// <see cref="PassDrag"/> and <see cref="PassEndDrag"/> (a sideways swipe over a card scrolls the cards).
/// </summary>
public sealed class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? content;
    /// <summary>The visible window; the scroll view's own rectangle when not set.</summary>
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical;
    public ScrollMovementType movementType = ScrollMovementType.Clamped;
    /// <summary>Seconds, roughly, an elastic overshoot takes to spring back.</summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>The share of the coasting speed left after one second.</summary>
    public float decelerationRate = 0.135f;
    public float scrollSensitivity = 40f;
    public readonly UIEvent<Vector2> onValueChanged = new();

    private bool _dragging;
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _velocity;
    private Vector2 _prevPosition;
    private bool _hasPrev;

    /// <summary>Canvas units per second.</summary>
    public Vector2 velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public bool isDragging => _dragging;

    private RectTransform view => viewport ?? RectTransform.Of(gameObject);

    /// <summary>0 shows the content's left end, 1 its right end.</summary>
    public float horizontalNormalizedPosition
    {
        get
        {
            if (content is null) return 0;
            var v = view.canvasRect;
            var c = content.canvasRect;
            float span = c.width - v.width;
            return span <= 0 ? 0 : Mathf.Clamp01((v.x - c.x) / span);
        }
        set
        {
            if (content is null) return;
            var v = view.canvasRect;
            var c = content.canvasRect;
            float span = MathF.Max(0, c.width - v.width);
            float targetX = v.x - Mathf.Clamp01(value) * span;
            content.anchoredPosition += new Vector2(targetX - c.x, 0);
            _velocity = Vector2.Zero;
        }
    }

    /// <summary>The nearest scroll view above <paramref name="from"/>'s object (its own object excluded).</summary>
    public static ScrollRect? FindEnclosing(Component from)
    {
        for (var t = from.transform.parent; t is not null; t = t.parent)
        {
            var s = t.gameObject.GetComponent<ScrollRect>();
            if (s is not null && s.isActiveAndEnabled) return s;
        }
        return null;
    }

    /// <summary>Hands the begin of a gesture to the enclosing scroll view; false if there is none.</summary>
    public static bool PassBeginDrag(Component from, PointerEventData eventData)
    {
        var s = FindEnclosing(from);
        s?.OnBeginDrag(eventData);
        return s is not null;
    }

    public static bool PassDrag(Component from, PointerEventData eventData)
    {
        var s = FindEnclosing(from);
        s?.OnDrag(eventData);
        return s is not null;
    }

    public static bool PassEndDrag(Component from, PointerEventData eventData)
    {
        var s = FindEnclosing(from);
        s?.OnEndDrag(eventData);
        return s is not null;
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || content is null) return;
        _dragging = true;
        _velocity = Vector2.Zero;
        _pointerStart = eventData.position / view.scaleFactor;
        _contentStart = content.anchoredPosition;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || content is null) return;
        var delta = eventData.position / view.scaleFactor - _pointerStart;
        var pos = _contentStart + Restrict(delta);
        var offset = Offset(pos - content.anchoredPosition);
        if (movementType == ScrollMovementType.Clamped) pos += offset;
        else if (movementType == ScrollMovementType.Elastic)
        {
            var v = view.canvasRect;
            // Past an end the content follows the finger less and less.
            if (offset.X != 0) pos.X += offset.X + Rubber(-offset.X, v.width);
            if (offset.Y != 0) pos.Y += offset.Y + Rubber(-offset.Y, v.height);
        }
        SetContent(pos);
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || content is null) return;
        var d = eventData.scrollDelta;
        // A sideways-only list takes the ordinary wheel as sideways movement; rolling towards the user goes forward.
        if (horizontal && !vertical && MathF.Abs(d.X) < MathF.Abs(d.Y)) d = new Vector2(d.Y, 0);
        var pos = content.anchoredPosition + Restrict(d * scrollSensitivity);
        if (movementType != ScrollMovementType.Unrestricted) pos += Offset(pos - content.anchoredPosition);
        _velocity = Vector2.Zero;
        SetContent(pos);
    }

    private Vector2 Restrict(Vector2 d) => new(horizontal ? d.X : 0, vertical ? d.Y : 0);

    /// <summary>How far the content, moved by <paramref name="move"/>, must shift back to stay within its ends.</summary>
    private Vector2 Offset(Vector2 move)
    {
        if (content is null || movementType == ScrollMovementType.Unrestricted) return Vector2.Zero;
        var v = view.canvasRect;
        var c = content.canvasRect;
        float ox = 0, oy = 0;
        if (horizontal) ox = AxisOffset(c.x + move.X, c.width, v.x, v.width);
        if (vertical) oy = AxisOffset(c.y + move.Y, c.height, v.y, v.height);
        return new Vector2(ox, oy);
    }

    private static float AxisOffset(float start, float length, float viewStart, float viewLength)
    {
        // Content shorter than the view rests at the view's start.
        float min = length <= viewLength ? viewStart : viewStart + viewLength - length;
        float max = viewStart;
        if (start < min) return min - start;
        if (start > max) return max - start;
        return 0;
    }

    private static float Rubber(float over, float viewSize)
        => (1f - 1f / (MathF.Abs(over) * 0.55f / MathF.Max(1f, viewSize) + 1f)) * viewSize * MathF.Sign(over);

    private void SetContent(Vector2 pos)
    {
        if (content is null || content.anchoredPosition == pos) return;
        content.anchoredPosition = pos;
    }

    protected override void LateUpdate()
    {
        if (content is null) return;
        float dt = Time.unscaledDeltaTime;
        var pos = content.anchoredPosition;
        if (!_dragging && dt > 0)
        {
            var offset = Offset(Vector2.Zero);
            if (offset != Vector2.Zero || _velocity != Vector2.Zero)
            {
                for (int axis = 0; axis < 2; axis++)
                {
                    float o = axis == 0 ? offset.X : offset.Y;
                    float v = axis == 0 ? _velocity.X : _velocity.Y;
                    float p = axis == 0 ? pos.X : pos.Y;
                    if (movementType == ScrollMovementType.Elastic && o != 0)
                        p = Mathf.SmoothDamp(p, p + o, ref v, elasticity, dt);
                    else if (inertia)
                    {
                        v *= MathF.Pow(decelerationRate, dt);
                        if (MathF.Abs(v) < 1f) v = 0;
                        p += v * dt;
                    }
                    else v = 0;
                    if (axis == 0)
                    {
                        pos.X = p;
                        _velocity.X = v;
                    }
                    else
                    {
                        pos.Y = p;
                        _velocity.Y = v;
                    }
                }
                if (movementType == ScrollMovementType.Clamped)
                {
                    var back = Offset(pos - content.anchoredPosition);
                    if (back.X != 0) _velocity.X = 0;
                    if (back.Y != 0) _velocity.Y = 0;
                    pos += back;
                }
                SetContent(pos);
            }
        }
        if (_dragging && inertia && dt > 0 && _hasPrev)
        {
            var now = (content.anchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, now, MathF.Min(1f, dt * 10f));
        }
        if (_hasPrev && content.anchoredPosition != _prevPosition) onValueChanged.Invoke(new Vector2(horizontalNormalizedPosition, 0));
        _prevPosition = content.anchoredPosition;
        _hasPrev = true;
    }

    protected override void OnDisable()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
    }
}

/// <summary>
/// Lines its active children up from left to right, centred vertically, each at its own width, and
/// (with <see cref="fitContentWidth"/>) makes itself as wide as the row, which a scroll view's content needs.
/// </summary>
public sealed class HorizontalLayoutGroup : Behaviour
{
    public float spacing = 12f;
    public float paddingLeft;
    public float paddingRight;
    public bool fitContentWidth = true;

    internal void Arrange()
    {
        var ch = transform.children;
        float x = paddingLeft;
        int placed = 0;
        for (int i = 0; i < ch.Count; i++)
        {
            var go = ch[i].gameObject;
            if (!go.activeSelf || go.IsDestroyed) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt is null) continue;
            var anchor = new Vector2(0, 0.5f);
            if (rt.anchorMin != anchor || rt.anchorMax != anchor)
            {
                var size = rt.rect.size;
                rt.anchorMin = rt.anchorMax = anchor;
                rt.sizeDelta = size;
            }
            rt.pivot = anchor;
            rt.anchoredPosition = new Vector2(x, 0);
            x += rt.sizeDelta.X + spacing;
            placed++;
        }
        if (!fitContentWidth) return;
        float width = (placed > 0 ? x - spacing : x) + paddingRight;
        var own = RectTransform.Of(gameObject);
        if (MathF.Abs(own.canvasRect.width - width) > 0.01f) own.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, width);
    }
}
