/*
 * Builds a UI sample page and holds the behaviours that make it respond. Build creates the camera,
 * event system and canvas, then places everything in a 640 by 960 area with small helpers that add
 * a component and return it for further changes. Buttons, slots and the scroll report all send
 * their messages to one GalleryStatus. A card chooses between lifting and scrolling when a drag
 * begins and keeps the choice in wasDrag, which the rest of the drag and the slot read. A drop
 * counts only if OnDrop runs before OnEndDrag, which clears that flag.
 */
using System.Globalization;
using System.Numerics;

namespace Rollmere.Desktop;

/// <summary>
/// The UI toolkit on one screen: rich text, buttons (one locked), sliders, a scrolling card list whose
/// cards lift vertically onto three slots and scroll sideways, and a line that reports the last event.
/// </summary>
internal static class UiPage
{
    /// <summary>
    /// Paired by index with CardColors: Build loops over the names and MakeCard reads both arrays,
    /// so a name without a colour would throw.
    /// </summary>
    private static readonly string[] CardNames = { "Spikes", "Laser", "Bouncer", "Grenade", "Stun", "Blower", "Magnet", "Saw" };
    private static readonly uint[] CardColors = { 0xE76F51, 0x2A9D8F, 0xE9C46A, 0x8AB17D, 0x4D96FF, 0xB5838D, 0xF4A261, 0x9B5DE5 };

    internal static readonly Color Ink = Color.FromRgb(0x2B2D42);
    private static readonly Color Paper = Color.FromRgb(0xFDF6E3);

