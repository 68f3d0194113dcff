/*
 * Turns a level's JSON, from a file or from text, into a checked LevelData or throws at the first
 * broken rule, so a caller never gets a half-checked level. Both entry points parse and then share
 * one private Read. That reads the ground outline first, because the start, the finish and the
 * placed objects are then measured against it. LevelRules holds the geometric checks and keeps no
 * state; it reports through the DataReader it is handed, which carries the level's shown name.
 */
using System.Text.Json;

namespace Pellmark;

/// <summary>Reads one level file and checks it with the level rules below.</summary>
internal static class LevelReader
{
    /// <summary>Fields every placed object may have, then the extra ones of its kind.</summary>
    private static readonly Dictionary<string, string[]> KindFields = LevelObject.Kinds.ToDictionary(k => k, DataFields.NamesForKind<LevelObject>, StringComparer.Ordinal);

    /// <summary>How high above the ground an object placed by x alone sits, by kind.</summary>
    private static float DefaultLift(string kind) => kind switch
    {
        LevelObject.Coin => 1.5f,
        LevelObject.Rocket => 0.6f,
        LevelObject.TimedBlast => 0.8f,
        _ => 0f,
    };

    /// <summary>The largest group a level may place in one entry.</summary>
    public const int MaxGroup = 100;

    /// <summary>The most objects one level may place: far beyond any crowd the game can play, short of one that stalls the start.</summary>
    public const int MaxPlaced = 1000;

    /// <summary>The most ground points: the ground's mask is cut into triangles at the start, which takes time with the count.</summary>
    public const int MaxOutlinePoints = 5000;

    /// <summary>How far from the origin a level may reach, in world units: the physics keeps its precision well inside this.</summary>
    public const float MaxCoordinate = 100000f;

    public static LevelData Read(string fullPath, string shownName, RocketSettings rocketDefaults, IReadOnlyList<string> skies)
    {
        var r = new DataReader(shownName);
        // The parsed document is disposed when this method returns, so nothing in the returned
        // level may hold on to a JsonElement; values are copied out as strings, numbers and lists.
        using var doc = r.Parse(fullPath);
        return Read(r, doc.RootElement, shownName, rocketDefaults, skies);
    }

    /// <summary>Checks a level's text with the same rules, as the editor does on every change.</summary>
    public static LevelData ReadText(string text, string shownName, RocketSettings rocketDefaults, IReadOnlyList<string> skies)
    {
        var r = new DataReader(shownName);
        using var doc = r.ParseText(text);
        return Read(r, doc.RootElement, shownName, rocketDefaults, skies);
    }

    /// <summary>
    /// The order matters: the outline must have passed its own rules before heights are looked up
    /// on it, and the start is checked before the finish, whose lower limit is counted from the
    /// start's x.
    /// </summary>
    private static LevelData Read(DataReader r, JsonElement root, string shownName, RocketSettings rocketDefaults, IReadOnlyList<string> skies)
    {
        r.Object(root, "", DataFields.Names<LevelData>());

        var outline = ReadOutline(r, root);
        var start = r.Point(r.Required(root, "", "machineStart", "the machine's start point [x, y]"), "machineStart");
        float finishX = r.Number(root, "", "finishX");
        LevelRules.StartStandsOnTheGround(r, outline, start);
        LevelRules.FinishLiesAhead(r, outline, start, finishX);

        var level = new LevelData
        {
            name = r.Text(root, "", "name"),
            file = shownName,
            sky = r.OneOf(root, "", "sky", skies),
            particleFxName = r.OneOf(root, "", "particleFxName", LevelBuilder.GroundEffects),
            expectedSeconds = r.Number(root, "", "expectedSeconds", min: 1, max: 300),
            groundOutline = outline,
            machineStart = start,
            finishX = finishX,
            verified = r.Has(root, "verified") ? ReadVerified(r, root.GetProperty("verified")) : null,
        };

        var objects = new List<LevelObject>();
        if (r.Has(root, "objects"))
        {
            var list = r.Array(root, "", "objects", 0);
            int i = 0, placed = 0;
            foreach (var o in list.EnumerateArray())
            {
                string at = DataReader.Index("objects", i);
                var made = ReadObject(r, o, at, outline, rocketDefaults);
                // A group counts by its members: ten groups of 100 reach 1000 and pass, and a
                // single coin after them brings the total to 1001 and fails at its own entry. The
                // entry is read before it is counted, but MaxGroup keeps that extra work small.
                placed += made.count;
                if (placed > MaxPlaced) throw r.Fail(at, $"expected at most {MaxPlaced} placed objects in a level, this entry brings it to {placed}");
                objects.Add(made);
                i++;
            }
        }
        // The level above was built without objects; this copy adds them, and the list is empty
        // when the file has no "objects".
        return level with { objects = objects };
    }

