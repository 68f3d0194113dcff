namespace Pellmark;

/// <summary>
/// The editor's pointer and keys over the canvas: pan and zoom, and each tool's clicks and drags turned
/// into the document's changes (one undo step per gesture).
/// </summary>
public sealed class EditorTools : Behaviour
{
    /// <summary>The live editor, while one is open.</summary>
    public static EditorTools? current { get; private set; }

    /// <summary>True while the editor is open: its grid and marks draw only then.</summary>
    public static bool open => current is not null && Exists(current) && current.isActiveAndEnabled;

    static EditorTools() => AppRuntime.RegisterReset(static () => current = null);

    /// <summary>The level as the gesture in hand would leave it (drawn over the built one until released).</summary>
    public EditorLevel? preview;
    public (Vector2 a, Vector2 b)? box;
    public readonly List<Vector2> stroke = new();
    public string? slopeText;
    public Vector2 slopeAt;
    public Vector2? ghost;

    /// <summary>Set by the screen while a dialog or text entry has the keys.</summary>
    public Func<bool> blocked = static () => false;

    /// <summary>Called after every change the tools make, so the screen refreshes its panel.</summary>
    public Action? changed;

    private enum Drag
    {
        None,
        Pan,
        Objects,
        Start,
        Finish,
        Point,
        Box,
        Brush,
        Erase,
        PointBox,
    }

    private Drag _drag;
    private Vector2 _pressWorld, _pressScreen, _lastScreen;
    private int _button;
    private bool _moved;
    private readonly HashSet<int> _erased = new();

    protected override void Awake() => current = this;

    protected override void OnDestroy()
    {
        if (current == this) current = null;
    }

    /// <summary>The editor's own camera (never a run's, once a test play has begun loading).</summary>
    public static Camera? cam => open ? current!.GetComponent<Camera>() : null;

    /// <summary>The world point under a screen point.</summary>
    public static Vector2 World(Vector2 screen) => cam is { } c ? c.ScreenToWorldPoint(new Vector3(screen, 0)).ToVector2() : screen;

    /// <summary>World units per window pixel at the current zoom.</summary>
    public static float Pixel => cam is { } c ? 2f * c.orthographicSize / MathF.Max(1f, c.pixelRect.h) : 0.05f;

    public static bool shift => Input.GetKey(KeyCode.LeftShift) || EditorHost.Held(EditorKey.RightShift);

    public static bool ctrl => Input.GetKey(KeyCode.LeftControl) || EditorHost.Held(EditorKey.RightControl);

    private static Vector2 Snapped(Vector2 w) => EditorOps.Snap(w, EditorSession.gridUnit, EditorSession.snap && !shift);

    /// <summary>Where an object's picture sits about its placed point, to pick and ring it.</summary>
    public static Vector2 CentreOf(EditorObject o, Vector2 at) => o.kind == LevelObject.Zombie ? at + new Vector2(0, o.zombieKind == "Big" ? 1.8f : 1f) : at;

    public static float RadiusOf(EditorObject o) => o.kind == LevelObject.Zombie ? (o.zombieKind == "Big" ? 1.9f : 1.1f) : 0.8f;

    protected override void Update()
    {
        // Nothing in the editor moves (a scene left behind may have set the clock going again).
        Time.timeScale = 0f;
        var doc = EditorSession.doc;
        if (doc is null || EditorSession.listOnly || blocked()) return;
        float dt = Time.unscaledDeltaTime;
        EditorSession.recovery.Tick(dt, doc, EditorSession.file);
        Keys(doc, dt);
        // A key may have started a test play: this scene is on its way out.
        if (OwnLevel.active || !open) return;
        Pointer(doc);
        View.Apply();
    }

    // --- keys ---------------------------------------------------------------------------------------

