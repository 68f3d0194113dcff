using System.Numerics;

namespace Rollmere.Engine;

/// <summary>The pointer as UI handlers see it during one event.</summary>
public sealed class PointerEventData
{
    /// <summary>-1 for the mouse, else the touch's finger id.</summary>
    public int pointerId = -1;
    /// <summary>Window pixels, y down.</summary>
    public Vector2 position;
    /// <summary>Movement since the previous frame; at begin-drag, the whole movement since the press.</summary>
    public Vector2 delta;
    public Vector2 pressPosition;
    public Vector2 scrollDelta;
    /// <summary>The element under the pointer now.</summary>
    public RaycastResult? pointerCurrentRaycast;
    public RaycastResult? pointerPressRaycast;
    /// <summary>The object that took the press (a down or click handler).</summary>
    public GameObject? pointerPress;
    /// <summary>The element first hit by the press, whether or not it handles it.</summary>
    public GameObject? rawPointerPress;
    /// <summary>The object the gesture drags (the nearest drag handler above the pressed element).</summary>
    public GameObject? pointerDrag;
    /// <summary>The object the pointer is over, for enter and exit.</summary>
    public GameObject? pointerEnter;
    public bool dragging;
    public bool eligibleForClick;
    public int clickCount;
    public bool used { get; private set; }

    public void Use() => used = true;

    internal void Reset() => used = false;

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;
}

public interface IEventSystemHandler
{
}

public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}

public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}

public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>Sent at the press to the object a drag would move, before any drag begins (scroll views stop coasting).</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}

public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}

public interface IDropHandler : IEventSystemHandler
{
    void OnDrop(PointerEventData eventData);
}

public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}

/// <summary>Sends one kind of UI event to the live components of an object or of its nearest ancestor that handles it.</summary>
public static class ExecuteEvents
{
    public static readonly Action<IPointerEnterHandler, PointerEventData> pointerEnterHandler = static (h, e) => h.OnPointerEnter(e);
    public static readonly Action<IPointerExitHandler, PointerEventData> pointerExitHandler = static (h, e) => h.OnPointerExit(e);
    public static readonly Action<IPointerDownHandler, PointerEventData> pointerDownHandler = static (h, e) => h.OnPointerDown(e);
    public static readonly Action<IPointerUpHandler, PointerEventData> pointerUpHandler = static (h, e) => h.OnPointerUp(e);
    public static readonly Action<IPointerClickHandler, PointerEventData> pointerClickHandler = static (h, e) => h.OnPointerClick(e);
    public static readonly Action<IInitializePotentialDragHandler, PointerEventData> initializePotentialDrag = static (h, e) => h.OnInitializePotentialDrag(e);
    public static readonly Action<IBeginDragHandler, PointerEventData> beginDragHandler = static (h, e) => h.OnBeginDrag(e);
    public static readonly Action<IDragHandler, PointerEventData> dragHandler = static (h, e) => h.OnDrag(e);
    public static readonly Action<IEndDragHandler, PointerEventData> endDragHandler = static (h, e) => h.OnEndDrag(e);
    public static readonly Action<IDropHandler, PointerEventData> dropHandler = static (h, e) => h.OnDrop(e);
    public static readonly Action<IScrollHandler, PointerEventData> scrollHandler = static (h, e) => h.OnScroll(e);

    private static bool Handles<T>(Component c) where T : class
        => c is T && !c.IsDestroyed && c.live;

    /// <summary>Whether the object has a live component that handles <typeparamref name="T"/>.</summary>
    public static bool CanHandle<T>(GameObject? go) where T : class
    {
        if (go is null || go.IsDestroyed || !go.activeInHierarchy) return false;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (Handles<T>(comps[i])) return true;
        return false;
    }

