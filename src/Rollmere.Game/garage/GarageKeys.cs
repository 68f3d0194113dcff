namespace Pellmark;

/// <summary>
/// The garage without a mouse. Left and Right choose a card (the info panel follows), Up, Down and
/// Tab (Shift+Tab back) choose a mount, Enter fits the chosen card on the chosen mount by the same
/// drop rule as a drag, Delete or Backspace takes the chosen mount's weapon off as a tap does,
/// B buys and U upgrades the chosen card through its buttons, T (a pad's Y) tries it on the test
/// track, G presses Go. Past the last mount the choice reaches Go itself, where Enter presses it.
/// The choice starts on the first free mount, or on Go when none is free. A press of Go while it is
/// not offered says why in the garage's hint line. The choices show once a key has been used.
/// </summary>
public sealed class GarageKeys : Behaviour
{
    public ItemWeapon[] cards = Array.Empty<ItemWeapon>();

    /// <summary>The chosen card, an index into <see cref="cards"/>.</summary>
    public int card;

    /// <summary>The chosen mount, 0 to 5, or <see cref="GoStop"/> for the Go button.</summary>
    public int mount;

    /// <summary>The stop after the six mounts: the Go button.</summary>
    public const int GoStop = 6;

    /// <summary>Says why Go did not go; null where the garage has no hint line.</summary>
    public GarageHint? hint;

    /// <summary>True once a key has been used: from then on the choices are shown.</summary>
    public bool showing;

    private readonly ItemSlot?[] _slots = new ItemSlot?[6];
    private GameObject?[] _frames = Array.Empty<GameObject?>();
    private PauseMenu? _pause;
    private bool _refresh;

    protected override void Start()
    {
        foreach (var slot in GetComponentsInChildren<ItemSlot>(true))
            if (slot.index is >= 0 and < 6) _slots[slot.index] = slot;
        _frames = new GameObject?[cards.Length];
        for (int i = 0; i < cards.Length; i++) _frames[i] = cards[i].transform.Find("Chosen")?.gameObject;
        _pause = FindObjectsOfType<PauseMenu>() is { Length: > 0 } menus ? menus[0] : null;
        // The info panel starts on the first card, as if the player had picked it, or on the card just tried.
        int tried = TryOut.TakeCameBackFrom();
        for (int i = 0; i < cards.Length; i++)
            if (cards[i].weapon.index == tried) card = i;
        if (cards.Length > 0) GameController.instance?.SetCurrentWeapon(cards[card]);
        mount = FirstFreeMount();
    }

    /// <summary>Where the choice starts: the first mount without a weapon, or Go when every mount holds one.</summary>
    public int FirstFreeMount()
    {
        var slots = GameController.instance?.weaponsItemsSlots;
        if (slots is null) return 0;
        for (int i = 0; i < 6 && i < slots.Count; i++)
            if (slots[i] < 0) return i;
        return GoStop;
    }

    // Back in the garage after a run: the chosen card's panel and upgrade button are shown afresh
    // (a weapon may have been bought or given since).
    // It waits for the next update, when the garage's own update has run.
    protected override void OnEnable() => _refresh = true;

    protected override void Update()
    {
        var gc = GameController.instance;
        if (gc is null || gc.gameState != GameController.State.MainMenu || cards.Length == 0) return;
        if (_refresh)
        {
            _refresh = false;
            gc.SetCurrentWeapon(cards[card]);
        }
        if (_pause is not null && (_pause.isAskingToQuit || _pause.isPausedByMenu)) return;
        // The settings (or a question) over the garage have the keys; so does the frame that closed them.
        if (FocusNavigator.keysTaken) return;
        bool shift = Input.GetKey(KeyCode.LeftShift);
        bool used = true;
        if (Input.GetKeyDown(KeyCode.LeftArrow)) ChooseCard(gc, card - 1);
        else if (Input.GetKeyDown(KeyCode.RightArrow)) ChooseCard(gc, card + 1);
        else if (Input.GetKeyDown(KeyCode.UpArrow) || (Input.GetKeyDown(KeyCode.Tab) && shift)) mount = (mount + GoStop) % (GoStop + 1);
        else if (Input.GetKeyDown(KeyCode.DownArrow) || Input.GetKeyDown(KeyCode.Tab)) mount = (mount + 1) % (GoStop + 1);
        else if (Input.GetKeyDown(KeyCode.Return))
        {
            if (mount == GoStop) PressGo(gc);
            else Fit();
        }
        else if ((Input.GetKeyDown(KeyCode.Delete) || Input.GetKeyDown(KeyCode.Backspace)) && mount < GoStop) _slots[mount]?.Clear();
        else if (Input.GetKeyDown(KeyCode.B)) Press(cards[card].buyButton);
        else if (Input.GetKeyDown(KeyCode.U)) Press(cards[card].upradeButton);
        else if (Input.GetKeyDown(KeyCode.T) || Input.GetPadButtonDown(PadButton.Y)) Press(cards[card].tryButton);
        else if (Input.GetKeyDown(KeyCode.G)) PressGo(gc);
        else used = false;
        showing |= used;
        ShowChoices();
    }

    /// <summary>Go, when it is offered; otherwise the hint line says what opens it.</summary>
    private void PressGo(GameController gc)
    {
        var go = gc.buttonGo;
        if (go is not null && go.activeInHierarchy && go.GetComponent<Button>() is { } button && button.IsInteractable())
        {
            button.onClick.Invoke();
            return;
        }
        hint?.Say(gc.IsTutorialActive() ? "GO opens once two spikes are fitted: drag the spikes card onto a free mount" : "GO is not offered right now");
    }

    /// <summary>What Enter does: the chosen card dropped on the chosen mount, as a card dragged from the list would be.</summary>
    public ItemSlot.DropResult Fit()
    {
        if (mount is < 0 or >= GoStop) return ItemSlot.DropResult.Refused;
        var slot = _slots[mount];
        if (slot is null) return ItemSlot.DropResult.Refused;
        return slot.Drop(cards[card], slot.itemWeapon is not null);
    }

    private void ChooseCard(GameController gc, int to)
    {
        card = (to + cards.Length) % cards.Length;
        gc.SetCurrentWeapon(cards[card]);
        ScrollIntoView(cards[card]);
    }

    private static void ScrollIntoView(ItemWeapon chosen)
    {
        var list = ScrollRect.FindEnclosing(chosen);
        if (list?.content is not { } content) return;
        var view = (list.viewport ?? RectTransform.Of(list.gameObject)).canvasRect;
        var r = RectTransform.Of(chosen.gameObject).canvasRect;
        float shift = r.x < view.x ? view.x - r.x + 8 : r.xMax > view.xMax ? view.xMax - r.xMax - 8 : 0f;
        if (shift != 0f) content.anchoredPosition += new Vector2(shift, 0);
    }

    private static void Press(Button? button)
    {
        if (button is not null && button.gameObject.activeInHierarchy && button.IsInteractable()) button.onClick.Invoke();
    }

    private void ShowChoices()
    {
        for (int i = 0; i < cards.Length; i++)
        {
            var frame = _frames[i];
            bool on = showing && i == card;
            if (frame is not null && frame.activeSelf != on) frame.SetActive(on);
        }
        for (int i = 0; i < 6; i++)
            if (_slots[i]?.GetComponent<SlotLight>() is { } light) light.chosen = showing && i == mount;
        if (goRing is not null && goRing.activeSelf != (showing && mount == GoStop)) goRing.SetActive(showing && mount == GoStop);
    }

    /// <summary>The ring around Go while the choice is on it.</summary>
    public GameObject? goRing;
}