    public static void Build()
    {
        var cam = new GameObject("Main Camera");
        cam.tag = "MainCamera";
        cam.AddComponent<Camera>(c => c.backgroundColor = Color.FromRgb(0x7EC8F0));

        new GameObject("EventSystem").AddComponent<EventSystem>();

        var canvasGo = new GameObject("Canvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        var root = canvas.rectTransform;

        // The design area, 640×960, centred in whatever the window adds around it.
        var design = RectTransform.Create("Design", root.transform, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(640, 960));
        // With raycast off the backdrop takes no pointer hits.
        Panel(design, "Backdrop", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Paper, ImageShape.RoundedRectangle, raycast: false).outlineWidth = 3;

        var status = Label(RectTransform.Create("Status", design.transform, new(0, 1), new(1, 1), new(0, -20), new(-40, 40)), "Drag a card up onto a slot; swipe sideways to scroll.", 20, TextAnchor.MiddleCenter);
        status.color = Ink;
        // Must exist before the buttons, slots and scroll report, which are handed this reference.
        var log = status.gameObject.AddComponent<GalleryStatus>(s => s.label = status);

        Label(RectTransform.Create("Title", design.transform, new(0, 0), new(1, 0), new(0, 44), new(-40, 60)), "UI toolkit", 44, TextAnchor.MiddleCenter).color = Ink;
        // The colour tags are nested, so the first closing tag has to bring back the outer blue
        // for "Damage: 5". The sample also holds an eight-digit colour and a tag meant to appear
        // as plain text.
        Label(RectTransform.Create("Rich", design.transform, new(0, 0), new(1, 0), new(0, 140), new(-60, 120)),
            "Spikes - Level 2\n<size=24><color=#41b0d6>Health: 12<color=#92e357> -> 20</color>\nDamage: 5<color=#92e357aa> -> 8</color></color> <b>not a tag</b></size>",
            30, TextAnchor.UpperLeft).color = Ink;

        // Buttons: a counter, a locked one and one that shakes the sliders.
        var row = RectTransform.Create("Buttons", design.transform, new(0.5f, 0), new(0.5f, 0), new(0, 250), new(600, 70));
        // Buttons are 180 wide and 200 apart, so the three span 580 of the row's 600 with gaps of
        // 20.
        var press = MakeButton(row, "Press", new Vector2(-200, 0), Color.FromRgb(0xF2A541));
        var locked = MakeButton(row, "Locked", Vector2.Zero, Color.FromRgb(0x8D99AE));
        locked.interactable = false;
        var fill = MakeButton(row, "Fill", new Vector2(200, 0), Color.FromRgb(0x5DBB63));
        // Captured by the listener below, so the count lives on after Build returns; the increment
        // comes first, so the first click reports 1.
        int presses = 0;
        press.onClick.AddListener(() => log.Say($"ui gallery: button 'Press' clicked {++presses} times"));
        // Meant to stay silent: its line in the log would show that a click got past interactable
        // = false.
        locked.onClick.AddListener(() => log.Say("ui gallery: the locked button clicked (it must not)"));

        var fuel = MakeSlider(design, "Fuel", 330, false, 0.7f);
        var volume = MakeSlider(design, "Volume", 385, true, 0.35f);
        // Uses Show, not Say, so changes of the value reach the status line without filling the
        // log. The invariant culture keeps the decimal point whatever the system's language.
        volume.onValueChanged.AddListener(v => log.Show($"Volume {v.ToString("0.00", CultureInfo.InvariantCulture)}"));
        fill.onClick.AddListener(() =>
        {
            // Adds 0.3 up to a cap of 1, then starts over at 0.1: from 0.7 the presses give 1,
            // 0.1, 0.4, 0.7, 1. Comparing with 0.99 lets a sum that rounds to just under 1 count
            // as full.
            fuel.value = fuel.value >= 0.99f ? 0.1f : MathF.Min(1f, fuel.value + 0.3f);
            log.Say($"ui gallery: fuel set to {fuel.value.ToString("0.00", CultureInfo.InvariantCulture)}");
        });

        // Three slots the cards drop onto.
        var slots = RectTransform.Create("Slots", design.transform, new(0.5f, 0), new(0.5f, 0), new(0, 530), new(600, 170));
        for (int i = 0; i < 3; i++)
        {
            // Centres fall at -200, 0 and 200, which leaves 40 between slots 160 wide.
            var s = RectTransform.Create($"Slot {i + 1}", slots.transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new((i - 1) * 200, 0), new(160, 160));
            var img = s.gameObject.AddComponent<Image>(im =>
            {
                im.shape = ImageShape.RoundedRectangle;
                im.cornerRadius = 22;
                im.color = Color.FromRgb(0xE5E5E5);
                im.outlineWidth = 3;
                im.outlineColor = Color.FromRgb(0x8D99AE);
            });
            var caption = Label(RectTransform.Create("Caption", s.transform, Vector2.Zero, Vector2.One, Vector2.Zero, new(-16, -16)), $"Slot {i + 1}\n<size=18>empty</size>", 26, TextAnchor.MiddleCenter);
            caption.color = Ink;
            // Leaves pointer hits to the slot's own image beneath the caption.
            caption.raycastTarget = false;
            // A fresh copy for each pass: a lambda that captured i would share the one loop
            // variable and could see a later value.
            int number = i + 1;
            s.gameObject.AddComponent<GallerySlot>(g =>
            {
                g.number = number;
                g.image = img;
                g.caption = caption;
                g.status = log;
            });
        }

        // The card list.
        var scrollRt = RectTransform.Create("Card List", design.transform, new(0, 1), new(1, 1), new(0, -150), new(-40, 200));
        scrollRt.gameObject.AddComponent<Image>(im =>
        {
            im.shape = ImageShape.RoundedRectangle;
            im.cornerRadius = 18;
            im.color = Color.FromRgb(0x3D405B);
        });
        var viewport = RectTransform.Create("Viewport", scrollRt.transform, Vector2.Zero, Vector2.One, Vector2.Zero, new(-16, -16));
        // Clips the cards to the viewport, which is why a lifted drag image has to move out to the
        // canvas.
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = RectTransform.Create("Content", viewport.transform, new(0, 0), new(0, 1), Vector2.Zero, new(100, 0), new(0, 0.5f));
        // Eight cards of 130, seven gaps of 14 and 6 at each end need 1150 units, while the
        // viewport is 640 - 40 - 16 = 584 wide, so the row is too long to show at once.
        content.gameObject.AddComponent<HorizontalLayoutGroup>(h =>
        {
            h.spacing = 14;
            h.paddingLeft = 6;
            h.paddingRight = 6;
        });
        var scroll = scrollRt.gameObject.AddComponent<ScrollRect>(s =>
        {
            s.content = content;
            s.viewport = viewport;
        });
        // Passes the canvas root, not the design area, as the parent for lifted drag images.
        for (int i = 0; i < CardNames.Length; i++) MakeCard(content, root, i);
        scrollRt.gameObject.AddComponent<GalleryScrollReport>(r =>
        {
            r.scroll = scroll;
            r.status = log;
        });
    }

    private static Image Panel(RectTransform parent, string name, Vector2 aMin, Vector2 aMax, Vector2 pos, Vector2 size, Color color, ImageShape shape, bool raycast = true)
    {
        var rt = RectTransform.Create(name, parent.transform, aMin, aMax, pos, size);
        return rt.gameObject.AddComponent<Image>(im =>
        {
            im.color = color;
            im.shape = shape;
            im.raycastTarget = raycast;
            im.cornerRadius = 24;
        });
    }

    /// <summary>
    /// Adds the text to a rectangle the caller has already placed. It starts white; callers set
    /// their own colour on the returned component.
    /// </summary>
    private static Text Label(RectTransform rt, string text, int size, TextAnchor align)
    {
        return rt.gameObject.AddComponent<Text>(t =>
        {
            t.text = text;
            t.fontSize = size;
            t.alignment = align;
            t.color = Color.white;
        });
    }

    /// <summary>
    /// Returns the button enabled and without listeners; the caller adds both the action and any
    /// lock.
    /// </summary>
    private static Button MakeButton(RectTransform parent, string caption, Vector2 pos, Color color)
    {
        var rt = RectTransform.Create(caption + " Button", parent.transform, new(0.5f, 0.5f), new(0.5f, 0.5f), pos, new(180, 64));
        rt.gameObject.AddComponent<Image>(im =>
        {
            im.shape = ImageShape.RoundedRectangle;
            im.cornerRadius = 18;
            im.color = color;
            im.outlineWidth = 3;
            im.outlineColor = Ink;
        });
        var button = rt.gameObject.AddComponent<Button>();
        var label = Label(RectTransform.Create("Label", rt.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), caption, 28, TextAnchor.MiddleCenter);
        label.color = Ink;
        return button;
    }

    /// <summary>
    /// The caller picks the height above the design area's bottom edge. A slider that is not
    /// interactive can still be changed from code, as the Fill button does with the fuel.
    /// </summary>
    private static Slider MakeSlider(RectTransform parent, string caption, float y, bool interactive, float value)
    {
        var rt = RectTransform.Create(caption + " Slider", parent.transform, new(0.5f, 0), new(0.5f, 0), new(60, y), new(420, 30));
        rt.gameObject.AddComponent<Image>(im =>
        {
            im.shape = ImageShape.RoundedRectangle;
            im.cornerRadius = 15;
            im.color = Color.FromRgb(0xD9D9D9);
            im.outlineWidth = 2;
            im.outlineColor = Ink;
        });
        // Insets the fill by 4 on each side, from 420 by 30 to 412 by 22; the fill's corner radius
        // of 11 is half that height, which rounds its ends fully.
        var area = RectTransform.Create("Fill Area", rt.transform, Vector2.Zero, Vector2.One, Vector2.Zero, new(-8, -8));
        var fillRt = RectTransform.Create("Fill", area.transform, Vector2.Zero, new(0.5f, 1), Vector2.Zero, Vector2.Zero);
        fillRt.gameObject.AddComponent<Image>(im =>
        {
            im.shape = ImageShape.RoundedRectangle;
            im.cornerRadius = 11;
            im.color = interactive ? Color.FromRgb(0x4D96FF) : Color.FromRgb(0xF2A541);
            im.raycastTarget = false;
        });
        // The pivot is on the right edge, so the caption ends 16 units before the track and grows
        // leftwards.
        var label = Label(RectTransform.Create("Caption", rt.transform, new(0, 0.5f), new(0, 0.5f), new(-16, 0), new(160, 40), new(1, 0.5f)), caption, 24, TextAnchor.MiddleRight);
        label.color = Ink;
        label.raycastTarget = false;
        return rt.gameObject.AddComponent<Slider>(s =>
        {
            s.fillRect = fillRt;
            s.interactable = interactive;
            // Sets the starting value without raising onValueChanged, so building the page reports
            // no change.
            s.SetValueWithoutNotify(value);
        });
    }

    private static void MakeCard(RectTransform content, RectTransform screen, int i)
    {
        var color = Color.FromRgb(CardColors[i]);
        // The object's name doubles as the card's name in the slot's caption and log line. The
        // position can stay zero because the content's layout group places the cards.
        var rt = RectTransform.Create(CardNames[i], content.transform, new(0, 0.5f), new(0, 0.5f), Vector2.Zero, new(130, 168));
        rt.gameObject.AddComponent<Image>(im =>
        {
            im.shape = ImageShape.RoundedRectangle;
            im.cornerRadius = 16;
            im.color = Paper;
            im.outlineWidth = 3;
            im.outlineColor = Ink;
        });
        var icon = RectTransform.Create("Icon", rt.transform, new(0.5f, 0), new(0.5f, 0), new(0, 56), new(84, 84));
        icon.gameObject.AddComponent<Image>(im =>
        {
            im.shape = ImageShape.Circle;
            im.color = color;
            im.outlineWidth = 3;
            im.outlineColor = Ink;
        });
        var name = Label(RectTransform.Create("Name", rt.transform, new(0, 1), new(1, 1), new(0, -42), new(-8, 30)), CardNames[i], 22, TextAnchor.MiddleCenter);
        name.color = Ink;
        // Levels only cycle through 1, 2, 3 by index: the first card gets 1, the last (index 7)
        // gets 2.
        var lvl = Label(RectTransform.Create("Level", rt.transform, new(0, 1), new(1, 1), new(0, -16), new(-8, 24)), $"<color=#8d99ae>lvl</color> {i % 3 + 1}", 18, TextAnchor.MiddleCenter);
        lvl.color = Ink;

        // The drag image rests invisibly on the icon and floats under the pointer while dragged.
        var selector = RectTransform.Create("Selector", icon.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        selector.gameObject.AddComponent<Image>(im =>
        {
            im.shape = ImageShape.Circle;
            im.color = color;
            im.outlineWidth = 4;
            im.outlineColor = Ink;
        });
        // Hidden through the group's alpha, so the image keeps its full colour and the card shows
        // it by changing one number.
        var group = selector.gameObject.AddComponent<CanvasGroup>(g => g.alpha = 0);
        // The card needs both parents: the icon is where the drag image rests, the screen is where
        // it floats.
        rt.gameObject.AddComponent<GalleryCard>(c =>
        {
            c.color = color;
            c.selector = selector;
            c.selectorGroup = group;
            c.icon = icon;
            c.screen = screen;
        });
    }
}

/// <summary>The page's status line; <see cref="Say"/> also writes the log line the desktop tests read.</summary>
internal sealed class GalleryStatus : Behaviour
{
    public Text? label;

    public void Say(string line)
    {
        // Logs the whole line but shows it without its prefix: "ui gallery: fuel set to 1.00"
        // appears as "fuel set to 1.00". A line without the prefix is shown unchanged.
        Log.Info(line);
        Show(line.StartsWith("ui gallery: ", StringComparison.Ordinal) ? line["ui gallery: ".Length..] : line);
    }

    public void Show(string text)
    {
        // Without a label the text is dropped quietly, though Say has already logged its line.
        if (label is not null) label.text = text;
    }
}

/// <summary>A card that lifts its drag image on a mainly vertical gesture and hands sideways ones to its list.</summary>
internal sealed class GalleryCard : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public Color color;
    public RectTransform? selector;
    public CanvasGroup? selectorGroup;
    public RectTransform? icon;
    public RectTransform? screen;
    /// <summary>
    /// True from the start of a lift until OnEndDrag; GallerySlot reads it to tell a lifted card
    /// from a scroll.
    /// </summary>
    public bool wasDrag;

    public void OnBeginDrag(PointerEventData eventData)
    {
        // Cleared first, so a sideways gesture never inherits true from a drag that got no end
        // event.
        wasDrag = false;
        // Only magnitudes count, and a tie goes to the list: (3, -8) lifts the card although it
        // points the other way, while (5, 5) scrolls.
        if (MathF.Abs(eventData.delta.Y) <= MathF.Abs(eventData.delta.X))
        {
            // The list now owns this gesture; OnDrag and OnEndDrag forward too, so it receives the
            // complete sequence.
            ScrollRect.PassBeginDrag(this, eventData);
            return;
        }
        wasDrag = true;
        // Moves the image out of the masked viewport, where it would be cut off on its way to a
        // slot.
        selector!.SetParent(screen!.transform, true);
        // The anchors were stretched over the icon; bringing them to one point keeps the image's
        // size from following the canvas.
        selector.SetAnchor(new Vector2(0.5f, 0.5f));
        selector.position = eventData.position.ToVector3();
        selectorGroup!.alpha = 0.6f;
        // Otherwise the image under the pointer would take the hit itself, and the slot beneath
        // would get no drop.
        selectorGroup.blocksRaycasts = false;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!wasDrag)
        {
            ScrollRect.PassDrag(this, eventData);
            return;
        }
        selector!.position = eventData.position.ToVector3();
    }

