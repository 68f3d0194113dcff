using System.Collections.Immutable;

namespace Pellmark;

/// <summary>
/// The level being edited with its history. Every change is a named step from one whole level to the
/// next, so undo and redo give back exactly the level (and file) that was there; the loader's rules
/// are checked after each.
/// </summary>
public sealed class EditorDocument
{
    /// <summary>How many steps back undo reaches.</summary>
    public const int HistoryDepth = 500;

    private readonly LinkedList<(string name, EditorLevel before)> _undo = new();
    private readonly Stack<(string name, EditorLevel after)> _redo = new();
    private string _savedJson;

    private string _json;

    public EditorDocument(EditorLevel level, string? path = null)
    {
        this.level = level;
        this.path = path;
        _json = level.ToJson();
        _savedJson = path is null ? "" : _json;
        Check();
    }

    /// <summary>The level as it stands.</summary>
    public EditorLevel level { get; private set; }

    /// <summary>The file it was opened from or saved to; null until saved once.</summary>
    public string? path { get; set; }

    /// <summary>The rules the level breaks now, checked after every change.</summary>
    public IReadOnlyList<BrokenRule> broken { get; private set; } = Array.Empty<BrokenRule>();

    /// <summary>True when the game would load the level as it stands.</summary>
    public bool playable => broken.Count == 0;

    /// <summary>True when the level differs from the file last saved.</summary>
    public bool unsaved => _json != _savedJson;

    /// <summary>The level file's text as it stands.</summary>
    public string json => _json;

    /// <summary>Bumped on every change, undo and redo, so views know to rebuild.</summary>
    public int version { get; private set; }

    public bool canUndo => _undo.Count > 0;

    public bool canRedo => _redo.Count > 0;

    public string? undoName => _undo.Last?.Value.name;

    public string? redoName => _redo.Count > 0 ? _redo.Peek().name : null;

    public int undoDepth => _undo.Count;

    /// <summary>
    /// Applies a change. An edit clears the verified mark (the level proved is no longer this one); a
    /// change that gives back the same level is not a step.
    /// </summary>
    public bool Apply(string name, Func<EditorLevel, EditorLevel> change, bool keepsVerified = false)
    {
        var next = change(level);
        if (!keepsVerified && next.verified is not null) next = next with { verified = null };
        string nextJson = next.ToJson();
        if (nextJson == _json) return false;
        _undo.AddLast((name, level));
        if (_undo.Count > HistoryDepth) _undo.RemoveFirst();
        _redo.Clear();
        level = next;
        Changed(nextJson);
        return true;
    }

    public bool Undo()
    {
        if (_undo.Last is not { } last) return false;
        _undo.RemoveLast();
        _redo.Push((last.Value.name, level));
        level = last.Value.before;
        Changed(level.ToJson());
        return true;
    }

    public bool Redo()
    {
        if (_redo.Count == 0) return false;
        var (name, after) = _redo.Pop();
        _undo.AddLast((name, level));
        level = after;
        Changed(level.ToJson());
        return true;
    }

    /// <summary>Tells the document the level as it stands is what the file holds now.</summary>
    public void MarkSaved(string savedPath)
    {
        path = savedPath;
        _savedJson = _json;
        version++;
    }

    private void Changed(string newJson)
    {
        _json = newJson;
        version++;
        Check();
    }

    private void Check() => broken = LevelCheck.Broken(level);
}

/// <summary>The editor's changes as pure functions from a level to the next; the tools call these through <see cref="EditorDocument.Apply"/>.</summary>
public static class EditorOps
{
    /// <summary>The freehand brush lays a ground point every this many units.</summary>
    public const float BrushStep = 2f;

    /// <summary>Points land on this grid of hundredths, as the share codes keep them.</summary>
    public static float Round(float v) => MathF.Round(v * 100f) / 100f;

    public static Vector2 Round(Vector2 v) => new(Round(v.X), Round(v.Y));

    /// <summary>A point on the grid of <paramref name="unit"/>, or left as it is (to hundredths) when snap is off.</summary>
    public static Vector2 Snap(Vector2 v, float unit, bool snap)
        => snap && unit > 0 ? Round(new Vector2(MathF.Round(v.X / unit) * unit, MathF.Round(v.Y / unit) * unit)) : Round(v);

    // --- ground -----------------------------------------------------------------------------------

    public static EditorLevel MoveGroundPoint(EditorLevel l, int i, Vector2 to)
        => i < 0 || i >= l.ground.Length ? l : l with { ground = l.ground.SetItem(i, Round(to)) };