    private void Keys(EditorDocument doc, float dt)
    {
        if (ctrl)
        {
            if (Input.GetKeyDown(KeyCode.Z) && !shift) Undo();
            else if ((Input.GetKeyDown(KeyCode.Z) && shift) || Input.GetKeyDown(KeyCode.Y)) Redo();
            else if (Input.GetKeyDown(KeyCode.S)) Act(EditorSession.Save);
            else if (Input.GetKeyDown(KeyCode.D)) DuplicateSelection();
            return;
        }
        if (Input.GetKeyDown(KeyCode.V)) SetTool(EditorTool.Select);
        if (Input.GetKeyDown(KeyCode.G)) SetTool(EditorTool.Ground);
        if (Input.GetKeyDown(KeyCode.B)) SetTool(EditorTool.Brush);
        if (Input.GetKeyDown(KeyCode.E)) SetTool(EditorTool.Eraser);
        if (Input.GetKeyDown(KeyCode.O)) SetTool(EditorTool.Place);
        if (Input.GetKeyDown(KeyCode.P)) EditorSession.Play();
        if (Input.GetKeyDown(KeyCode.F)) EditorSession.Play(FromHerePoint(Input.pointerPosition));
        if (Input.GetKeyDown(KeyCode.Delete) || Input.GetKeyDown(KeyCode.Backspace)) DeleteSelection();
        if (Input.GetKeyDown(KeyCode.H) || EditorHost.Down(EditorKey.Home)) View.Frame(doc.level);
        if (EditorHost.Down(EditorKey.Plus)) View.ZoomAbout(View.center, 1f / 1.25f);
        if (EditorHost.Down(EditorKey.Minus)) View.ZoomAbout(View.center, 1.25f);
        var pan = Vector2.Zero;
        if (Input.GetKey(KeyCode.LeftArrow) || Input.GetKey(KeyCode.A)) pan.X -= 1;
        if (Input.GetKey(KeyCode.RightArrow) || Input.GetKey(KeyCode.D)) pan.X += 1;
        if (Input.GetKey(KeyCode.UpArrow) || Input.GetKey(KeyCode.W)) pan.Y += 1;
        if (Input.GetKey(KeyCode.DownArrow) || Input.GetKey(KeyCode.S)) pan.Y -= 1;
        if (pan != Vector2.Zero) View.center += pan * EditorSession.viewHalfHeight * 1.2f * dt;
    }

    /// <summary>A point on the ground under the pointer, raised to where the machine's centre starts.</summary>
    public static Vector2 FromHerePoint(Vector2 screen)
    {
        var l = EditorSession.doc!.level;
        float x = World(screen).X;
        return EditorOps.Round(new Vector2(x, l.GroundAt(x) + 2.2f));
    }

    public void SetTool(EditorTool t)
    {
        EditorSession.tool = t;
        if (t != EditorTool.Ground) EditorSession.groundRange = null;
        changed?.Invoke();
    }

    public void Undo()
    {
        if (EditorSession.doc?.Undo() == true) AfterHistory("Undone");
    }

    public void Redo()
    {
        if (EditorSession.doc?.Redo() == true) AfterHistory("Redone");
    }

    private void AfterHistory(string what)
    {
        var doc = EditorSession.doc!;
        EditorSession.selection.RemoveWhere(i => i >= doc.level.objects.Length);
        if (EditorSession.groundPoint >= doc.level.ground.Length) EditorSession.groundPoint = -1;
        EditorSession.groundRange = null;
        EditorSession.message = doc.playable ? what : doc.broken[0].message;
        changed?.Invoke();
    }

    public void DeleteSelection()
    {
        if (EditorSession.selection.Count > 0)
        {
            var which = EditorSession.selection.ToArray();
            EditorSession.selection.Clear();
            Change("Delete", l => EditorOps.Delete(l, which));
        }
        else if (EditorSession.tool == EditorTool.Ground && EditorSession.groundPoint >= 0)
        {
            int i = EditorSession.groundPoint;
            EditorSession.groundPoint = -1;
            Change("Remove point", l => EditorOps.RemoveGroundPoint(l, i));
        }
    }

    public void DuplicateSelection()
    {
        var doc = EditorSession.doc!;
        if (EditorSession.selection.Count == 0) return;
        var which = EditorSession.selection.ToArray();
        int first = doc.level.objects.Length;
        if (Change("Duplicate", l => EditorOps.Duplicate(l, which)))
        {
            EditorSession.selection.Clear();
            for (int k = 0; k < which.Length; k++) EditorSession.selection.Add(first + k);
        }
    }