    /// <summary>The object itself or its nearest ancestor that handles <typeparamref name="T"/>.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? go) where T : class
    {
        for (var t = go?.transform; t is not null; t = t.parent)
            if (CanHandle<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    /// <summary>Calls every live handler on the object; true if there was one. A handler's exception is logged and the others still run.</summary>
    public static bool Execute<T>(GameObject? go, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        if (go is null || !CanHandle<T>(go)) return false;
        var comps = go.components;
        // Handlers may add or remove components; a count taken now keeps the loop in bounds.
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            if (!Handles<T>(c)) continue;
            try
            {
                call((c as T)!, data);
            }
            catch (Exception e)
            {
                Log.Exception(e, c);
            }
        }
        return true;
    }

    /// <summary>Sends to the nearest object, from <paramref name="root"/> up, that handles it; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        var target = GetEventHandler<T>(root);
        if (target is not null) Execute(target, data, call);
        return target;
    }
}

/// <summary>
/// Turns the pointer into UI events. Put one in the scene; it runs right after the frame's input
/// snapshot, before any physics step or update, so game code that asks
/// <see cref="IsPointerOverGameObject"/> gets this frame's answer.
/// Order of a gesture: down; after <see cref="pixelDragThreshold"/> pixels of movement, begin-drag
/// (the press's handler gets up, and no click follows) and drag every frame the pointer moves; at the
/// release up, click (if the release is over the pressed object and no drag began), then the drop on
/// the element under the pointer, then end-drag on the dragged object.
/// </summary>
public sealed class EventSystem : Behaviour
{
    public static EventSystem? current { get; internal set; }

    /// <summary>Window pixels the pointer must travel from the press before a drag begins.</summary>
    public int pixelDragThreshold = 10;

    private readonly PointerEventData _data = new();
    private readonly List<RaycastResult> _hits = new();
    private readonly List<GameObject> _enterChain = new();
    private bool _hasPosition;
    private bool _over;
    private bool _gestureOnUI;
    private int _processedFrame = -1;

    /// <summary>The pointer's data as of this frame.</summary>
    public PointerEventData pointer => _data;

    /// <summary>
    /// True while the pointer is over an element that catches it, and for the whole of a press that
    /// began on one (to its release frame): such presses belong to the UI, not to gameplay.
    /// </summary>
    public bool IsPointerOverGameObject() => _over || _gestureOnUI;

    public bool IsPointerOverGameObject(int pointerId) => IsPointerOverGameObject();

    /// <summary>Every element that catches the pointer at a window-pixel point, topmost first.</summary>
    public void RaycastAll(Vector2 screenPosition, List<RaycastResult> results) => UIWalker.RaycastAll(screenPosition, results);

    protected override void OnEnable()
    {
        current = this;
        UIRuntime.HookPointer();
    }

    protected override void OnDisable()
    {
        if (current == this) current = null;
        _over = _gestureOnUI = false;
    }

    internal static void ProcessCurrent()
    {
        var es = current;
        if (es is not null && es.isActiveAndEnabled) es.Process();
    }

    /// <summary>One frame of pointer handling (called by the frame loop; tests may call it through frames).</summary>
    internal void Process()
    {
        if (_processedFrame == Time.frameCount) return;
        _processedFrame = Time.frameCount;
        var d = _data;
        d.Reset();
        if (!Input.GetMouseButton(0) && !Input.GetMouseButtonUp(0)) _gestureOnUI = false;

        var pos = Input.pointerPosition;
        d.delta = _hasPosition ? pos - d.position : Vector2.Zero;
        d.position = pos;
        _hasPosition = true;
        d.pointerId = Input.touchCount > 0 ? Input.GetTouch(0).fingerId : -1;
        d.scrollDelta = Input.mouseScrollDelta;

        UIWalker.RaycastAll(pos, _hits);
        RaycastResult? hit = _hits.Count > 0 ? _hits[0] : null;
        d.pointerCurrentRaycast = hit;
        var target = hit?.gameObject;
        _over = target is not null;

        if (Input.GetMouseButtonDown(0)) Press(d, hit);
        HandleEnterExit(d, target);
        if (Input.GetMouseButton(0) || Input.GetMouseButtonUp(0)) Drag(d);
        if (Input.GetMouseButtonUp(0)) Release(d, target);

        if (d.scrollDelta != Vector2.Zero && target is not null)
            ExecuteEvents.ExecuteHierarchy(target, d, ExecuteEvents.scrollHandler);
    }