    /// <summary>The mark of a level won from its start in the editor's test play: the time and the fitting.</summary>
    private static LevelVerified ReadVerified(DataReader r, JsonElement v)
    {
        r.Object(v, "verified", "seconds", "fitting");
        float seconds = r.Number(v, "verified", "seconds", min: 0, max: 100000);
        var list = r.Array(v, "verified", "fitting", 0);
        if (list.GetArrayLength() > 6) throw r.Fail("verified.fitting", $"expected at most 6 mounts, got {list.GetArrayLength()}");
        var fitting = new List<int>();
        int i = 0;
        foreach (var w in list.EnumerateArray())
        {
            // The kind is tested first because TryGetInt32 throws on a value that isn't a number.
            // On a number it returns false for a fraction such as 1.5 or one too large for an int,
            // so those end in the same message.
            if (w.ValueKind != JsonValueKind.Number || !w.TryGetInt32(out int k) || k < -1 || k > 5)
                throw r.Fail(DataReader.Index("verified.fitting", i), "expected a weapon index from -1 (an empty mount) to 5");
            fitting.Add(k);
            i++;
        }
        return new LevelVerified(seconds, fitting);
    }

    private static List<Vector2> ReadOutline(DataReader r, JsonElement root)
    {
        var list = r.Array(root, "", "groundOutline", 2);
        // The count is checked before any point is read, so an oversized outline is refused
        // without working through it.
        if (list.GetArrayLength() > MaxOutlinePoints) throw r.Fail("groundOutline", $"expected at most {MaxOutlinePoints} points, got {list.GetArrayLength()}");
        var points = new List<Vector2>();
        int i = 0;
        foreach (var p in list.EnumerateArray())
        {
            string at = DataReader.Index("groundOutline", i);
            var v = r.Point(p, at);
            LevelRules.WithinTheWorld(r, v, at);
            // The new point is compared with the last one accepted, so it joins the list only
            // after passing. The strictly growing x this ensures is what GroundLine.HeightAt needs
            // for its binary search and for dividing by the x gap between two points.
            LevelRules.GroundRunsLeftToRight(r, points, v, at);
            points.Add(v);
            i++;
        }
        return points;
    }

    private static LevelObject ReadObject(DataReader r, JsonElement o, string at, List<Vector2> outline, RocketSettings rocketDefaults)
    {
        if (o.ValueKind != JsonValueKind.Object) throw r.Fail(at, "expected an object { \"kind\": ..., \"x\": ... }");
        string kind = r.OneOf(o, at, "kind", LevelObject.Kinds);
        // The kind has to be known by now, since it picks the field names that apply. The lookup
        // can't miss: the keys are built from the same LevelObject.Kinds that the kind was just
        // matched against.
        r.Object(o, at, KindFields[kind]);

        string zombieKind = kind == LevelObject.Zombie ? r.OneOf(o, at, "zombieKind", LevelObject.ZombieKinds) : "";
        float x = r.Number(o, at, "x");
        bool onGround = !r.Has(o, "y");
        if (!onGround && r.Has(o, "above")) throw r.Fail(DataReader.Join(at, "above"), "expected either \"y\" or \"above\", not both");
        // With a fixed "y" this value goes unused: the height comes from y0 and the object's above
        // is stored as 0.
        float lift = r.Number(o, at, "above", DefaultLift(kind), min: 0, max: 50);
        int count = r.Integer(o, at, "count", fallback: 1, min: 1, max: MaxGroup);
        // A null fallback makes spacing required for a group, while a single object falls back to
        // 0, which the lower minimum lets through.
        float spacing = r.Number(o, at, "spacing", count > 1 ? null : 0f, min: count > 1 ? 0.2f : 0f, max: 50);

        var positions = new List<Vector2>(count);
        float y0 = onGround ? GroundLine.HeightAt(outline, x) + lift : r.Number(o, at, "y", min: -MaxCoordinate, max: MaxCoordinate);
        for (int k = 0; k < count; k++)
        {
            // Each x is worked out from the first rather than by adding up, so rounding doesn't
            // build up along the row. With x 10, count 3 and spacing 2 the members stand at 10, 12
            // and 14; on the ground each gets the surface height at its own x plus the lift,
            // otherwise they share y0.
            float xk = x + k * spacing;
            positions.Add(new Vector2(xk, onGround ? GroundLine.HeightAt(outline, xk) + lift : y0));
        }
        LevelRules.ObjectStaysOverTheGround(r, outline, positions, at);

        RocketSettings? rocket = null;
        // The rocket stays null unless the entry sets at least one flight field, and RocketFrom
        // then hands back the shared settings.
        if (kind == LevelObject.Rocket && System.Array.Exists(DataFields.Names<RocketSettings>(), f => r.Has(o, f)))
            rocket = GameDataLoader.ReadRocket(r, o, at, rocketDefaults);

        // True for launchers as well as timed blasts. An override left null makes WeaponFrom keep
        // the shared value of each upgrade step.
        bool blast = kind is LevelObject.TimedBlast or LevelObject.RocketLauncher;
        return new LevelObject
        {
            kind = kind,
            zombieKind = zombieKind,
            x = x,
            y = onGround ? null : y0,
            above = onGround ? lift : 0f,
            position = positions[0],
            count = count,
            spacing = spacing,
            positions = positions,
            rocket = rocket,
            damage = blast && r.Has(o, "damage") ? r.Number(o, at, "damage", min: 0) : null,
            radius = blast && r.Has(o, "radius") ? r.Number(o, at, "radius", min: 0) : null,
            duration = blast && r.Has(o, "duration") ? r.Number(o, at, "duration", min: 0.05f) : null,
        };
    }
}