    public bool Change(string name, Func<EditorLevel, EditorLevel> change)
    {
        bool done = EditorSession.Apply(name, change);
        changed?.Invoke();
        return done;
    }

    private void Act(Func<bool> action)
    {
        action();
        changed?.Invoke();
    }

    // --- the pointer --------------------------------------------------------------------------------

    private static bool OverUi => EventSystem.current is { } es && es.IsPointerOverGameObject();

    private void Pointer(EditorDocument doc)
    {
        var screen = Input.pointerPosition;
        var world = World(screen);
        ghost = EditorSession.tool == EditorTool.Place && !OverUi && _drag == Drag.None ? Snapped(world) : null;

        if (Input.mouseScrollDelta.Y != 0 && !OverUi)
            View.ZoomAbout(world, MathF.Pow(1.15f, -Input.mouseScrollDelta.Y));

        if (_drag == Drag.None)
        {
            for (int b = 0; b < 3; b++)
            {
                if (!Input.GetMouseButtonDown(b) || OverUi) continue;
                Press(doc, b, screen, world);
                break;
            }
            return;
        }
        if ((screen - _pressScreen).Length() > 4f) _moved = true;
        if (Input.GetMouseButton(_button)) Hold(doc, screen, world);
        else Release(doc, screen, world);
        _lastScreen = screen;
    }

    private void Press(EditorDocument doc, int button, Vector2 screen, Vector2 world)
    {
        _button = button;
        _pressWorld = world;
        _pressScreen = _lastScreen = screen;
        _moved = false;
        var l = doc.level;
        float pick = 10f * Pixel;
        if (button == 2)
        {
            _drag = Drag.Pan;
            return;
        }
        if (button == 1)
        {
            // Right: on a ground point with the ground tool it removes the point; anywhere else it pans.
            _drag = Drag.Pan;
            return;
        }
        switch (EditorSession.tool)
        {
            case EditorTool.Select:
                if (Vector2.Distance(world, l.machineStart) < 1.2f)
                {
                    _drag = Drag.Start;
                    return;
                }
                if (MathF.Abs(world.X - l.finishX) < MathF.Max(0.6f, pick) && world.Y > l.GroundAt(l.finishX) - 1 && world.Y < l.GroundAt(l.finishX) + 8)
                {
                    _drag = Drag.Finish;
                    return;
                }
                int hit = HitObject(l, world);
                if (hit >= 0)
                {
                    if (shift)
                    {
                        if (!EditorSession.selection.Remove(hit)) EditorSession.selection.Add(hit);
                    }
                    else if (!EditorSession.selection.Contains(hit))
                    {
                        EditorSession.selection.Clear();
                        EditorSession.selection.Add(hit);
                    }
                    _drag = Drag.Objects;
                }
                else
                {
                    if (!shift) EditorSession.selection.Clear();
                    _drag = Drag.Box;
                }
                changed?.Invoke();
                return;
            case EditorTool.Ground:
                int near = NearPoint(l, world, pick * 1.2f);
                if (near >= 0)
                {
                    EditorSession.groundPoint = near;
                    EditorSession.groundRange = null;
                    _drag = Drag.Point;
                }
                else if (MathF.Abs(world.Y - l.GroundAt(world.X)) < pick * 1.5f && world.X > l.ground[0].X && world.X < l.ground[^1].X)
                {
                    var at = Snapped(world);
                    Change("Insert point", x => EditorOps.InsertGroundPoint(x, at));
                    EditorSession.groundPoint = EditorOps.InsertIndex(doc.level, at.X);
                    _drag = Drag.Point;
                }
                else
                {
                    _drag = Drag.PointBox;
                }
                changed?.Invoke();
                return;
            case EditorTool.Brush:
                stroke.Clear();
                stroke.Add(Snapped(world));
                _drag = Drag.Brush;
                return;
            case EditorTool.Eraser:
                _erased.Clear();
                _drag = Drag.Erase;
                EraseAt(l, world);
                return;
            case EditorTool.Place:
                var p = Snapped(world);
                var o = EditorOps.NewObject(l, EditorSession.placeKind, EditorSession.placeZombie, p);
                if (Change("Place " + (o.kind == LevelObject.Zombie ? o.zombieKind : o.kind), x => EditorOps.Place(x, o)))
                {
                    EditorSession.selection.Clear();
                    EditorSession.selection.Add(doc.level.objects.Length - 1);
                }
                _drag = Drag.None;
                return;
        }
    }

