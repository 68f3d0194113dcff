using System.Globalization;

namespace Pellmark;

/// <summary>
/// The scene "Editor": My levels, and the level being edited drawn as in a run (sky, ground and objects
/// from the game's own builders) under the grid and the editor's marks, with the tool bar, the palette,
/// the side panel and the line of news under the canvas. It keeps nothing itself: the state is
/// <see cref="EditorSession"/>'s, so a test play comes back to the same view.
/// </summary>
public static class EditorScene
{
    public const string Name = "Editor";

    /// <summary>The palette: every zombie kind, then the other objects.</summary>
    public static readonly (string kind, string zombie, string caption)[] Palette =
    {
        (LevelObject.Zombie, "Simple", "SIMPLE"), (LevelObject.Zombie, "Big", "BIG"), (LevelObject.Zombie, "Circle", "CIRCLE"),
        (LevelObject.Zombie, "Soft", "SOFT"), (LevelObject.Zombie, "Strong", "STRONG"), (LevelObject.Zombie, "Crawling", "CRAWLER"),
        (LevelObject.Zombie, "Friend", "FRIEND"), (LevelObject.Zombie, "Block", "BLOCK"), (LevelObject.Coin, "", "COIN"),
        (LevelObject.Rocket, "", "ROCKET"), (LevelObject.RocketLauncher, "", "LAUNCHER"), (LevelObject.TimedBlast, "", "BLAST"),
    };

    public static void Register() => SceneManager.Register(Name, Build);

    /// <summary>Opens the editor from the garage: My levels.</summary>
    public static void OpenList()
    {
        EditorSession.Reset(clearView: false);
        SceneManager.LoadScene(Name);
    }

    /// <summary>Opens the editor at the start (<c>--editor [FILE]</c>): a level file, or My levels for an empty path.</summary>
    public static void OpenAtStart(string path)
    {
        EditorSession.Reset(clearView: true);
        if (path.Length > 0 && !EditorSession.OpenExternal(path)) Log.Warning(EditorSession.message);
        SceneManager.LoadScene(Name);
    }

    public static void Build()
    {
        // Nothing in the editor moves: the level stands still as drawn until a test play.
        Time.timeScale = 0f;
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0, 0, Camera.DefaultZ);
        camGo.AddComponent<Camera>(c =>
        {
            c.orthographicSize = EditorSession.viewHalfHeight;
            c.backgroundColor = Pellmark.Palette.Sky;
        });
        var tools = camGo.AddComponent<EditorTools>();
        camGo.AddComponent<EditorGrid>(g =>
        {
            g.sortingOrder = 7000;
            g.unit = EditorSession.gridUnit;
        });
        camGo.AddComponent<EditorOverlay>(o => o.sortingOrder = 8000);
        new GameObject("Editor World").AddComponent<EditorWorld>();

        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        var screen = canvasGo.AddComponent<EditorScreen>();
        screen.tools = tools;
        screen.BuildAll(canvasGo.transform);

        // Back from a test play: the same level, view, selection and history; a win from the start marks it.
        EditorSession.CameBack();
        if (EditorSession.doc is { } doc && !EditorSession.viewSet) EditorTools.View.Frame(doc.level);
        EditorTools.View.Apply();
        screen.OfferRecovery();
        screen.Refresh();
        Log.Info(EditorSession.doc is { } open ? $"Level editor open on \"{Log.OneLine(open.level.name, 80)}\"" : "Level editor open on My levels");
    }

    /// <summary>The level as the builders take it, whatever rules it breaks (a draft draws as far as it can).</summary>
    public static LevelData Loose(EditorLevel l)
    {
        var ground = new List<Vector2>();
        foreach (var p in l.ground)
            if (ground.Count == 0 || p.X >= ground[^1].X + LevelRules.MinPointGap) ground.Add(p);
        if (ground.Count < 2) ground = new List<Vector2> { new(-30, 0), new(30, 0) };
        var objects = new List<LevelObject>();
        int placed = 0;
        foreach (var o in l.objects)
        {
            if (!LevelObject.Kinds.Contains(o.kind) || (o.kind == LevelObject.Zombie && !LevelObject.ZombieKinds.Contains(o.zombieKind))) continue;
            int count = Math.Clamp(o.members, 1, LevelReader.MaxGroup);
            if ((placed += count) > LevelReader.MaxPlaced) break;
            var positions = new List<Vector2>();
            for (int k = 0; k < count; k++) positions.Add(o.MemberAt(ground, k));
            bool blast = o.kind is LevelObject.TimedBlast or LevelObject.RocketLauncher;
            objects.Add(new LevelObject
            {
                kind = o.kind,
                zombieKind = o.zombieKind,
                position = positions[0],
                count = count,
                spacing = o.spacing ?? 0,
                positions = positions,
                damage = blast ? o.damage : null,
                radius = blast ? o.radius : null,
                duration = blast && o.duration is > 0.05f ? o.duration : null,
            });
        }
        return new LevelData
        {
            name = l.name,
            sky = LevelBuilder.SkyThemes.Contains(l.sky) ? l.sky : "day",
            particleFxName = LevelBuilder.GroundEffects.Contains(l.particleFxName) ? l.particleFxName : "GroundGrass",
            expectedSeconds = l.expectedSeconds,
            groundOutline = ground,
            machineStart = l.machineStart,
            finishX = l.finishX,
            objects = objects,
        };
    }
}

/// <summary>The level's run looks in the editor, built again whenever the level changes (not during a drag).</summary>
public sealed class EditorWorld : Behaviour
{
    private int _builtVersion = -1;
    private EditorDocument? _builtDoc;
    private GameObject? _level, _sky;
    private string _builtSky = "";

    /// <summary>How many times the level was built (tests read it).</summary>
    public int builds { get; private set; }

    protected override void LateUpdate()
    {
        var doc = EditorSession.doc;
        if (doc is null || EditorSession.listOnly)
        {
            if (_level is not null) Clear();
            return;
        }
        if (doc == _builtDoc && doc.version == _builtVersion) return;
        if (EditorTools.current?.preview is not null) return;
        Rebuild(doc);
    }

    public void Rebuild(EditorDocument doc)
    {
        var data = EditorScene.Loose(doc.level);
        if (_level is not null) Destroy(_level);
        _level = LevelBuilder.Build(data, transform);
        if (_sky is null || _builtSky != data.sky)
        {
            if (_sky is not null) Destroy(_sky);
            _sky = LevelBuilder.BuildSky(data, transform);
            _sky.SetActive(true);
            _builtSky = data.sky;
        }
        _builtDoc = doc;
        _builtVersion = doc.version;
        builds++;
    }

    private void Clear()
    {
        if (_level is not null) Destroy(_level);
        if (_sky is not null) Destroy(_sky);
        _level = _sky = null;
        _builtDoc = null;
    }
}