    private void Press(PointerEventData d, RaycastResult? hit)
    {
        var target = hit?.gameObject;
        d.eligibleForClick = true;
        d.dragging = false;
        d.delta = Vector2.Zero;
        d.pressPosition = d.position;
        d.pointerPressRaycast = hit;
        d.rawPointerPress = target;
        _gestureOnUI = target is not null;

        var pressed = ExecuteEvents.ExecuteHierarchy(target, d, ExecuteEvents.pointerDownHandler);
        // An element with only a click handler still takes the press, so the release can click it.
        pressed ??= ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
        d.pointerPress = pressed;
        d.clickCount = 1;

        d.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(target);
        if (d.pointerDrag is not null) ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.initializePotentialDrag);
    }

    private void Drag(PointerEventData d)
    {
        if (d.pointerDrag is null) return;
        if (!EngineObject.Exists(d.pointerDrag) || !d.pointerDrag.activeInHierarchy)
        {
            d.pointerDrag = null;
            d.dragging = false;
            return;
        }
        if (!d.dragging)
        {
            if ((d.position - d.pressPosition).LengthSquared() < pixelDragThreshold * pixelDragThreshold) return;
            // The handler judges the gesture by its first movement as a whole, not by this frame's step.
            var frameDelta = d.delta;
            d.delta = d.position - d.pressPosition;
            d.dragging = true;
            ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.beginDragHandler);
            d.delta = frameDelta;
            if (d.pointerPress is not null && d.pointerPress != d.pointerDrag)
            {
                ExecuteEvents.Execute(d.pointerPress, d, ExecuteEvents.pointerUpHandler);
                d.pointerPress = null;
            }
            d.eligibleForClick = false;
            if (d.pointerDrag is not null) ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.dragHandler);
            return;
        }
        if (d.delta != Vector2.Zero) ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.dragHandler);
    }

    private void Release(PointerEventData d, GameObject? target)
    {
        var press = d.pointerPress;
        if (press is not null) ExecuteEvents.Execute(press, d, ExecuteEvents.pointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
        if (press is not null && d.eligibleForClick && press == clickHandler)
            ExecuteEvents.Execute(press, d, ExecuteEvents.pointerClickHandler);

        if (d.dragging && d.pointerDrag is not null)
        {
            // The drop comes first, so the receiver still sees the source as it was during the drag.
            ExecuteEvents.ExecuteHierarchy(target, d, ExecuteEvents.dropHandler);
            ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.endDragHandler);
        }
        d.pointerPress = null;
        d.rawPointerPress = null;
        d.pointerDrag = null;
        d.dragging = false;
        d.eligibleForClick = false;
    }

    private void HandleEnterExit(PointerEventData d, GameObject? target)
    {
        var old = d.pointerEnter;
        if (old == target) return;
        // Exit from the old chain up to (not including) the first ancestor shared with the new one.
        GameObject? common = null;
        if (old is not null && target is not null)
        {
            for (var t = old.transform; t is not null && common is null; t = t.parent)
                if (target.transform.IsChildOf(t)) common = t.gameObject;
        }
        for (var t = old?.transform; t is not null && t.gameObject != common; t = t.parent)
            ExecuteEvents.Execute(t.gameObject, d, ExecuteEvents.pointerExitHandler);
        d.pointerEnter = target;
        _enterChain.Clear();
        for (var t = target?.transform; t is not null && t.gameObject != common; t = t.parent) _enterChain.Add(t.gameObject);
        for (int i = _enterChain.Count - 1; i >= 0; i--) ExecuteEvents.Execute(_enterChain[i], d, ExecuteEvents.pointerEnterHandler);
    }
}