    private void Hold(EditorDocument doc, Vector2 screen, Vector2 world)
    {
        var l = doc.level;
        switch (_drag)
        {
            case Drag.Pan:
                if (_moved) View.center -= World(screen) - World(_lastScreen);
                break;
            case Drag.Objects:
                var by = Snapped(world) - Snapped(_pressWorld);
                preview = _moved ? EditorOps.Move(l, EditorSession.selection, by) : null;
                break;
            case Drag.Start:
                preview = EditorOps.SetStart(l, Snapped(world));
                break;
            case Drag.Finish:
                preview = EditorOps.SetFinish(l, Snapped(world).X);
                break;
            case Drag.Point:
                if (!_moved) break;
                int i = EditorSession.groundPoint;
                var to = Snapped(world);
                preview = EditorOps.MoveGroundPoint(l, i, to);
                var g = preview.ground;
                float slope = i > 0 ? (g[i].Y - g[i - 1].Y) / MathF.Max(0.01f, g[i].X - g[i - 1].X) : 0;
                slopeText = $"slope {slope:0.00} ({MathF.Atan(slope) * 180 / MathF.PI:0}\u00b0)  x {DataReader.Show(to.X)}  y {DataReader.Show(to.Y)}";
                slopeAt = to;
                break;
            case Drag.Box:
            case Drag.PointBox:
                box = _moved ? (_pressWorld, world) : null;
                break;
            case Drag.Brush:
                var s = Snapped(world);
                if (s.X > stroke[^1].X) stroke.Add(s);
                break;
            case Drag.Erase:
                EraseAt(l, world);
                break;
        }
    }

    private void Release(EditorDocument doc, Vector2 screen, Vector2 world)
    {
        var l = doc.level;
        var drag = _drag;
        _drag = Drag.None;
        var result = preview;
        preview = null;
        slopeText = null;
        switch (drag)
        {
            case Drag.Pan:
                if (!_moved && _button == 1 && EditorSession.tool == EditorTool.Ground)
                {
                    int near = NearPoint(l, world, 12f * Pixel);
                    if (near >= 0)
                    {
                        EditorSession.groundPoint = -1;
                        Change("Remove point", x => EditorOps.RemoveGroundPoint(x, near));
                    }
                }
                else if (!_moved && _button == 1 && EditorSession.tool is EditorTool.Select or EditorTool.Eraser && HitObject(l, world) is int hit and >= 0)
                {
                    EditorSession.selection.Clear();
                    Change("Delete", x => EditorOps.Delete(x, new[] { hit }));
                }
                break;
            case Drag.Objects:
                if (result is not null)
                {
                    var by = Snapped(world) - Snapped(_pressWorld);
                    var which = EditorSession.selection.ToArray();
                    Change("Move", x => EditorOps.Move(x, which, by));
                }
                break;
            case Drag.Start:
                if (result is not null && _moved) Change("Move start", x => EditorOps.SetStart(x, result.machineStart));
                break;
            case Drag.Finish:
                if (result is not null && _moved) Change("Move finish", x => EditorOps.SetFinish(x, result.finishX));
                break;
            case Drag.Point:
                if (result is not null)
                {
                    int i = EditorSession.groundPoint;
                    var to = result.ground[i];
                    Change("Move point", x => EditorOps.MoveGroundPoint(x, i, to));
                }
                break;
            case Drag.Box:
                if (box is { } b)
                {
                    var (lo, hi) = (Vector2.Min(b.a, b.b), Vector2.Max(b.a, b.b));
                    for (int i = 0; i < l.objects.Length; i++)
                    {
                        var p = CentreOf(l.objects[i], l.MemberAt(l.objects[i], 0));
                        if (p.X >= lo.X && p.X <= hi.X && p.Y >= lo.Y && p.Y <= hi.Y) EditorSession.selection.Add(i);
                    }
                }
                break;
            case Drag.PointBox:
                if (box is { } pb)
                {
                    float x0 = MathF.Min(pb.a.X, pb.b.X), x1 = MathF.Max(pb.a.X, pb.b.X);
                    int from = -1, to = -1;
                    for (int i = 0; i < l.ground.Length; i++)
                    {
                        if (l.ground[i].X < x0 || l.ground[i].X > x1) continue;
                        if (from < 0) from = i;
                        to = i;
                    }
                    EditorSession.groundRange = from >= 0 && to > from ? (from, to) : null;
                    EditorSession.groundPoint = -1;
                }
                else
                {
                    EditorSession.groundPoint = -1;
                    EditorSession.groundRange = null;
                }
                break;
            case Drag.Brush:
                if (stroke.Count > 1)
                {
                    var pts = stroke.ToArray();
                    Change("Brush", x => EditorOps.Brush(x, pts));
                }
                stroke.Clear();
                break;
            case Drag.Erase:
                if (_erased.Count > 0)
                {
                    var which = _erased.ToArray();
                    EditorSession.selection.Clear();
                    Change("Erase", x => EditorOps.Delete(x, which));
                }
                _erased.Clear();
                break;
        }
        box = null;
        changed?.Invoke();
    }

