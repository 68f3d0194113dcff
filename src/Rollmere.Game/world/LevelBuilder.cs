namespace Pellmark;

/// <summary>
/// Builds a level's content from its data: the ground ("Hill", with its "GroundMask"), the finish
/// line, the zombies under "ZombiesRoot" and the other placed objects from their templates; and,
/// separately, the sky behind it. Templates are registered elsewhere; a path nobody registered is
/// skipped with one warning per app run.
/// </summary>
public static class LevelBuilder
{
    /// <summary>The sky themes a level may name.</summary>
    public static IReadOnlyList<string> SkyThemes => SkyPainter.Names;

    /// <summary>The ground-hit effects a level may name (spawned from "FX/" + the name).</summary>
    public static readonly IReadOnlyList<string> GroundEffects = Pellmark.GroundEffects.Names;

    /// <summary>Height of the invisible walls at both ends of the ground, so nothing rolls off the world.</summary>
    public const float WallHeight = 40f;

    /// <summary>The flat ground added before a level's outline.</summary>
    public const float StartRun = 60f;

    /// <summary>The flat ground added after a level's outline: room for the roll-out while the result waits.</summary>
    public const float EndRun = 200f;

    /// <summary>How far the ground's body reaches below its lowest surface point.</summary>
    public const float GroundDepth = 30f;

    private static readonly HashSet<string> s_warned = new(StringComparer.Ordinal);

    static LevelBuilder() => AppRuntime.RegisterReset(() => s_warned.Clear());

    /// <summary>
    /// Ragdoll zombies further than this from the machine's start are built over the frames after the
    /// level's (<paramref name="spread"/> in <see cref="Build"/>): the run culls zombies beyond 40 units
    /// of the machine, and the machine cannot cover the margin before the last of them is built.
    /// </summary>
    public const float SpreadBeyond = 50f;

    /// <summary>
    /// The level's object: ground ("Hill", with "GroundMask"), "FinishLine", "ZombiesRoot" and the placed
    /// objects. With <paramref name="spread"/>, the far ragdoll zombies come a few a frame afterwards
    /// (<see cref="SpreadZombies"/>), so a run's start does not build them all in its one frame.
    /// </summary>
    public static GameObject Build(LevelData level, Transform? parent = null, bool spread = false)
    {
        GameObject root = null!;
        Templates.Batch(() =>
        {
            root = new GameObject("Level " + level.name);
            if (parent is not null) root.transform.SetParent(parent, false);
            var palette = GroundPalette.For(level.sky);
            BuildGround(level, palette, root.transform);
            BuildFinishLine(level, root.transform);
            var start = new GameObject("MachineStart", root.transform);
            start.transform.position = new Vector3(level.machineStart, 0);
            var zombiesRoot = new GameObject("ZombiesRoot", root.transform);
            var others = new GameObject("Objects", root.transform);
            var later = new List<(LevelObject o, int member)>();
            foreach (var o in level.objects)
            {
                var into = o.kind == LevelObject.Zombie ? zombiesRoot.transform : others.transform;
                if (!Templates.Has(o.templatePath))
                {
                    Place(o, 0, into);
                    continue;
                }
                for (int k = 0; k < o.positions.Count; k++)
                {
                    if (spread && Spreadable(o) && MathF.Abs(o.positions[k].X - level.machineStart.X) > SpreadBeyond) later.Add((o, k));
                    else Place(o, k, into);
                }
            }
            if (later.Count > 0)
            {
                // Nearest first, so the order of building follows the order the machine meets them in.
                var from = level.machineStart.X;
                var ordered = later.OrderBy(e => MathF.Abs(e.o.positions[e.member].X - from)).ToList();
                root.AddComponent<SpreadZombies>(z =>
                {
                    z.pending = ordered;
                    z.parent = zombiesRoot.transform;
                });
            }
        });
        return root;
    }

    // Blocks are never culled, so they stay in the level's first frame like every other object.
    private static bool Spreadable(LevelObject o) => o.kind == LevelObject.Zombie && o.zombieKind != "Block";