    /// <summary>Inserts a point where its x belongs along the line (a point on an x already taken is not added).</summary>
    public static EditorLevel InsertGroundPoint(EditorLevel l, Vector2 at)
    {
        at = Round(at);
        int i = 0;
        while (i < l.ground.Length && l.ground[i].X < at.X) i++;
        if (i < l.ground.Length && l.ground[i].X == at.X) return l;
        return l with { ground = l.ground.Insert(i, at) };
    }

    /// <summary>The index a point inserted at <paramref name="x"/> gets.</summary>
    public static int InsertIndex(EditorLevel l, float x)
    {
        int i = 0;
        while (i < l.ground.Length && l.ground[i].X < Round(x)) i++;
        return i;
    }

    /// <summary>Removes a ground point; the line keeps at least two.</summary>
    public static EditorLevel RemoveGroundPoint(EditorLevel l, int i)
        => i < 0 || i >= l.ground.Length || l.ground.Length <= 2 ? l : l with { ground = l.ground.RemoveAt(i) };

    /// <summary>
    /// A freehand stroke, resampled every <see cref="BrushStep"/> units of x and never going back in x,
    /// replaces the ground under its span.
    /// </summary>
    public static EditorLevel Brush(EditorLevel l, IReadOnlyList<Vector2> stroke)
    {
        var samples = Resample(stroke);
        if (samples.Count < 2) return l;
        float x0 = samples[0].X, x1 = samples[^1].X;
        var points = new List<Vector2>();
        foreach (var p in l.ground)
            if (p.X < x0 - 0.05f) points.Add(p);
        points.AddRange(samples);
        foreach (var p in l.ground)
            if (p.X > x1 + 0.05f) points.Add(p);
        if (points.Count > LevelReader.MaxOutlinePoints) return l;
        return l with { ground = points.ToImmutableArray() };
    }

    /// <summary>The stroke's points in growing x only, then one every <see cref="BrushStep"/> along x (the last point kept).</summary>
    public static List<Vector2> Resample(IReadOnlyList<Vector2> stroke)
    {
        var forward = new List<Vector2>();
        foreach (var p in stroke)
            if (forward.Count == 0 || p.X > forward[^1].X) forward.Add(p);
        var result = new List<Vector2>();
        if (forward.Count < 2) return result;
        float x = forward[0].X;
        int seg = 0;
        while (x < forward[^1].X - 0.25f * BrushStep)
        {
            while (seg < forward.Count - 2 && forward[seg + 1].X < x) seg++;
            result.Add(Round(new Vector2(x, GroundLine.HeightAt(forward, x))));
            x += BrushStep;
        }
        result.Add(Round(forward[^1]));
        return result;
    }

    /// <summary>Evens out the heights of points <paramref name="from"/> to <paramref name="to"/>, their end points held.</summary>
    public static EditorLevel Smooth(EditorLevel l, int from, int to, int passes = 2)
    {
        from = Math.Max(from, 0);
        to = Math.Min(to, l.ground.Length - 1);
        if (to - from < 2) return l;
        var g = l.ground.ToArray();
        for (int pass = 0; pass < passes; pass++)
        {
            var prev = (Vector2[])g.Clone();
            for (int i = from + 1; i < to; i++)
                g[i] = Round(new Vector2(prev[i].X, 0.25f * prev[i - 1].Y + 0.5f * prev[i].Y + 0.25f * prev[i + 1].Y));
        }
        return l with { ground = g.ToImmutableArray() };
    }

    /// <summary>Lengthens the level: the ground runs on down its last slope and the finish moves on as far.</summary>
    public static EditorLevel ExtendPastFinish(EditorLevel l, float length)
    {
        if (length <= 0) return l;
        var last = l.ground[^1];
        var before = l.ground.Length > 1 ? l.ground[^2] : last - new Vector2(2, -0.25f);
        float slope = (last.Y - before.Y) / MathF.Max(last.X - before.X, 0.01f);
        // A level that climbs at its end is made to fall there instead, so the added part rolls.
        if (slope > -0.1f) slope = -0.25f;
        var g = l.ground.ToBuilder();
        int n = (int)MathF.Ceiling(length / BrushStep);
        for (int k = 1; k <= n && g.Count < LevelReader.MaxOutlinePoints; k++)
            g.Add(Round(new Vector2(last.X + k * BrushStep, last.Y + slope * k * BrushStep)));
        return l with { ground = g.ToImmutable(), finishX = Round(l.finishX + n * BrushStep) };
    }