    private void EraseAt(EditorLevel l, Vector2 world)
    {
        int hit = HitObject(l, world);
        if (hit >= 0) _erased.Add(hit);
        preview = _erased.Count > 0 ? EditorOps.Delete(l, _erased) : null;
    }

    /// <summary>The object under a world point (the last drawn first), or -1.</summary>
    public static int HitObject(EditorLevel l, Vector2 world)
    {
        for (int i = l.objects.Length - 1; i >= 0; i--)
        {
            var o = l.objects[i];
            for (int k = 0; k < o.members; k++)
                if (Vector2.Distance(CentreOf(o, l.MemberAt(o, k)), world) <= RadiusOf(o)) return i;
        }
        return -1;
    }

    public static int NearPoint(EditorLevel l, Vector2 world, float within)
    {
        int best = -1;
        float bestD = within;
        for (int i = 0; i < l.ground.Length; i++)
        {
            float d = Vector2.Distance(l.ground[i], world);
            if (d <= bestD)
            {
                bestD = d;
                best = i;
            }
        }
        return best;
    }

    /// <summary>The editor's camera, kept in the session so a test play returns to the same view.</summary>
    public static class View
    {
        public static Vector2 center
        {
            get => EditorSession.viewCenter;
            set => EditorSession.viewCenter = value;
        }

        public static void ZoomAbout(Vector2 world, float factor)
        {
            float before = EditorSession.viewHalfHeight;
            float after = Math.Clamp(before * factor, 3f, 400f);
            // The point under the pointer stays under it.
            center = world + (center - world) * (after / before);
            EditorSession.viewHalfHeight = after;
        }

        /// <summary>The whole level in view: its ground from the first point to the last.</summary>
        public static void Frame(EditorLevel l)
        {
            if (l.ground.Length == 0) return;
            float x0 = l.ground[0].X, x1 = l.ground[^1].X;
            float y0 = l.ground.Min(p => p.Y), y1 = l.ground.Max(p => p.Y) + 8f;
            float aspect = cam?.aspect ?? 1.6f;
            // A little margin, and room for the panels that cover the canvas's sides.
            float half = MathF.Max((y1 - y0) * 0.5f * 1.15f, (x1 - x0) * 0.5f / MathF.Max(0.3f, aspect) * 1.35f);
            EditorSession.viewHalfHeight = Math.Clamp(half, 3f, 400f);
            center = new Vector2((x0 + x1) * 0.5f, (y0 + y1) * 0.5f);
            EditorSession.viewSet = true;
        }

        public static void Apply()
        {
            if (cam is not { } c) return;
            c.orthographicSize = EditorSession.viewHalfHeight;
            c.transform.position = new Vector3(center, Camera.DefaultZ);
        }
    }
}