    /// <summary>The level's background, inactive until the level is chosen.</summary>
    public static GameObject BuildSky(LevelData level, Transform? parent = null)
    {
        GameObject sky = null!;
        Templates.Batch(() =>
        {
            sky = SkyPainter.Build(level.sky, parent);
            sky.SetActive(false);
        });
        return sky;
    }

    /// <summary>Places the entry's member <paramref name="member"/>; null (with one warning per path) for a template nobody registered.</summary>
    internal static GameObject? Place(LevelObject o, int member, Transform parent)
    {
        string path = o.templatePath;
        if (!Templates.Has(path))
        {
            if (s_warned.Add(path)) Log.Warning($"Level objects need the template '{path}', which is not registered; they are left out");
            return null;
        }
        var made = Templates.Instantiate(path, new Vector3(o.positions[member], 0), 0f, parent);
        made.AddComponent<LevelPlacement>(p =>
        {
            p.data = o;
            p.member = member;
        });
        return made;
    }

    // --- the ground --------------------------------------------------------------------------------

    private static void BuildGround(LevelData level, GroundPalette palette, Transform parent)
    {
        var surface = Extended(level.groundOutline);
        var hill = new GameObject("Hill", parent) { tag = "Hill" };
        foreach (var piece in SolidPieces(surface)) hill.AddComponent<PolygonCollider2D>(c => c.points = piece);
        hill.AddComponent<MeshFilter>(f => f.mesh = GroundMesh(surface, palette));
        hill.AddComponent<MeshRenderer>(r => r.sortingOrder = 0);

        // The ground's own shape, which clips the marks the spikes leave.
        var mask = new GameObject("GroundMask", hill.transform);
        var outline = GroundPolygon(surface);
        var maskMesh = new Mesh();
        PolygonMesh.Fill(maskMesh, outline, Color.white);
        mask.AddComponent<MeshFilter>(f => f.mesh = maskMesh);
        mask.AddComponent<SpriteMask>(m => m.maskType = SpriteMaskType.CustomMesh);
    }

    /// <summary>
    /// The surface with a flat run beyond each end, so the camera never sees the ground stop and
    /// the machine rolls out freely after the finish.
    /// </summary>
    internal static Vector2[] Extended(IReadOnlyList<Vector2> surface)
    {
        var run = new Vector2[surface.Count + 2];
        run[0] = surface[0] - new Vector2(StartRun, 0);
        for (int i = 0; i < surface.Count; i++) run[i + 1] = surface[i];
        run[^1] = surface[^1] + new Vector2(EndRun, 0);
        return run;
    }

    /// <summary>Thickness of the walls at the ends of the ground.</summary>
    public const float WallThickness = 4f;

    /// <summary>
    /// The ground as solid pieces: one four-sided slab under each surface segment, down to the
    /// ground's bottom, and a thick wall rising at each end. A body pushed into a slab is pushed back
    /// out through the surface; a thin two-sided edge would instead hold a part that got under it
    /// there, and with it anything jointed to that part.
    /// </summary>
    internal static List<Vector2[]> SolidPieces(IReadOnlyList<Vector2> surface)
    {
        float bottom = Bottom(surface);
        var pieces = new List<Vector2[]>(surface.Count + 1);
        for (int i = 1; i < surface.Count; i++)
        {
            var a = surface[i - 1];
            var b = surface[i];
            pieces.Add(new[] { a, new Vector2(a.X, bottom), new Vector2(b.X, bottom), b });
        }
        var first = surface[0];
        var last = surface[^1];
        pieces.Add(Box(first.X - WallThickness, first.X, bottom, first.Y + WallHeight));
        pieces.Add(Box(last.X, last.X + WallThickness, bottom, last.Y + WallHeight));
        return pieces;
    }

    private static Vector2[] Box(float left, float right, float low, float high) =>
        new[] { new Vector2(left, low), new Vector2(right, low), new Vector2(right, high), new Vector2(left, high) };