    /// <summary>
    /// Puts the drag image back whether or not a slot took the card; the card itself never left the
    /// list.
    /// </summary>
    public void OnEndDrag(PointerEventData eventData)
    {
        if (!wasDrag)
        {
            ScrollRect.PassEndDrag(this, eventData);
            return;
        }
        // Has to come after the slot's OnDrop, which ignores a card whose flag is already false.
        wasDrag = false;
        selector!.SetParent(icon!.transform, false);
        // Fits the image to the icon again, which undoes the centre anchor and the pointer
        // position set during the lift.
        selector.Stretch();
        selectorGroup!.alpha = 0;
        selectorGroup.blocksRaycasts = true;
    }
}

/// <summary>A drop target that shows the card dropped on it.</summary>
internal sealed class GallerySlot : Behaviour, IDropHandler
{
    public int number;
    public Image? image;
    public Text? caption;
    public GalleryStatus? status;

    public void OnDrop(PointerEventData eventData)
    {
        var card = eventData.pointerDrag?.GetComponent<GalleryCard>();
        // Ignores a drag without a card, and a card whose gesture went to the list but ended over
        // this slot.
        if (card is null || !card.wasDrag) return;
        // A later drop simply overwrites the earlier one, and since cards stay in the list, one
        // card can fill several slots.
        if (image is not null) image.color = card.color;
        if (caption is not null) caption.text = $"{card.name}\n<size=18>slot {number}</size>";
        status?.Say($"ui gallery: card '{card.name}' dropped on slot {number}");
    }
}

/// <summary>Reports where the card list came to rest after it moved.</summary>
internal sealed class GalleryScrollReport : Behaviour
{
    public ScrollRect? scroll;
    public GalleryStatus? status;
    /// <summary>
    /// The last position reported; starting at 0 means a list still resting at its start says
    /// nothing.
    /// </summary>
    private float _reported;

    protected override void LateUpdate()
    {
        // Waits for the list to be released and its velocity to be exactly zero, so one swipe
        // gives one report at the resting place, not one per frame.
        if (scroll is null || scroll.isDragging || scroll.velocity != Vector2.Zero) return;
        float at = scroll.horizontalNormalizedPosition;
        // Compares with the last report rather than the last frame, so small moves add up: after
        // 0.50, a rest at 0.503 is skipped and one at 0.52 is reported.
        if (MathF.Abs(at - _reported) < 0.005f) return;
        _reported = at;
        status?.Say($"ui gallery: card list scrolled to {at.ToString("0.00", CultureInfo.InvariantCulture)}");
    }
}
