using System.Numerics;

namespace Rollmere.Engine;

/// <summary>
/// Listeners in the order they were added. Calls go over a snapshot, so a listener may add or remove
/// listeners while it runs; the snapshot is only rebuilt after such a change.
/// </summary>
internal sealed class ListenerList<TListener> where TListener : Delegate
{
    private readonly List<TListener> _listeners = new();
    private TListener[] _snapshot = Array.Empty<TListener>();
    private bool _dirty;

    public int Count => _listeners.Count;

    public void Add(TListener listener)
    {
        _listeners.Add(listener);
        _dirty = true;
    }

    public void Remove(TListener listener) => _dirty |= _listeners.Remove(listener);

    public void Clear()
    {
        _listeners.Clear();
        _dirty = true;
    }

    public TListener[] Snapshot()
    {
        if (_dirty)
        {
            _snapshot = _listeners.ToArray();
            _dirty = false;
        }
        return _snapshot;
    }
}

/// <summary>A list of listeners called in the order they were added (a control's binding to game operations).</summary>
public class UIEvent
{
    private readonly ListenerList<Action> _listeners = new();

    public int listenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls each listener; one that throws is logged and the rest still run.</summary>
    public void Invoke()
    {
        var list = _listeners.Snapshot();
        for (int i = 0; i < list.Length; i++)
        {
            try
            {
                list[i]();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}

/// <summary>A list of listeners that take a value.</summary>
public class UIEvent<T>
{
    private readonly ListenerList<Action<T>> _listeners = new();

    public int listenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls each listener with <paramref name="value"/>; one that throws is logged and the rest still run.</summary>
    public void Invoke(T value)
    {
        var list = _listeners.Snapshot();
        for (int i = 0; i < list.Length; i++)
        {
            try
            {
                list[i](value);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}

/// <summary>
/// A control the player can use: it tints its <see cref="targetGraphic"/> by state (hover, pressed,
/// disabled) and, when not interactable (itself or through a <see cref="CanvasGroup"/>), dims its whole
/// subtree by <see cref="disabledAlpha"/>. A control that is not interactable still catches the pointer.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public bool interactable = true;
    /// <summary>The graphic that shows the state; the one on the same object when not set.</summary>
    public Graphic? targetGraphic;
    public Color normalColor = Color.white;
    public Color highlightedColor = new(0.93f, 0.93f, 0.93f);
    public Color pressedColor = new(0.72f, 0.72f, 0.72f);
    public Color disabledColor = new(0.75f, 0.75f, 0.75f);
    /// <summary>Opacity of the whole control while it is not interactable.</summary>
    public float disabledAlpha = 0.5f;

    protected bool isPointerInside;
    protected bool isPointerDown;

    public RectTransform rectTransform => RectTransform.Of(gameObject);

    protected override void Awake() => targetGraphic ??= GetComponent<Graphic>();

    /// <summary>Interactable itself and allowed by every enclosing <see cref="CanvasGroup"/>.</summary>
    public bool IsInteractable()
    {
        if (!interactable) return false;
        for (var t = transform; t is not null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g is null || !g.isActiveAndEnabled) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }

    public SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown && isPointerInside) return SelectionState.Pressed;
            if (isPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Called while the canvas is drawn, with whether the enclosing groups allow interaction.</summary>
    internal virtual void ApplyLook(bool groupsInteractable)
    {
        var g = targetGraphic ??= GetComponent<Graphic>();
        if (g is null) return;
        SelectionState s = !(interactable && groupsInteractable) ? SelectionState.Disabled : currentSelectionState;
        g.stateTint = s switch
        {
            SelectionState.Pressed => pressedColor,
            SelectionState.Highlighted => highlightedColor,
            SelectionState.Disabled => disabledColor,
            _ => normalColor,
        };
    }

    public virtual void OnPointerDown(PointerEventData eventData) => isPointerDown = true;

    public virtual void OnPointerUp(PointerEventData eventData) => isPointerDown = false;

    public virtual void OnPointerEnter(PointerEventData eventData) => isPointerInside = true;

    public virtual void OnPointerExit(PointerEventData eventData) => isPointerInside = false;

    protected override void OnDisable()
    {
        isPointerDown = isPointerInside = false;
        if (targetGraphic is not null) targetGraphic.stateTint = Color.white;
    }
}

/// <summary>A push button: <see cref="onClick"/> runs when a press is released over it without dragging, if it is interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public readonly UIEvent onClick = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }
}

/// <summary>
/// A bar showing <see cref="value"/> as a fill: <see cref="fillRect"/> spans from the left edge to the
/// value's share of its parent. Display only unless <see cref="Selectable.interactable"/> is set, in which
/// case pressing or dragging along it sets the value.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public float minValue;
    public float maxValue = 1f;
    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public readonly UIEvent<float> onValueChanged = new();

    private float _value;

    public Slider()
    {
        // A display bar by default: neither usable nor greyed out.
        interactable = false;
        disabledAlpha = 1f;
        disabledColor = Color.white;
    }

    public float value
    {
        get => _value;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        get => Mathf.InverseLerp(minValue, maxValue, _value);
        set => this.value = Mathf.Lerp(minValue, maxValue, value);
    }

    /// <summary>Sets the value without telling the listeners.</summary>
    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = float.IsNaN(v) ? lo : Mathf.Clamp(v, lo, hi);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    protected override void Awake()
    {
        base.Awake();
        UpdateVisuals();
    }

    internal override void ApplyLook(bool groupsInteractable)
    {
        UpdateVisuals();
        base.ApplyLook(groupsInteractable);
    }

    private void UpdateVisuals()
    {
        float t = normalizedValue;
        if (fillRect is not null)
        {
            fillRect.anchorMin = new Vector2(0, fillRect.anchorMin.Y);
            fillRect.anchorMax = new Vector2(t, fillRect.anchorMax.Y);
        }
        if (handleRect is not null)
        {
            handleRect.anchorMin = new Vector2(t, handleRect.anchorMin.Y);
            handleRect.anchorMax = new Vector2(t, handleRect.anchorMax.Y);
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable()) SetFromPointer(eventData.position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) SetFromPointer(eventData.position);
    }

    private void SetFromPointer(Vector2 p)
    {
        var area = (fillRect?.parentRect ?? rectTransform).screenRect;
        if (area.width <= 0) return;
        normalizedValue = Mathf.Clamp01((p.X - area.x) / area.width);
    }
}