    /// <summary>The ground as a closed outline: the surface and a flat bottom below its lowest point.</summary>
    internal static Vector2[] GroundPolygon(IReadOnlyList<Vector2> surface)
    {
        float bottom = Bottom(surface);
        var outline = new Vector2[surface.Count + 2];
        for (int i = 0; i < surface.Count; i++) outline[i] = surface[i];
        outline[^2] = new Vector2(surface[^1].X, bottom);
        outline[^1] = new Vector2(surface[0].X, bottom);
        return outline;
    }

    private static float Bottom(IReadOnlyList<Vector2> surface)
    {
        float low = float.MaxValue;
        foreach (var p in surface) low = MathF.Min(low, p.Y);
        return low - GroundDepth;
    }

    /// <summary>
    /// The ground drawn as bands under the surface, each following it at a fixed depth: a dark
    /// outline, a light grass lip, grass, a dark seam, soil with one darker stratum, fading darker to the bottom.
    /// </summary>
    internal static Mesh GroundMesh(IReadOnlyList<Vector2> surface, GroundPalette c)
    {
        float bottom = Bottom(surface);
        // Depth of each row under the surface, and its colour; pairs of rows with the same depth start a new band.
        var rows = new (float depth, Color color)[]
        {
            (0f, c.ink), (0.12f, c.ink),
            (0.12f, c.lip), (0.3f, c.grass),
            (0.3f, c.grass), (0.85f, c.grassDark),
            (0.85f, c.ink), (0.95f, c.ink),
            (0.95f, c.soil), (2.6f, c.soil),
            (2.6f, c.soilDark), (2.9f, c.soilDark),
            (2.9f, c.soil), (6f, c.soil),
            (6f, c.soil), (float.PositiveInfinity, c.soilDeep),
        };
        int per = rows.Length;
        int n = surface.Count;
        var vertices = new Vector3[n * per];
        var colors = new Color[n * per];
        var tris = new List<int>((n - 1) * (per / 2) * 6);
        for (int i = 0; i < n; i++)
        {
            var p = surface[i];
            for (int k = 0; k < per; k++)
            {
                float y = float.IsPositiveInfinity(rows[k].depth) ? bottom : MathF.Max(bottom, p.Y - rows[k].depth);
                vertices[i * per + k] = new Vector3(p.X, y, 0);
                colors[i * per + k] = rows[k].color;
            }
            if (i == 0) continue;
            int a = (i - 1) * per, b = i * per;
            for (int k = 0; k < per; k += 2)
                tris.AddRange(new[] { a + k, b + k, a + k + 1, a + k + 1, b + k, b + k + 1 });
        }
        var mesh = new Mesh { name = "Ground", vertices = vertices, colors = colors, triangles = tris.ToArray() };
        mesh.RecalculateBounds();
        return mesh;
    }

    // --- the finish line ---------------------------------------------------------------------------

    private static Color Ink => Palette.Ink;

