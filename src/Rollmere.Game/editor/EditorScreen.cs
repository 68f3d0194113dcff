/*
 * Builds the editor's user interface once, then keeps it in step with EditorSession, which holds
 * the document, tool, selection and message. BuildAll must run first, with tools already set,
 * because Update, Refresh and LayoutRow use the objects it creates. Clicks change the session or
 * go through EditorTools.Change. Refresh then shows either the list or the canvas and rebuilds the
 * list rows or the side panel from scratch, and Update calls it when the document's version has
 * moved. Questions and text entry share one dialog, and while a text entry is open Update only
 * feeds typed characters to it.
 */
using System.Globalization;

namespace Pellmark;

/// <summary>
/// The editor's screens in the game's look: My levels, and over the canvas the tool bar, the palette,
/// the side panel (the chosen object's fields, or the level's settings), the line of news, and the
/// questions (leave unsaved, delete, recover) and the text entry for names.
/// </summary>
public sealed class EditorScreen : Behaviour
{
    /// <summary>
    /// Must be set before BuildAll, which puts its blocked and changed hooks on this object.
    /// </summary>
    public EditorTools tools = null!;

    private static readonly Color RedDark = Palette.RedDark;
    private static readonly Color Chosen = Palette.Gold;

    private RectTransform _root = null!, _edit = null!, _list = null!, _side = null!, _listRows = null!;
    private Text _title = null!, _status = null!, _listStatus = null!;
    /// <summary>
    /// Each tool button's face with its unlit colour, so Refresh can light the current tool and put
    /// the others back. Its count also tells LayoutRow where the tools end in the row.
    /// </summary>
    private readonly List<(EditorTool tool, Image face, Color normal)> _toolFaces = new();
    private readonly List<(int index, Image face, Color normal)> _paletteFaces = new();
    private Text _gridCaption = null!, _snapCaption = null!;
    private GameObject _dialog = null!;
    private Text _dialogText = null!;
    private RectTransform _dialogButtons = null!;
    /// <summary>
    /// Null means no text entry is open. Back, Update and the tools' blocked check all test this,
    /// so an empty string still counts as an open entry.
    /// </summary>
    private string? _entry;
    private Action<string>? _entryDone;
    private int _listPage;
    /// <summary>
    /// The chosen level by its file, not its row number, so the choice holds when the list is read
    /// again in another order or with other levels in it.
    /// </summary>
    private string? _listChosen;
    /// <summary>
    /// The document version the side panel was last built for. It starts at -1, and Update compares
    /// it with the open document's version to decide on a rebuild.
    /// </summary>
    private int _builtFor = -1;

    /// <summary>Everything the editor shows, and the question (or text entry) over it while one is open.</summary>
    public GameObject root => _root.gameObject;
    /// <summary>
    /// The dialog's root object stays in place for the life of the screen; whether a question is
    /// open shows in its activeSelf.
    /// </summary>
    public GameObject question => _dialog;

    /// <summary>Rows per page of My levels.</summary>
    public const int RowsPerPage = 8;

