namespace Pellmark;

/// <summary>
/// Moves a focus ring through a screen's controls with the keyboard or a pad: Up and Down, Left and
/// Right, Tab and Shift+Tab move; Enter (a pad's A) presses; a pad's B goes back. Left and Right go
/// to <see cref="adjust"/> first, so a slider or a switch can take them. The pointer over a control
/// makes it the choice, so mouse and keys never disagree. Several may be on at once (a question
/// over a screen): only the one enabled last answers the keys and shows its ring.
/// </summary>
public sealed class FocusNavigator : Behaviour
{
    /// <summary>The child of a control that shows it is the choice, unless <see cref="rings"/> names another.</summary>
    public const string FocusName = "Focus";

    /// <summary>The controls in keyboard order.</summary>
    public readonly List<Selectable> items = new();

    /// <summary>The ring of each control, by index; a missing entry means the control's "Focus" child.</summary>
    public readonly List<GameObject?> rings = new();

    /// <summary>The control chosen when the navigator comes on.</summary>
    public int defaultIndex;

    /// <summary>Left (-1) or Right (+1) on a control: true when the control took it.</summary>
    public Func<Selectable, int, bool>? adjust;

    /// <summary>A pad's B: the screen's way back.</summary>
    public Action? back;

    /// <summary>While this says no, the navigator ignores the keys (a key being bound, say).</summary>
    public Func<bool>? listening;

    /// <summary>The chosen control, an index into <see cref="items"/>.</summary>
    public int selected { get; private set; }

    private static readonly List<FocusNavigator> Open = new();

    // One key press does one thing: a screen opened or closed by Enter must not take the same Enter.
    private static int _handledFrame = -1;
    private int _enabledFrame = -1;

    static FocusNavigator() => AppRuntime.RegisterReset(static () =>
    {
        Open.Clear();
        _handledFrame = -1;
    });

    /// <summary>The navigator that answers the keys now, or null when none is on.</summary>
    public static FocusNavigator? top
    {
        get
        {
            for (int i = Open.Count - 1; i >= 0; i--)
                if (Exists(Open[i]) && Open[i].isActiveAndEnabled) return Open[i];
            return null;
        }
    }

    public bool isTop => top == this;

    /// <summary>True when a navigator acted on a key this frame: other key readers (the garage's) leave that key alone.</summary>
    public static bool tookKeyThisFrame => _handledFrame == Time.frameCount;

    /// <summary>True while a menu, a question or the settings have the keys, or one just acted on a key.</summary>
    public static bool keysTaken => top is not null || tookKeyThisFrame;

    protected override void OnEnable()
    {
        Open.Remove(this);
        Open.Add(this);
        _enabledFrame = Time.frameCount;
        Choose(defaultIndex);
    }

    protected override void OnDisable()
    {
        Open.Remove(this);
        ShowRing(-1);
    }

    protected override void OnDestroy() => Open.Remove(this);

    /// <summary>Makes <paramref name="index"/> the choice (clamped to the controls there are).</summary>
    public void Choose(int index)
    {
        selected = items.Count == 0 ? 0 : Math.Clamp(index, 0, items.Count - 1);
        ShowRing(isActiveAndEnabled ? selected : -1);
    }

    /// <summary>Makes <paramref name="item"/> the choice, if it is one of the controls.</summary>
    public void Choose(Selectable item)
    {
        int i = items.IndexOf(item);
        if (i >= 0) Choose(i);
    }

    protected override void Update()
    {
        if (items.Count == 0) return;
        if (!isTop)
        {
            ShowRing(-1);
            return;
        }
        for (int i = 0; i < items.Count; i++)
            if (items[i].isActiveAndEnabled && items[i].currentSelectionState is SelectionState.Highlighted or SelectionState.Pressed) selected = i;
        if ((listening is not null && !listening()) || _handledFrame == Time.frameCount || _enabledFrame == Time.frameCount)
        {
            ShowRing(selected);
            return;
        }
        bool shift = Input.GetKey(KeyCode.LeftShift);
        bool used = true;
        if (Input.GetKeyDown(KeyCode.UpArrow) || (Input.GetKeyDown(KeyCode.Tab) && shift)) Move(-1);
        else if (Input.GetKeyDown(KeyCode.DownArrow) || Input.GetKeyDown(KeyCode.Tab)) Move(1);
        else if (Input.GetKeyDown(KeyCode.LeftArrow)) Sideways(-1);
        else if (Input.GetKeyDown(KeyCode.RightArrow)) Sideways(1);
        else if (Input.GetKeyDown(KeyCode.Return)) Press();
        else if (Input.GetPadButtonDown(PadButton.B)) back?.Invoke();
        else used = false;
        if (used) _handledFrame = Time.frameCount;
        if (isActiveAndEnabled) ShowRing(selected);
    }

    private void Sideways(int dir)
    {
        if (adjust is not null && adjust(items[selected], dir)) return;
        Move(dir);
    }

    /// <summary>The next control that can be used, either way round, wrapping.</summary>
    private void Move(int dir)
    {
        for (int step = 1; step <= items.Count; step++)
        {
            int i = ((selected + dir * step) % items.Count + items.Count) % items.Count;
            if (!items[i].isActiveAndEnabled || !items[i].IsInteractable()) continue;
            selected = i;
            return;
        }
    }

    /// <summary>What Enter does: the chosen button's click (a slider takes no press).</summary>
    public void Press()
    {
        if (items[selected] is Button b && b.isActiveAndEnabled && b.IsInteractable()) b.onClick.Invoke();
    }

    private void ShowRing(int index)
    {
        for (int i = 0; i < items.Count; i++)
        {
            var ring = i < rings.Count && rings[i] is not null ? rings[i] : Exists(items[i]) ? items[i].transform.Find(FocusName)?.gameObject : null;
            if (ring is not null && !ring.IsDestroyed && ring.activeSelf != (i == index)) ring.SetActive(i == index);
        }
    }
}