    private static void BuildFinishLine(LevelData level, Transform parent)
    {
        float ground = level.GroundHeightAt(level.finishX);
        var finish = new GameObject("FinishLine", parent);
        finish.transform.position = new Vector3(level.finishX, ground, 0);

        // A chequered post with a banner on top: reads as a finish at any zoom.
        const float height = 7f, width = 0.5f, cell = 0.5f;
        var post = new GameObject("Post", finish.transform);
        post.transform.localPosition = new Vector3(0, height / 2, 0);
        post.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = Sprite.Rect(new Vector2(width, height), Color.white, 0.08f, Ink);
            r.sortingOrder = -5;
        });
        int cells = (int)(height / cell);
        for (int i = 0; i < cells; i += 2)
        {
            var square = new GameObject("Check", post.transform);
            square.transform.localPosition = new Vector3(0, -height / 2 + cell * (i + 0.5f), 0);
            square.AddComponent<SpriteRenderer>(r =>
            {
                r.sprite = Sprite.Rect(new Vector2(width - 0.1f, cell), Ink);
                r.sortingOrder = -4;
            });
        }
        var flag = new GameObject("Banner", finish.transform);
        flag.transform.localPosition = new Vector3(1.6f, height - 0.9f, 0);
        flag.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = Sprite.RoundedRect(new Vector2(3.2f, 1.4f), 0.2f, Palette.Hub, 0.1f, Ink);
            r.sortingOrder = -4;
        });
        var text = new GameObject("Label", flag.transform);
        text.transform.localPosition = new Vector3(0, -0.05f, 0);
        text.AddComponent<WorldText>(t =>
        {
            t.text = "FINISH";
            t.fontSize = 0.7f;
            t.color = Color.white;
            t.shadowColor = Ink;
            t.sortingOrder = -3;
        });
        // A chalk line across the ground where the finish counts.
        var line = new GameObject("Line", finish.transform);
        line.transform.localPosition = new Vector3(0, -0.45f, 0);
        line.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = Sprite.Rect(new Vector2(0.18f, 0.9f), Color.white.WithAlpha(0.85f));
            r.sortingOrder = 1;
        });
    }
}

/// <summary>
/// The level's far zombies, built a few each frame after the level, nearest to the machine's start first;
/// each joins the controller's lists (and its culling) as it is made.
/// </summary>
public sealed class SpreadZombies : Behaviour
{
    /// <summary>Zombies built a frame: about 0.7 ms each.</summary>
    public const int PerFrame = 4;

    public List<(LevelObject o, int member)> pending = new();
    public Transform? parent;
    private int _next;

    /// <summary>How many are still to be built.</summary>
    public int left => pending.Count - _next;

    protected override void Update() => BuildSome(PerFrame);

    /// <summary>Builds every one still waiting (for scenes that take the level's zombies over at once).</summary>
    public void BuildAll() => BuildSome(int.MaxValue);

    private void BuildSome(int count)
    {
        if (parent is null || !Exists(parent.gameObject))
        {
            _next = pending.Count;
            return;
        }
        int end = (int)Math.Min(pending.Count, (long)_next + count);
        if (_next >= end) return;
        var made = new List<GameObject>(end - _next);
        Templates.Batch(() =>
        {
            for (; _next < end; _next++)
            {
                var (o, member) = pending[_next];
                if (LevelBuilder.Place(o, member, parent) is { } go) made.Add(go);
            }
        });
        foreach (var go in made)
        {
            // Whole before a weapon or a blast can meet it: a zombie's hit points are set in its Start.
            go.StartNow();
            GameController.instance?.Adopt(go);
        }
        if (_next >= pending.Count) enabled = false;
    }
}

/// <summary>Marks an object the level placed, with its entry, so its components can read per-object settings.</summary>
public sealed class LevelPlacement : Component
{
    /// <summary>The level entry this object came from.</summary>
    public LevelObject? data;

    /// <summary>Its position in the entry's group, from 0.</summary>
    public int member;
}

/// <summary>The ground's colours for a sky theme: grass, sand, snow, ice, scorched rock or ash over its soil.</summary>
internal sealed record GroundPalette
{
    [Field("the outline along the surface and the seam under the grass", Required = true)]
    public Color ink { get; init; }

    [Field("the light lip along the top of the grass", Required = true)]
    public Color lip { get; init; }

    [Field("the grass (or sand, snow, ice, rock, ash) at its top", Required = true)]
    public Color grass { get; init; }

    [Field("the grass at its bottom, the colour fading down to it", Required = true)]
    public Color grassDark { get; init; }

    [Field("the soil", Required = true)]
    public Color soil { get; init; }

    [Field("the soil deep down, and with the soil the darker stratum's colour", Required = true)]
    public Color soilDeep { get; init; }

    public Color soilDark => Color.Lerp(soil, soilDeep, 0.45f);

    /// <summary>Each sky's ground, from skies.json.</summary>
    public static GroundPalette For(string sky) => SkyPainter.For(sky).ground;
}