    // --- objects ----------------------------------------------------------------------------------

    /// <summary>A fresh object of the kind at the place clicked: on the ground (its default lift) when near it, else at that height.</summary>
    public static EditorObject NewObject(EditorLevel l, string kind, string zombieKind, Vector2 at)
    {
        at = Round(at);
        float ground = l.GroundAt(at.X);
        var o = new EditorObject { kind = kind, zombieKind = kind == LevelObject.Zombie ? zombieKind : "", x = at.X };
        float lift = at.Y - ground;
        if (lift > EditorObject.DefaultAbove(kind) + 1f) o = o with { above = Round(MathF.Min(lift, 50f)) };
        return o;
    }

    public static EditorLevel Place(EditorLevel l, EditorObject o) => l with { objects = l.objects.Add(o) };

    public static EditorLevel SetObject(EditorLevel l, int i, EditorObject o)
        => i < 0 || i >= l.objects.Length ? l : l with { objects = l.objects.SetItem(i, o) };

    /// <summary>Moves objects by <paramref name="by"/>: a fixed height moves with them, a lift above the ground changes (never below it).</summary>
    public static EditorLevel Move(EditorLevel l, IReadOnlyCollection<int> which, Vector2 by)
    {
        var list = l.objects.ToBuilder();
        foreach (int i in which)
        {
            if (i < 0 || i >= list.Count) continue;
            var o = list[i];
            o = o with { x = Round(o.x + by.X) };
            if (o.y is { } y) o = o with { y = Round(y + by.Y) };
            else if (by.Y != 0)
            {
                float above = Round(Math.Clamp((o.above ?? EditorObject.DefaultAbove(o.kind)) + by.Y, 0f, 50f));
                o = o with { above = above == EditorObject.DefaultAbove(o.kind) ? null : above };
            }
            list[i] = o;
        }
        return l with { objects = list.ToImmutable() };
    }

    /// <summary>Moves one object so its first member stands at <paramref name="at"/>.</summary>
    public static EditorLevel MoveTo(EditorLevel l, int i, Vector2 at)
    {
        if (i < 0 || i >= l.objects.Length) return l;
        var now = l.objects[i].MemberAt(l.ground, 0);
        var moved = Move(l, new[] { i }, Vector2.Zero with { X = Round(at.X) - now.X });
        var o = moved.objects[i];
        float lift = Round(at.Y - moved.GroundAt(o.x));
        o = o.y is not null ? o with { y = Round(at.Y) } : o with { above = Math.Clamp(lift, 0, 50) == EditorObject.DefaultAbove(o.kind) ? null : Math.Clamp(lift, 0, 50) };
        return SetObject(moved, i, o);
    }

    public static EditorLevel Delete(EditorLevel l, IReadOnlyCollection<int> which)
    {
        var keep = ImmutableArray.CreateBuilder<EditorObject>();
        for (int i = 0; i < l.objects.Length; i++)
            if (!which.Contains(i)) keep.Add(l.objects[i]);
        return l with { objects = keep.ToImmutable() };
    }

    /// <summary>Copies of the objects a little to the right, appended (their indices follow the level's last).</summary>
    public static EditorLevel Duplicate(EditorLevel l, IReadOnlyCollection<int> which, float dx = 2f)
    {
        var list = l.objects.ToBuilder();
        foreach (int i in which.OrderBy(i => i))
        {
            if (i < 0 || i >= l.objects.Length) continue;
            list.Add(l.objects[i] with { x = Round(l.objects[i].x + dx) });
        }
        return l with { objects = list.ToImmutable() };
    }

    // --- markers and settings ---------------------------------------------------------------------

    public static EditorLevel SetStart(EditorLevel l, Vector2 at) => l with { machineStart = Round(at) };

    public static EditorLevel SetFinish(EditorLevel l, float x) => l with { finishX = Round(x) };

    public static EditorLevel SetSettings(EditorLevel l, string? name = null, string? sky = null, string? particleFxName = null, float? expectedSeconds = null)
        => l with
        {
            name = name ?? l.name,
            sky = sky ?? l.sky,
            particleFxName = particleFxName ?? l.particleFxName,
            expectedSeconds = expectedSeconds ?? l.expectedSeconds,
        };

    public static EditorLevel MarkVerified(EditorLevel l, float seconds, IReadOnlyList<int> fitting)
        => l with { verified = new LevelVerified(Round(seconds), fitting.ToArray()) };
}