    public void BuildAll(Transform canvas)
    {
        // The dialog and the list hang from the root and not from the editing layer, so a question
        // can open over either one while Refresh switches the other two on and off.
        _root = UiKit.Fill("Editor", canvas);
        _edit = UiKit.Fill("Editing", _root.transform);
        BuildTopBar(_edit);
        BuildPalette(_edit);
        // As tall as what it shows, so a narrow window keeps canvas below it.
        _side = UiKit.Rect("Side panel", _edit.transform, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-8, 130), new Vector2(236, 400), new Vector2(1, 0));
        UiKit.Panel(_side, Palette.Panel.WithAlpha(0.92f), 18f, 4f, raycast: true);
        _status = StatusBar(_edit);
        BuildList(_root);
        BuildDialog(_root);
        // Read anew at each call, so the tools see the dialog's present state. The hook is set
        // once, here.
        tools.blocked = () => _dialog.activeSelf || _entry is not null;
        tools.changed = Refresh;
    }

    // --- the tool bar -------------------------------------------------------------------------------

    private void BuildTopBar(RectTransform parent)
    {
        // The y axis runs down the screen: anchor y 0 is the top edge and 1 the bottom. The height
        // of 124 is that of a bar with one row of buttons (66 + 48 + 10), and LayoutRow sets it
        // again when the row is laid out.
        var bar = UiKit.Rect("Top bar", parent.transform, new Vector2(0, 0), new Vector2(1, 0), Vector2.Zero, new Vector2(0, 124), new Vector2(0.5f, 0));
        UiKit.Panel(bar, Palette.Panel.WithAlpha(0.94f), 0f, 0f, raycast: true);
        UiKit.Button("Levels", bar.transform, new Vector2(0, 0), new Vector2(8, 8), new Vector2(112, 50), Palette.Purple, Palette.Panel, "< LEVELS", 18, () => Leave(toGarage: false));
        // Between LEVELS and the three buttons on the right, whatever the window's width.
        var title = UiKit.Rect("Title", bar.transform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(-(TitleRight - TitleLeft) / 2, 8), new Vector2(-(TitleLeft + TitleRight), 50), new Vector2(0.5f, 0));
        _title = UiKit.Headline(title, "", TitleSize, Color.white, TextAnchor.MiddleCenter, 3f);
        float x = -8;
        // These actions may use doc without a null check because Refresh hides the whole editing
        // layer while no document is open. Each ends in Refresh, so the actions themselves need
        // not redraw anything.
        foreach (var (name, caption, face, lip, act) in new (string, string, Color, Color, Action)[]
        {
            ("Share", "SHARE", Palette.Blue, Palette.BlueDark, () => EditorSession.Share(EditorSession.doc!.level, EditorSession.doc.path)),
            ("Play", "PLAY P", Palette.Go, Palette.GoDark, () => EditorSession.Play()),
            ("Save", "SAVE ^S", Palette.Gold, Palette.GoldDark, () => EditorSession.Save()),
        })
        {
            UiKit.Button(name, bar.transform, new Vector2(1, 0), new Vector2(x, 8), new Vector2(104, 50), face, lip, caption, 18, () =>
            {
                act();
                Refresh();
            });
            // The 104 of the button's width and a gap of 8, going left from the right edge: -8,
            // -120, -232.
            x -= 112;
        }

        // Below: the tools with their keys, then undo, redo, the grid and snap, laid out by LayoutRow.
        _bar = bar;
        _row = UiKit.Rect("Tools", bar.transform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, RowTop), new Vector2(-8, RowHeight), new Vector2(0.5f, 0));
        var tools = new (EditorTool tool, string name, string caption)[]
        {
            (EditorTool.Select, "Select", "MOVE V"), (EditorTool.Ground, "Ground", "GROUND G"), (EditorTool.Brush, "Brush", "BRUSH B"),
            (EditorTool.Eraser, "Eraser", "ERASE E"), (EditorTool.Place, "Place", "PLACE O"),
        };
        // The tools must be the first buttons made through RowButton. LayoutRow breaks the row at
        // index _toolFaces.Count, so a button added before them would shift the break into the
        // tools.
        foreach (var (tool, name, caption) in tools)
        {
            var t = tool;
            var b = RowButton(name, 50, Palette.Steel, Palette.PanelLight, caption, () => this.tools.SetTool(t), 3);
            _toolFaces.Add((tool, b.transform.Find("Face")!.GetComponent<Image>()!, Palette.Steel));
        }
        RowButton("Undo", 50, Palette.PanelLight, Palette.Ink, "UNDO", () => this.tools.Undo(), 3, before: 4);
        RowButton("Redo", 50, Palette.PanelLight, Palette.Ink, "REDO", () => this.tools.Redo(), 3);
        // The caption here only stands until the first Refresh, which writes the session's grid
        // unit into it. The Text is kept for that.
        var grid = RowButton("Grid", 60, Palette.PanelLight, Palette.Ink, "GRID 1", CycleGrid, 3, before: 4);
        _gridCaption = grid.transform.Find("Caption")!.Find("Text")!.GetComponent<Text>()!;
        var snap = RowButton("Snap", 66, Palette.PanelLight, Palette.Ink, "SNAP ON", () =>
        {
            // Snap belongs to the session and not to the level, so the document's version does not
            // move and the caption needs this Refresh.
            EditorSession.snap = !EditorSession.snap;
            Refresh();
        }, 3);
        _snapCaption = snap.transform.Find("Caption")!.Find("Text")!.GetComponent<Text>()!;
    }

    private const float RowTop = 66, RowHeight = 48, RowGap = 4;
    private RectTransform _bar = null!, _row = null!, _palette = null!;
    /// <summary>
    /// In the order the buttons are laid out. "least" is the width asked for in RowButton, which a
    /// long caption may exceed; "before" and "after" are the gaps on each side.
    /// </summary>
    private readonly List<(RectTransform rt, Text caption, float least, float before, float after)> _rowButtons = new();
    /// <summary>
    /// The window size, text scale and captions the row was last laid out for. The default value
    /// has null captions and matches no real key, so the first call lays out the row.
    /// </summary>
    private (int w, int h, float text, string captions) _rowFor;
    private readonly List<(RectTransform rt, Text caption)> _paletteButtons = new();

    /// <summary>A button of the tool row, its caption with room to the button's edges; placed by <see cref="LayoutRow"/>.</summary>
    private Button RowButton(string name, float width, Color face, Color lip, string caption, Action act, float after, float before = 0)
    {
        // Made at position zero; the button has no proper place until LayoutRow runs.
        var b = UiKit.Button(name, _row.transform, new Vector2(0, 0), Vector2.Zero, new Vector2(width, RowHeight), face, lip, caption, 13, act);
        b.transform.Find("Caption")!.GetComponent<RectTransform>()!.sizeDelta = new Vector2(-8, -6);
        var text = b.transform.Find("Caption")!.Find("Text")!.GetComponent<Text>()!;
        _rowButtons.Add((b.GetComponent<RectTransform>()!, text, width, before, after));
        return b;
    }

    /// <summary>
    /// The tool row's buttons as wide as their captions at the drawn text size (the smallest text the window
    /// draws included), in a second row when one does not hold them; the palette and the panel start below.
    /// </summary>
    private void LayoutRow()
    {
        // The captions are part of the key because GRID and SNAP change their text, and with it
        // their width, while the window stays the same.
        string captions = string.Concat(_rowButtons.Select(b => b.caption.text));
        var key = (Camera.screenWidth, Camera.screenHeight, Text.globalScale, captions);
        // Called each frame from Update, so this early return keeps the measuring below to the
        // frames where something changed.
        if (key == _rowFor) return;
        _rowFor = key;
        float room = _row.rect.width;
        var widths = new float[_rowButtons.Count];
        float total = 4;
        for (int i = 0; i < widths.Length; i++)
        {
            var (_, caption, authored, before, after) = _rowButtons[i];
            // A caption measuring 60 units needs 60 * 1.06 + 12 = 75.6, which beats an authored
            // 50. One measuring 30 needs 43.8, so the button keeps its 50.
            widths[i] = MathF.Max(authored, TextMeasure.Measure(caption.text, Drawn(caption.fontSize, _row)).X * 1.06f + 12);
            // With each button at its authored width the total is 515: 4 to start, 265 for the
            // five tools, then 57, 53, 67 and 69 for undo, redo, grid and snap. A narrower row
            // than that is split.
            total += before + widths[i] + after;
        }
        // Too long for one row: the tools on the first, undo, redo, the grid and snap on the next.
        bool split = total > room;
        float x = 4, y = 0;
        for (int i = 0; i < widths.Length; i++)
        {
            var (rt, _, _, before, after) = _rowButtons[i];
            float w = widths[i];
            x += before;
            // Breaks the row at the first button after the tools when splitting, and before any
            // button that would run past the edge. The test x > 4 + before is false for the first
            // button in a row, so a button wider than the whole row stays where it is and leaves
            // no empty row above.
            if ((x + w > room && x > 4 + before) || (split && i == _toolFaces.Count))
            {
                // The new row starts at 4 and drops the button's "before" gap, which only parts it
                // from a neighbour on its left.
                x = 4;
                y += RowHeight + RowGap;
            }
            rt.anchoredPosition = new Vector2(x, y);
            rt.sizeDelta = new Vector2(w, RowHeight);
            x += w + after;
        }
        // One row gives 66 + 0 + 48 + 10 = 124; a second row puts y at 52 and the bar at 176. The
        // palette and the side panel then start 6 below, at 130 or 182.
        float bar = RowTop + y + RowHeight + 10;
        _bar.sizeDelta = new Vector2(_bar.sizeDelta.X, bar);
        _row.sizeDelta = new Vector2(_row.sizeDelta.X, y + RowHeight);
        _palette.anchoredPosition = new Vector2(_palette.anchoredPosition.X, bar + 6);
        // The palette as wide as its longest name.
        float button = 84;
        // The widest caption sets one width for the whole column, and 84 is the least.
        foreach (var (_, caption) in _paletteButtons)
            button = MathF.Max(button, TextMeasure.Measure(caption.text, Drawn(caption.fontSize, _palette)).X * 1.08f + 12);
        foreach (var (rt, _) in _paletteButtons) rt.sizeDelta = new Vector2(button, rt.sizeDelta.Y);
        _palette.sizeDelta = new Vector2(button + 12, _palette.sizeDelta.Y);
        // The column's right edge and a gap of 8, for the overlay: the left margin 8, the button,
        // 12 of padding and 8 more, which is 112 at the least width. It must follow any change to
        // the palette's place or width.
        EditorOverlay.paletteRight = 8 + button + 12 + 8;
        _side.anchoredPosition = new Vector2(_side.anchoredPosition.X, bar + 6);
    }

    /// <summary>The line of news along the bottom: two lines at most, a longer one shortened.</summary>
    private static Text StatusBar(RectTransform parent)
    {
        // Called once for the canvas and once for My levels, so each has its own line and Update
        // fills both.
        var bar = UiKit.Rect("Status", parent.transform, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, StatusHeight), new Vector2(0.5f, 1));
        UiKit.Panel(bar, Palette.Ink.WithAlpha(0.85f), 0f, 0f, raycast: true);
        // The label is 32 narrower than the bar, 16 on each side. StatusWidth measures this label
        // and not the bar, so the margin is already taken off when the text is fitted.
        return UiKit.Label(UiKit.Rect("Line", bar.transform, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-32, -4)), "", StatusSize, Color.white, TextAnchor.MiddleLeft);
    }

    /// <summary>
    /// The title's margins from the bar's left and right edges. Stretched over the bar, it is made
    /// 128 + 352 = 480 narrower and its centre moved (352 - 128) / 2 = 112 to the left, which puts
    /// its edges exactly there. Wider buttons beside it need larger margins here.
    /// </summary>
    private const float StatusHeight = 48, TitleLeft = 128, TitleRight = 352;
    private const int StatusSize = 16, TitleSize = 26;

    /// <summary>
    /// <paramref name="text"/> cut short with "..." to fit <paramref name="lines"/> lines of <paramref name="width"/>
    /// canvas units at <paramref name="size"/> (a larger text size then grows it only as far as the box holds).
    /// </summary>
    internal static string Fit(string text, float width, float size, int lines = 1)
    {
        // Wrapped lines break at words, so several lines hold a little less than their sum.
        float room = lines == 1 ? width : width * lines * 0.9f;
        static float Wide(string t, float size) => TextMeasure.Measure(t, size).X;
        // A text that fits comes back unchanged. Two lines of 400 units give a room of 720, not
        // 800.
        if (Wide(text, size) <= room) return text;
        // A binary search for the longest start of the text that fits together with its dots: lo
        // characters are known to fit or lo is 0, and more than hi are known not to.
        int lo = 0, hi = text.Length;
        while (lo < hi)
        {
            // Rounded up so the loop ends: with lo 3 and hi 4, mid is 4 and one of the two moves.
            // Rounded down it would be 3, and lo = mid would repeat for ever.
            int mid = (lo + hi + 1) / 2;
            if (Wide(text[..mid].TrimEnd() + "...", size) <= room) lo = mid;
            else hi = mid - 1;
        }
        // When not even one character fits, lo is 0 and the result is just the dots, which may be
        // wider than the room.
        return text[..lo].TrimEnd() + "...";
    }

    /// <summary>
    /// The size, in canvas units, a label of <paramref name="size"/> is drawn at in full: the player's text
    /// size, and never under the smallest text the window draws (which a small window reaches first).
    /// </summary>
    internal static float Drawn(float size, RectTransform on)
    {
        // Canvas units times this factor are screen pixels. The floor of 0.01 keeps the division
        // below from a zero scale.
        float scale = MathF.Max(0.01f, on.scaleFactor);
        float grow = Text.globalScale;
        // The least size is set in pixels, raised on a dense screen and by a larger text size,
        // then divided by the scale to give canvas units. With a least of 10 pixels, 96 dpi, a
        // text scale of 1 and a canvas scale of 0.5, it is 20, so a label of 14 counts as 20.
        float least = Text.minPixelSize * MathF.Max(1f, DeviceInfo.dpi / 96f) * MathF.Max(1f, grow) / scale;
        return MathF.Max(size * grow, least);
    }

    /// <summary>
    /// What the cached title was fitted for. Null at first, so the first call always measures.
    /// </summary>
    private string? _fitFor;
    private float _fitWidth, _fitGrow;
    private string _fitted = "";

    /// <summary>The title fitted to its present width, the name shortened and the marks kept; cached while neither changes.</summary>
    private string FittedTitle()
    {
        var (name, marks) = EditorSession.TitleParts();
        string text = name + marks;
        float width = _title.GetComponent<RectTransform>()!.rect.width;
        // Update asks for the title every frame, and fitting measures the text several times over,
        // so the last result is used again while text, width and text scale match. Widths less
        // than half a unit apart count as equal.
        if (_fitFor == text && MathF.Abs(_fitWidth - width) < 0.5f && _fitGrow == Text.globalScale) return _fitted;
        (_fitFor, _fitWidth, _fitGrow) = (text, width, Text.globalScale);
        float size = Drawn(TitleSize, _title.rectTransform);
        // Only the name is shortened, into what the marks leave free. If the marks alone fill the
        // width, the room is zero or less and the name becomes just dots, with the marks still
        // whole.
        return _fitted = Fit(name, width - TextMeasure.Measure(marks, size).X, size) + marks;
    }

    private void CycleGrid()
    {
        var units = EditorSession.GridUnits;
        int i = Array.IndexOf(units, EditorSession.gridUnit);
        // Wraps from the last unit to the first. A unit not in the list gives i = -1, so the next
        // one is index 0.
        EditorSession.gridUnit = units[(i + 1) % units.Length];
        // The grid sits on the same camera object as the tools and keeps its own copy of the unit,
        // so the session's value alone would not change the lines drawn.
        if (tools.GetComponent<EditorGrid>() is { } g) g.unit = EditorSession.gridUnit;
        Refresh();
    }

    private void BuildPalette(RectTransform parent)
    {
        // Each entry takes 50 units, a button of 44 and a gap of 6, with 16 for the margins: 12
        // entries give 616. The width and the top are set again by LayoutRow.
        var column = _palette = UiKit.Rect("Palette", parent.transform, new Vector2(0, 0), new Vector2(0, 0), new Vector2(8, 130), new Vector2(96, 16 + EditorScene.Palette.Length * 50), new Vector2(0, 0));
        UiKit.Panel(column, Palette.Panel.WithAlpha(0.92f), 18f, 4f, raycast: true);
        for (int i = 0; i < EditorScene.Palette.Length; i++)
        {
            // The click needs its own copy. A for loop has a single i, so without k every button
            // would pass the value i has after the loop, one past the last entry.
            int k = i;
            var (kind, _, caption) = EditorScene.Palette[i];
            var face = kind == LevelObject.Zombie ? Palette.ZombieSkinDark : kind == LevelObject.Coin ? Palette.GoldDark : Palette.Red;
            var b = UiKit.Button("Palette " + caption.ToLowerInvariant(), column.transform, new Vector2(0.5f, 0), new Vector2(0, 8 + i * 50), new Vector2(84, 44), face, Palette.Ink, caption, 13, () => Choose(k));
            b.transform.Find("Caption")!.GetComponent<RectTransform>()!.sizeDelta = new Vector2(-6, -6);
            _paletteFaces.Add((i, b.transform.Find("Face")!.GetComponent<Image>()!, face));
            // Kept for LayoutRow, which widens the buttons to the longest caption.
            _paletteButtons.Add((b.GetComponent<RectTransform>()!, b.transform.Find("Caption")!.Find("Text")!.GetComponent<Text>()!));
        }
    }

    private void Choose(int i)
    {
        var (kind, zombie, _) = EditorScene.Palette[i];
        EditorSession.placeKind = kind;
        // Entries other than zombies have an empty zombie name and leave the last zombie kind as
        // it was.
        if (zombie.Length > 0) EditorSession.placeZombie = zombie;
        tools.SetTool(EditorTool.Place);
    }

    // --- the side panel -----------------------------------------------------------------------------

    private void BuildSide()
    {
        // The rows come first because the panel's height follows from them: the y where they end,
        // and 8 of margin.
        float bottom = BuildSideRows();
        _side.sizeDelta = new Vector2(_side.sizeDelta.X, bottom + 8);
    }

    private float BuildSideRows()
    {
        // From the last child to the first, so the indexes still to come hold even if a destroyed
        // child leaves the list at once.
        for (int i = _side.transform.childCount - 1; i >= 0; i--) Destroy(_side.transform.GetChild(i).gameObject);
        var doc = EditorSession.doc;
        float y = 12;
        if (doc is null) return y;
        var sel = EditorSession.selection;
        // The selection may outlast the object it points at, so an index past the end falls
        // through to the level's settings.
        if (sel.Count == 1 && sel.Min < doc.level.objects.Length)
        {
            int index = sel.Min;
            // The buttons below keep this copy of the object and write all of it back with one
            // field changed. The panel must therefore be rebuilt after every change, or a later
            // press would put back old values in the other fields; Update does so when the version
            // moves.
            var o = doc.level.objects[index];
            Heading(ref y, o.kind == LevelObject.Zombie ? "ZOMBIE" : o.kind.ToUpperInvariant());
            if (o.kind == LevelObject.Zombie)
                Chooser(ref y, "kind", o.zombieKind, LevelObject.ZombieKinds, v => Set(index, o with { zombieKind = v }, "Zombie kind"));
            // The limits are those of float itself, so x is not held to a range here.
            NumberRow(ref y, "x", o.x, EditorSession.gridUnit, float.MinValue, float.MaxValue, false, v => Set(index, o with { x = v ?? o.x }, "Move"));
            // An object with its own y shows that; any other shows its height above the ground,
            // from the kind's default if it has none. The two exclude each other, so only one row
            // appears.
            if (o.y is not null) NumberRow(ref y, "y", o.y, 0.5f, -LevelReader.MaxCoordinate, LevelReader.MaxCoordinate, true, v => Set(index, o.With("y", v), "Height"));
            else NumberRow(ref y, "above", o.above ?? EditorObject.DefaultAbove(o.kind), 0.5f, 0, 50, false, v => Set(index, o.With("above", v), "Height"));
            // A count of 1 is the least, so "-" at 1 clears the field, and "+" on a cleared one
            // gives 1 again.
            NumberRow(ref y, "count", o.count, 1, 1, LevelReader.MaxGroup, true, v => Set(index, o.With("count", v), "Group"));
            NumberRow(ref y, "spacing", o.spacing, 0.1f, 0.2f, 50, true, v => Set(index, o.With("spacing", v), "Spacing"));
            if (o.kind == LevelObject.Rocket)
                Chooser(ref y, "hunts", o.targetTag ?? "Player", new[] { "Player", "Zombie" }, v => Set(index, o with { targetTag = v == "Player" ? null : v }, "Rocket target"));
            // The label may be a shortened name, but Get and With take the field's own name, so
            // f.name must not be swapped for Shown(f.name) there.
            foreach (var f in EditorObject.FieldsOf(o.kind))
                NumberRow(ref y, Shown(f.name), o.Get(f.name), StepOf(f.name), f.min, f.max, true, v => Set(index, o.With(f.name, v), f.name));
            Note(ref y, "Delete removes, Ctrl+D copies; - below the least clears a field");
            return y;
        }
        // With several objects chosen this heading stands above the level's settings, which follow
        // in any case; only a single valid choice returns earlier.
        if (sel.Count > 1)
        {
            Heading(ref y, $"{sel.Count} OBJECTS");
            Note(ref y, "Drag to move them, Delete removes, Ctrl+D copies");
            y += 10;
        }
        var l = doc.level;
        Heading(ref y, "LEVEL");
        var nameRow = Row(ref y, "name", "");
        // The name takes the row from its label to the EDIT button, shortened to one line.
        var nameValue = UiKit.Rect("Value", nameRow.transform, new Vector2(0, 0), new Vector2(1, 1), new Vector2(-6, 0), new Vector2(-124, 0));
        // The 96 is the width of the box just made: the panel's 236, less 16 for the row and 124
        // for the value. If any of these changes, this number must change with it. The size passed
        // is the one drawn, not the nominal 17, so a larger text scale shortens the name more.
        UiKit.Label(nameValue, Fit(Log.OneLine(l.name, 60), 96, Drawn(17, _side)), 17, Color.white, TextAnchor.MiddleCenter);
        SmallButton(nameRow, "Rename", "EDIT", new Vector2(-6, 0), 58, () => AskText("The level's name", l.name, v => tools.Change("Name", x => EditorOps.SetSettings(x, name: v))));
        Chooser(ref y, "sky", l.sky, LevelBuilder.SkyThemes, v => tools.Change("Sky", x => EditorOps.SetSettings(x, sky: v)));
        // The word "Ground" is taken off for display and put back when storing: GroundGrass shows
        // as Grass and is written as GroundGrass. This needs every effect's name to start with
        // that word and hold it only once.
        Chooser(ref y, "ground", l.particleFxName.Replace("Ground", ""), LevelBuilder.GroundEffects.Select(g => g.Replace("Ground", "")).ToList(), v => tools.Change("Ground effect", x => EditorOps.SetSettings(x, particleFxName: "Ground" + v)));
        NumberRow(ref y, "seconds", l.expectedSeconds, 5, 1, 300, false, v => tools.Change("Expected seconds", x => EditorOps.SetSettings(x, expectedSeconds: v)));
        Chooser(ref y, "play with", EditorSession.TestFittings[EditorSession.testFitting].name, EditorSession.TestFittings.Select(f => f.name).ToList(), v =>
        {
            // The choice is a session setting, found again by its name, so the names in
            // TestFittings must differ. The level does not change, so no new version brings a
            // redraw, and Refresh is called here.
            EditorSession.testFitting = Array.FindIndex(EditorSession.TestFittings, f => f.name == v);
            Refresh();
        });
        y += 6;
        var extend = Row(ref y, "", "");
        SmallButton(extend, "Extend", "EXTEND +50", new Vector2(-6, 0), 120, () => tools.Change("Extend", x => EditorOps.ExtendPastFinish(x, 50)));
        // Offered only while a stretch of ground is selected. The button keeps the range as it was
        // when the panel was built.
        if (EditorSession.groundRange is { } range)
        {
            var smooth = Row(ref y, "", "");
            SmallButton(smooth, "Smooth", "SMOOTH", new Vector2(-6, 0), 120, () => tools.Change("Smooth", x => EditorOps.Smooth(x, range.from, range.to)));
        }
        y += 6;
        Note(ref y, l.verified is { } v2 ? $"Verified: won in {DataReader.Show(v2.seconds)} s" : "Not verified: win a test play from the start");
        Note(ref y, doc.playable ? "Keeps every rule" : $"{doc.broken.Count} broken rule{(doc.broken.Count == 1 ? "" : "s")}: saves as a draft");
        Note(ref y, "P plays, F plays from the pointer, H frames the level");
        return y;
    }

    /// <summary>
    /// How far one press of "-" or "+" moves a field. A field without an entry of its own moves by
    /// 0.5, so a new one works before it is listed.
    /// </summary>
    private static float StepOf(string field) => field switch
    {
        "damage" => 1f,
        "focusDistance" or "speed" => 1f,
        "rotateSpeed" => 10f,
        "radius" => 0.5f,
        "duration" => 0.1f,
        _ => 0.5f,
    };

    /// <summary>
    /// Replaces the whole object at the index and not one field, so o must be built from the
    /// object's present values.
    /// </summary>
    private void Set(int index, EditorObject o, string what) => tools.Change(what, l => EditorOps.SetObject(l, index, o));

    /// <summary>
    /// Like Note and Row, it draws at y and then moves y past itself, so the order of the calls is
    /// the order down the panel. Here that is 30 of height and 6 of gap.
    /// </summary>
    private void Heading(ref float y, string text)
    {
        var rt = UiKit.Rect("Heading", _side.transform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, y), new Vector2(-20, 30), new Vector2(0.5f, 0));
        UiKit.Headline(rt, text, 22, Palette.Gold, TextAnchor.MiddleCenter, 2f);
        y += 36;
    }

    private void Note(ref float y, string text)
    {
        // As tall as its lines need at the panel's width (236 less the margins), two at least.
        float size = Drawn(14, _side);
        // Counts on lines filled to 85 percent of 212 units, since they break at words: a text 500
        // units long gives 500 / 180.2, rounded up to 3 lines.
        int lines = Math.Max(2, (int)MathF.Ceiling(TextMeasure.Measure(text, size).X / (212f * 0.85f)));
        // Three lines at size 14 take 3 * 14 * 1.17 + 4, about 53 units. Two take under 40, so the
        // floor applies.
        float h = MathF.Max(40f, lines * size * 1.17f + 4);
        var rt = UiKit.Rect("Note", _side.transform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, y), new Vector2(-24, h), new Vector2(0.5f, 0));
        UiKit.Label(rt, text, 14, Palette.Steel, TextAnchor.MiddleLeft);
        y += h + 2;
    }

    /// <summary>A field's name as the panel shows it: the file's long names cut to fit beside the buttons.</summary>
    private static string Shown(string field) => field switch
    {
        "focusDistance" => "sight",
        "rotateSpeed" => "turning",
        _ => field,
    };

    private RectTransform Row(ref float y, string label, string value, float valueRightPad = 0)
    {
        var rt = UiKit.Rect("Row " + label, _side.transform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, y), new Vector2(-16, 38), new Vector2(0.5f, 0));
        if (label.Length > 0) UiKit.Label(UiKit.Rect("Label", rt.transform, new Vector2(0, 0), new Vector2(0, 1), new Vector2(4, 0), new Vector2(76, 0), new Vector2(0, 0.5f)), label, 16, Palette.Steel, TextAnchor.MiddleLeft);
        if (value.Length > 0) UiKit.Label(UiKit.Rect("Value", rt.transform, new Vector2(0, 0), new Vector2(1, 1), new Vector2(42 - valueRightPad / 2, 0), new Vector2(-84 - valueRightPad, 0)), value, 17, Color.white, TextAnchor.MiddleCenter);
        y += 42;
        return rt;
    }

    private static void SmallButton(RectTransform row, string name, string caption, Vector2 pos, float width, Action act)
        => UiKit.Button(name, row.transform, new Vector2(1, 0.5f), pos, new Vector2(width, 34), Palette.Blue, Palette.BlueDark, caption, 14, act);

    /// <summary>
    /// A field with a button on each side, where null means not set and shows as "-". The buttons
    /// work from the value given when the row was built, and only an optional field can pass null
    /// to set.
    /// </summary>
    private void NumberRow(ref float y, string label, float? value, float step, float min, float max, bool optional, Action<float?> set)
    {
        var row = Row(ref y, label, value is { } v ? DataReader.Show(v) : "-");
        UiKit.Button("Less " + label, row.transform, new Vector2(0, 0.5f), new Vector2(82, 0), new Vector2(34, 34), Palette.PanelLight, Palette.Ink, "-", 20, () =>
        {
            // Nothing to lower in a field that is not set; only "+" brings it back.
            if (value is not { } now) return;
            // Going below min clears an optional field, and stops at min in any other. The level's
            // seconds, with step 5 and min 1, go from 3 to -2 and so to 1.
            float next = EditorOps.Round(now - step);
            set(next < min ? (optional ? null : min) : next);
        });
        UiKit.Button("More " + label, row.transform, new Vector2(1, 0.5f), new Vector2(-4, 0), new Vector2(34, 34), Palette.PanelLight, Palette.Ink, "+", 20, () =>
        {
            // From an unset field the first press gives one step or min, whichever is larger: with
            // step 0.1 and min 0.2 the spacing starts at 0.2.
            float next = value is { } now ? EditorOps.Round(now + step) : MathF.Max(min, step);
            set(MathF.Min(next, max));
        });
    }

    /// <summary>
    /// A value with a button on each side that goes round the choices in a ring. The list must not
    /// be empty, as the index is taken modulo its count.
    /// </summary>
    private void Chooser(ref float y, string label, string value, IReadOnlyList<string> choices, Action<string> set)
    {
        var row = Row(ref y, label, value);
        // A value not among the choices counts as the first, so ">" goes to the second and "<" to
        // the last.
        int i = Math.Max(0, choices.ToList().IndexOf(value));
        // The count is added before 1 is taken off so the index never goes negative: from 0 of 3
        // choices it is (0 + 3 - 1) % 3 = 2.
        UiKit.Button("Previous " + label, row.transform, new Vector2(0, 0.5f), new Vector2(82, 0), new Vector2(34, 34), Palette.PanelLight, Palette.Ink, "<", 20, () => set(choices[(i + choices.Count - 1) % choices.Count]));
        UiKit.Button("Next " + label, row.transform, new Vector2(1, 0.5f), new Vector2(-4, 0), new Vector2(34, 34), Palette.PanelLight, Palette.Ink, ">", 20, () => set(choices[(i + 1) % choices.Count]));
    }

    // --- My levels ----------------------------------------------------------------------------------

    private void BuildList(RectTransform parent)
    {
        _list = UiKit.Fill("My levels", parent.transform);
        UiKit.Panel(_list, Palette.Garage, 0f, 0f, raycast: true);
        var design = UiKit.At("Design", _list.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, 940));
        UiKit.Headline(UiKit.At("Title", design.transform, new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(600, 70)), "MY LEVELS", 52, Color.white, TextAnchor.MiddleCenter, 4f);
        // Eight rows of 58 make 464, and the buttons below are placed from RowsPerPage too, so
        // changing it moves them. The design's height of 940 does not follow.
        _listRows = UiKit.At("Rows", design.transform, new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(600, RowsPerPage * 58));
        UiKit.Button("Page up", design.transform, new Vector2(0.5f, 0), new Vector2(-60, 90 + RowsPerPage * 58 + 4), new Vector2(100, 44), Palette.PanelLight, Palette.Ink, "PREV", 18, () => Page(-1));
        UiKit.Button("Page down", design.transform, new Vector2(0.5f, 0), new Vector2(60, 90 + RowsPerPage * 58 + 4), new Vector2(100, 44), Palette.PanelLight, Palette.Ink, "NEXT", 18, () => Page(1));
        var actions = new (string name, string caption, Color face, Color lip, Action act)[]
        {
            ("New", "NEW", Palette.Go, Palette.GoDark, ListNew),
            ("Edit", "EDIT", Palette.Blue, Palette.BlueDark, ListEdit),
            ("Play level", "PLAY", Palette.Go, Palette.GoDark, ListPlay),
            ("Duplicate", "DUPLICATE", Palette.Purple, Palette.Panel, ListDuplicate),
            ("Rename", "RENAME", Palette.Purple, Palette.Panel, ListRename),
            ("Delete", "DELETE", Palette.Red, RedDark, ListDelete),
            ("Share level", "SHARE", Palette.Blue, Palette.BlueDark, ListShare),
            ("Import", "IMPORT", Palette.Blue, Palette.BlueDark, ListImport),
            ("Garage", "GARAGE", Palette.Steel, Palette.PanelLight, () => Leave(toGarage: true)),
        };
        // Three to a line: the column is i % 3 and the line i / 3. RENAME, at index 4, lands in
        // the middle column at 90 + 464 + 60 + 64 = 678.
        for (int i = 0; i < actions.Length; i++)
        {
            var (name, caption, face, lip, act) = actions[i];
            UiKit.Button(name, design.transform, new Vector2(0.5f, 0), new Vector2(-200 + (i % 3) * 200, 90 + RowsPerPage * 58 + 60 + (i / 3) * 64), new Vector2(188, 56), face, lip, caption, 22, () =>
            {
                // The list actions only change the session, the chosen file or the dialog; this
                // Refresh shows the outcome.
                act();
                Refresh();
            });
        }
        _listStatus = StatusBar(_list);
    }

    private void Page(int by)
    {
        // Rounded up to whole pages: 17 levels give (17 + 7) / 8 = 3. An empty list still counts
        // as one page, which keeps the clamp's upper end at 0 or more.
        int pages = Math.Max(1, (EditorSession.store.List().Count + RowsPerPage - 1) / RowsPerPage);
        _listPage = Math.Clamp(_listPage + by, 0, pages - 1);
        Refresh();
    }

    private void BuildRows()
    {
        for (int i = _listRows.transform.childCount - 1; i >= 0; i--) Destroy(_listRows.transform.GetChild(i).gameObject);
        var all = EditorSession.store.List();
        // A choice whose file is gone falls back to the first level, and to null when there are
        // none. The list actions that need a level check for that null.
        if (_listChosen is null || !all.Any(l => l.file == _listChosen)) _listChosen = all.FirstOrDefault()?.file;
        if (all.Count == 0)
        {
            UiKit.Label(UiKit.Fill("Empty", _listRows.transform), "No levels yet.\nNEW starts one from a short template;\nIMPORT takes a share code you copied.", 24, Palette.Steel);
            return;
        }
        // Clamped here too, because the list may have shrunk since the page was turned: going from
        // 9 levels to 8 leaves only page 0.
        _listPage = Math.Clamp(_listPage, 0, (all.Count - 1) / RowsPerPage);
        for (int k = 0; k < RowsPerPage; k++)
        {
            int i = _listPage * RowsPerPage + k;
            if (i >= all.Count) break;
            var entry = all[i];
            bool chosen = entry.file == _listChosen;
            var records = EditorSession.store.Records(entry.file);
            string best = records is { } r ? $"  best {DataReader.Show(r.best)} s" : "";
            string caption = $"{i + 1}. {Log.OneLine(entry.name, 30)}{(entry.draft ? "  (draft)" : "")}{best}";
            var b = UiKit.Button("Level " + (i + 1).ToString(CultureInfo.InvariantCulture), _listRows.transform, new Vector2(0.5f, 0), new Vector2(0, k * 58), new Vector2(600, 52),
                chosen ? Chosen : Palette.PanelLight, Palette.Ink, caption, 22, () =>
                {
                    // The first click on a row only chooses it; a click on the row already chosen
                    // opens it. The order matters, as the next line makes this row the chosen one.
                    if (_listChosen == entry.file) ListEdit();
                    _listChosen = entry.file;
                    Refresh();
                });
            // There may be more than one Text under the caption, and they must be aligned alike to
            // stay together.
            foreach (var t in b.transform.Find("Caption")!.GetComponentsInChildren<Text>()) t.alignment = TextAnchor.MiddleLeft;
        }
    }

    private void ListNew()
    {
        var f = EditorSession.store.New("My level");
        if (f is null)
        {
            EditorSession.message = EditorSession.store.problem ?? "";
            return;
        }
        _listChosen = f;
        EditorSession.Open(f);
        // The view can be framed only after Open, since it is the opened document's level that is
        // framed.
        EditorTools.View.Frame(EditorSession.doc!.level);
    }

    private void ListEdit()
    {
        if (_listChosen is null) return;
        // The view moves only if the level opened; otherwise the list stays up.
        if (EditorSession.Open(_listChosen)) EditorTools.View.Frame(EditorSession.doc!.level);
    }

    private void ListPlay()
    {
        if (_listChosen is null) return;
        var level = EditorSession.store.Read(_listChosen);
        if (level is null)
        {
            EditorSession.message = EditorSession.store.problem ?? "";
            return;
        }
        // A level that can be read may still break rules. Load gives run data only for one that
        // passes, and otherwise the reason, which goes to the line of news.
        if (LevelCheck.Load(level, _listChosen, out var why) is not { } data)
        {
            EditorSession.message = "It does not play yet: " + why;
            return;
        }
        // Named before Begin, so the session already knows which file is being played when the run
        // starts. The level itself is not opened for editing.
        EditorSession.playing = _listChosen;
        if (!OwnLevel.Begin(data, EditorScene.Name, null, EditorSession.TestFittings[EditorSession.testFitting].fitting, EditorSession.store.GhostOf(_listChosen, level), out var problem)) EditorSession.message = problem ?? "";
    }

    private void ListDuplicate()
    {
        if (_listChosen is null) return;
        var f = EditorSession.store.Duplicate(_listChosen);
        EditorSession.message = f is null ? EditorSession.store.problem ?? "" : "Duplicated";
        // The copy becomes the chosen level, so the next action applies to it; after a failure the
        // old choice stays.
        if (f is not null) _listChosen = f;
    }

    private void ListRename()
    {
        // Kept in a local because the answer comes in a later frame: the rename then applies to
        // the file asked about, whatever is chosen by that time.
        if (_listChosen is not { } f) return;
        // A level that cannot be read starts the entry empty instead of stopping the rename.
        var level = EditorSession.store.ReadForEditing(f);
        AskText("The level's new name", level?.name ?? "", v =>
        {
            EditorSession.message = EditorSession.store.Rename(f, v) ? "Renamed" : EditorSession.store.problem ?? "";
        });
    }

    private void ListDelete()
    {
        if (_listChosen is not { } f) return;
        // The name is looked up now because the message after deleting still needs it. If the list
        // has no such file, the file's own name stands in.
        string name = EditorSession.store.List().FirstOrDefault(l => l.file == f)?.name ?? f;
        Ask($"Delete \"{Log.OneLine(name, 40)}\"?\nIts file goes for good.", ("Delete for good", "DELETE", Palette.Red, RedDark, () =>
        {
            EditorSession.message = EditorSession.store.Delete(f) ? $"Deleted \"{Log.OneLine(name, 40)}\"" : EditorSession.store.problem ?? "";
        }
        ), ("Keep", "KEEP", Palette.Steel, Palette.PanelLight, () => { }
        ));
    }

    private void ListShare()
    {
        if (_listChosen is not { } f) return;
        var level = EditorSession.store.Read(f);
        if (level is null)
        {
            EditorSession.message = EditorSession.store.problem ?? "";
            return;
        }
        EditorSession.Share(level, EditorSession.store.PathOf(f));
    }

    private void ListImport()
    {
        // Without a clipboard reader from the host, Import gets null. The choice moves only when a
        // file came back.
        var f = EditorSession.Import(EditorHost.readClipboard?.Invoke());
        if (f is not null) _listChosen = f;
    }

    // --- questions and text entry -------------------------------------------------------------------

    private void BuildDialog(RectTransform parent)
    {
        var back = UiKit.Fill("Question", parent.transform);
        // The shade covers the whole screen and takes the pointer, so clicks beside the panel do
        // not reach the buttons behind it.
        back.gameObject.AddComponent<Image>(im =>
        {
            im.color = Palette.EditorShade;
            im.raycastTarget = true;
        });
        var panel = UiKit.At("Panel", back.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 300));
        UiKit.Panel(panel, Palette.Panel, 30f, 5f, raycast: true);
        _dialogText = UiKit.Label(UiKit.Rect("Text", panel.transform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 24), new Vector2(-40, 160), new Vector2(0.5f, 0)), "", 26, Color.white);
        _dialogButtons = UiKit.Rect("Buttons", panel.transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -24), new Vector2(-40, 70), new Vector2(0.5f, 1));
        _dialog = back.gameObject;
        _dialog.SetActive(false);
    }

    /// <summary>A question with its answers; every answer closes it.</summary>
    public void Ask(string text, params (string name, string caption, Color face, Color lip, Action act)[] answers)
    {
        // The dialog is used again for each question, so the last one's buttons have to go first.
        for (int i = _dialogButtons.transform.childCount - 1; i >= 0; i--) Destroy(_dialogButtons.transform.GetChild(i).gameObject);
        _dialogText.text = text;
        // The answers share 460 units evenly: two take 230 each, with centres at -115 and 115 and
        // buttons 216 wide.
        float w = 460f / answers.Length;
        for (int i = 0; i < answers.Length; i++)
        {
            var (name, caption, face, lip, act) = answers[i];
            UiKit.Button(name, _dialogButtons.transform, new Vector2(0.5f, 0.5f), new Vector2(-230 + w * (i + 0.5f), 0), new Vector2(w - 14, 62), face, lip, caption, 22, () =>
            {
                // Closed before the action runs, so an action may open another question; closing
                // afterwards would hide that one. The entry is cleared here as well, which is why
                // Finish reads _entryText and not _entry.
                _dialog.SetActive(false);
                _entry = null;
                act();
                Refresh();
            });
        }
        _dialog.SetActive(true);
    }

    /// <summary>Text entry through the host's typed characters: Enter takes it, Esc drops it.</summary>
    public void AskText(string question, string start, Action<string> done)
    {
        // Opens the shared dialog with two answers that both end in Finish. From then on Update
        // adds what is typed, and done is called only if the text is taken.
        _entry = start;
        _entryDone = done;
        Ask("", ("Done", "DONE", Palette.Go, Palette.GoDark, () => Finish(true)), ("Cancel", "CANCEL", Palette.Steel, Palette.PanelLight, () => Finish(false)));
        // _entryText starts as the same text, so DONE pressed before any key takes the starting
        // name.
        _entry = _entryText = start;
        _entryFresh = true;
        _question = question;
        // Replaces the empty text given to Ask, and must come after the question and entry are
        // set.
        ShowEntry();
    }

    private string _question = "";
    /// <summary>
    /// True until the first key: the first character then replaces the whole starting text, and
    /// Backspace empties it.
    /// </summary>
    private bool _entryFresh;

    private void ShowEntry() => _dialogText.text = $"{_question}\n\n{_entry}_";

    /// <summary>
    /// Ends the text entry, and calls done only when take is true. The callers close the dialog
    /// first.
    /// </summary>
    private void Finish(bool take)
    {
        var text = _entryText;
        var done = _entryDone;
        // Cleared before done is called, so that done may open a new text entry without this one
        // wiping it.
        _entry = null;
        _entryDone = null;
        // Blanks at the ends are cut, but a text of nothing except blanks is passed on as typed.
        if (take && done is not null && text is not null) done(text.Trim().Length > 0 ? text.Trim() : text);
    }

    /// <summary>
    /// A copy of the entry that outlives it: the answer buttons clear _entry before Finish runs, so
    /// the text is read from here.
    /// </summary>
    private string? _entryText;

    /// <summary>A recovery file from a session that ended without saving: offered back once.</summary>
    public void OfferRecovery()
    {
        // Not offered over an open document or while a run of an own level is active. The scene
        // calls this after CameBack, when both are settled.
        if (EditorSession.doc is not null || OwnLevel.active) return;
        if (EditorSession.recovery.Left() is not { } left) return;
        string name = Log.OneLine(left.level.name, 40);
        // Esc closes the question without running either answer, so the recovery file is not
        // cleared by it.
        Ask($"The editor closed with changes to \"{name}\" not saved.\nGet them back?", ("Restore", "RESTORE", Palette.Go, Palette.GoDark, () =>
        {
            EditorSession.OpenUnsaved(left.level, left.file);
            EditorTools.View.Frame(left.level);
            EditorSession.message = "Restored from the recovery file: save to keep it";
        }
        ), ("Discard", "DISCARD", Palette.Red, RedDark, () => EditorSession.recovery.Clear()));
    }

    // --- leaving ------------------------------------------------------------------------------------

    /// <summary>Leaves the canvas for My levels, or My levels for the garage; unsaved changes are asked about first.</summary>
    public void Leave(bool toGarage)
    {
        // The leaving itself, shared by the direct way out and by two of the answers below.
        void Go()
        {
            if (EditorSession.listOnly || toGarage)
            {
                EditorSession.recovery.Clear();
                // Building the editor set the time scale to 0, and it has to run again before the
                // next scene.
                Time.timeScale = 1f;
                EditorSession.Reset(clearView: false);
                SceneManager.LoadScene(RollmereScene.Name);
                return;
            }
            EditorSession.recovery.Clear();
            // My levels is part of this same scene, so nothing is loaded: with no document,
            // Refresh shows the list instead of the canvas.
            EditorSession.doc = null;
            EditorSession.listOnly = true;
            Refresh();
        }
        if (EditorSession.doc is { unsaved: true } && !EditorSession.listOnly)
        {
            Ask("Leave with changes not saved?", ("Save and leave", "SAVE", Palette.Gold, Palette.GoldDark, () =>
            {
                // If saving fails the editor stays on the canvas with its changes.
                if (EditorSession.Save()) Go();
            }
            ), ("Leave unsaved", "LEAVE", Palette.Red, RedDark, Go), ("Stay", "STAY", Palette.Steel, Palette.PanelLight, () => { }
            ));
            return;
        }
        Go();
    }

    private Func<bool>? _back, _previousBack;

    // The window closed with changes not saved: they wait in the recovery file, offered at the next opening.
    protected override void OnApplicationQuit()
    {
        if (EditorSession.doc is { } doc && !EditorSession.listOnly) EditorSession.recovery.WriteNow(doc, EditorSession.file);
    }

    protected override void OnEnable()
    {
        _back ??= Back;
        // Remembered so OnDisable can put it back.
        _previousBack = Application.backHandler;
        Application.backHandler = _back;
    }

    protected override void OnDisable()
    {
        // Only if this screen's handler is still the one installed; one set later by someone else
        // is left alone.
        if (Application.backHandler == _back) Application.backHandler = _previousBack;
    }

    /// <summary>Esc: drops the text entry or the question, else leaves the canvas for My levels, or My levels for the garage.</summary>
    private bool Back()
    {
        // Tested before the dialog, because a text entry also has the dialog open, and closing
        // only that would leave the entry taking keys out of sight.
        if (_entry is not null)
        {
            _dialog.SetActive(false);
            Finish(false);
            Refresh();
        }
        else if (_dialog.activeSelf)
        {
            // Closes the question without running any answer.
            _dialog.SetActive(false);
        }
        else
        {
            Leave(toGarage: EditorSession.listOnly || EditorSession.doc is null);
        }
        return true;
    }

    // --- every frame --------------------------------------------------------------------------------

    protected override void Update()
    {
        // Kept to the window under a question too, as the window may change size behind it.
        if (!EditorSession.listOnly && EditorSession.doc is not null)
        {
            // Runs each frame, but returns at once unless the window, the text scale or a caption
            // has changed.
            LayoutRow();
            _title.text = FittedTitle();
        }
        if (_entry is not null)
        {
            string typed = EditorHost.Typed();
            foreach (char c in typed)
            {
                // Enter and Backspace may arrive as characters too; they are handled as keys
                // below.
                if (char.IsControl(c)) continue;
                // The name shown at first is taken whole by the first key, as a chosen text is.
                if (_entryFresh) _entry = "";
                _entryFresh = false;
                // Stops adding at 60 characters. A starting text longer than that is kept whole
                // but cannot grow.
                if (_entry.Length < 60) _entry += c;
            }
            if (Input.GetKeyDown(KeyCode.Backspace) && _entry.Length > 0)
            {
                _entry = _entryFresh ? "" : _entry[..^1];
                _entryFresh = false;
            }
            // Copied before Enter is looked at, since Finish reads this copy; characters typed in
            // the same frame as Enter are then included.
            _entryText = _entry;
            if (Input.GetKeyDown(KeyCode.Return))
            {
                // Closed before Finish, so a dialog opened by the done action stays open.
                _dialog.SetActive(false);
                Finish(true);
                Refresh();
                return;
            }
            ShowEntry();
            return;
        }
        // While a question is open the panel and the lines of news stay as they are; a change made
        // meanwhile is picked up after it closes.
        if (_dialog.activeSelf) return;
        // Catches changes made outside this screen's own buttons, such as those by the tools on
        // the canvas.
        if (EditorSession.doc is { } doc && doc.version != _builtFor) Refresh();
        // Written every frame, because the message, the tool and the label's width can change
        // without any notice to this screen.
        _status.text = Fit(StatusLine(), StatusWidth(_status), Drawn(StatusSize, _status.rectTransform), 2);
        _listStatus.text = Fit(EditorSession.message, StatusWidth(_listStatus), Drawn(StatusSize, _listStatus.rectTransform), 2);
    }

    private static float StatusWidth(Text line) => line.GetComponent<RectTransform>()!.rect.width;

    private static string StatusLine()
    {
        // The message comes first, then the first broken rule, then the hint for the tool, so a
        // hint shows only when there is nothing else to say.
        if (EditorSession.message.Length > 0) return EditorSession.message;
        var doc = EditorSession.doc;
        if (doc is null) return "";
        // Relies on a level that is not playable having at least one entry in broken.
        if (!doc.playable) return $"{doc.broken.Count} broken: {doc.broken[0].path}: {doc.broken[0].message}";
        return EditorSession.tool switch
        {
            EditorTool.Select => "Click or box-select objects; drag the START and FINISH marks. Right or middle drag pans, the wheel zooms.",
            EditorTool.Ground => "Drag a point, click the line to add one, right click removes; box-select points to smooth them.",
            EditorTool.Brush => "Drag from left to right to draw the ground; it is laid a point every 2 units.",
            EditorTool.Eraser => "Click or drag over objects to erase them.",
            _ => $"Click to place a {(EditorSession.placeKind == LevelObject.Zombie ? EditorSession.placeZombie + " zombie" : EditorSession.placeKind)}. Shift places off the grid.",
        };
    }

    /// <summary>Shows what the session holds: the list or the canvas, the tool, the panel.</summary>
    public void Refresh()
    {
        // Having no document counts as the list, so the code after the early return can rely on an
        // open one.
        bool list = EditorSession.listOnly || EditorSession.doc is null;
        _list.gameObject.SetActive(list);
        _edit.gameObject.SetActive(!list);
        if (list)
        {
            BuildRows();
            return;
        }
        foreach (var (tool, face, normal) in _toolFaces) face.color = tool == EditorSession.tool ? Chosen : normal;
        for (int i = 0; i < _paletteFaces.Count; i++)
        {
            var (index, face, normal) = _paletteFaces[i];
            var (kind, zombie, _) = EditorScene.Palette[index];
            // Lit only while the Place tool is active. The zombie entries share one kind, so they
            // are told apart by their zombie name; for the other kinds the name is not compared.
            bool on = EditorSession.tool == EditorTool.Place && kind == EditorSession.placeKind && (kind != LevelObject.Zombie || zombie == EditorSession.placeZombie);
            face.color = on ? Chosen : normal;
        }
        // The captions are set before LayoutRow, which measures them to size the buttons.
        _gridCaption.text = "GRID " + DataReader.Show(EditorSession.gridUnit);
        _snapCaption.text = EditorSession.snap ? "SNAP ON" : "SNAP OFF";
        _title.text = FittedTitle();
        BuildSide();
        LayoutRow();
        // Noted last, once the panel shows this version, so Update leaves it alone until the next
        // change.
        _builtFor = EditorSession.doc!.version;
    }
}