/// <summary>The checks on a level's shape and placements.</summary>
internal static class LevelRules
{
    /// <summary>Ground points closer than this make a degenerate edge for the physics.</summary>
    public const float MinPointGap = 0.05f;

    /// <summary>How far the ground must run on past the finish, for the roll-out after a win.</summary>
    public const float RollOut = 30f;

    /// <summary>
    /// Each axis is limited separately and the limit itself is allowed, so [100000, 100000] passes.
    /// Only ground points are checked here; the start, the finish and the objects are held to the
    /// ground's span in x by their own rules.
    /// </summary>
    public static void WithinTheWorld(DataReader r, Vector2 p, string at)
    {
        // Past this, heights between points overflow to infinity and positions come out as NaN.
        if (MathF.Abs(p.X) > LevelReader.MaxCoordinate || MathF.Abs(p.Y) > LevelReader.MaxCoordinate)
            throw r.Fail(at, $"expected a point within {DataReader.Show(LevelReader.MaxCoordinate)} of the origin, got [{DataReader.Show(p.X)}, {DataReader.Show(p.Y)}]");
    }

    public static void GroundRunsLeftToRight(DataReader r, List<Vector2> before, Vector2 p, string at)
    {
        if (before.Count == 0) return;
        var last = before[^1];
        if (p.X <= last.X)
            throw r.Fail(at, $"expected x greater than the previous point's {DataReader.Show(last.X)}: the ground runs left to right, got {DataReader.Show(p.X)}");
        // The gap is the straight distance, not the step in x: after [0, 0], the point [0.03, 0]
        // is too close, but [0.03, 1] passes as a steep edge.
        if (Vector2.Distance(p, last) < MinPointGap)
            throw r.Fail(at, $"expected at least {DataReader.Show(MinPointGap)} from the previous point");
    }

    public static void StartStandsOnTheGround(DataReader r, List<Vector2> ground, Vector2 start)
    {
        // This comes before the height lookup because HeightAt extends the ends flat and would
        // give a plausible height for an x off the ground.
        if (start.X < ground[0].X + 2f || start.X > ground[^1].X)
            throw r.Fail("machineStart[0]", $"expected an x over the ground, from {DataReader.Show(ground[0].X + 2f)} to {DataReader.Show(ground[^1].X)}, got {DataReader.Show(start.X)}");
        float h = GroundLine.HeightAt(ground, start.X);
        // Over ground at height 5 the centre may be from y 6 to y 25, both included.
        if (start.Y < h + 1f || start.Y > h + 20f)
            throw r.Fail("machineStart[1]", $"expected a y from 1 to 20 above the ground there ({DataReader.Show(h + 1f)} to {DataReader.Show(h + 20f)}), got {DataReader.Show(start.Y)}");
    }

    /// <summary>
    /// On ground from x 0 to 100 with the start at 5, the finish may lie from 15 to 70. Together
    /// with the start's 2-unit margin, this means a level needs at least 42 units of ground.
    /// </summary>
    public static void FinishLiesAhead(DataReader r, List<Vector2> ground, Vector2 start, float finishX)
    {
        if (finishX < start.X + 10f)
            throw r.Fail("finishX", $"expected at least 10 past the machine's start ({DataReader.Show(start.X + 10f)}), got {DataReader.Show(finishX)}");
        if (finishX > ground[^1].X - RollOut)
            throw r.Fail("finishX", $"expected the ground to run on {DataReader.Show(RollOut)} past the finish (finishX at most {DataReader.Show(ground[^1].X - RollOut)}), got {DataReader.Show(finishX)}");
    }

    public static void ObjectStaysOverTheGround(DataReader r, List<Vector2> ground, List<Vector2> positions, string at)
    {
        for (int k = 0; k < positions.Count; k++)
        {
            var p = positions[k];
            string where = positions.Count > 1 ? $" (group member {k + 1} at x {DataReader.Show(p.X)})" : "";
            // The first member stands at the entry's own x, so the fault is put on "x"; a later
            // one is out because the row is too long, so it goes on "count". On ground ending at
            // 100, x 95 with count 4 and spacing 3 fails at member 3, at x 101.
            if (p.X < ground[0].X || p.X > ground[^1].X)
                throw r.Fail(DataReader.Join(at, k == 0 ? "x" : "count"), $"expected a place over the ground, x from {DataReader.Show(ground[0].X)} to {DataReader.Show(ground[^1].X)}{where}, got {DataReader.Show(p.X)}");
            float h = GroundLine.HeightAt(ground, p.X);
            // The 0.01 leaves room for rounding. Only a fixed y can fail here, since a lift is at
            // least 0; in a group, the ground may rise above the shared height at a later member.
            if (p.Y < h - 0.01f)
                throw r.Fail(DataReader.Join(at, "y"), $"expected a y on or above the ground there ({DataReader.Show(h)}){where}, got {DataReader.Show(p.Y)}");
        }
    }
}
