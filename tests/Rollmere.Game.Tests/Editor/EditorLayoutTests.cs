/*
 * Opens the editor over the real scene at four pairings of window and text size, walks it screen
 * by screen through its own buttons and back handler, and measures the labels on each. Click
 * brings up a screen, Take lets it settle and adds whatever does not fit to the shared Faults
 * list, and the last assertion reports them together. The order of steps matters: the session,
 * selection and open question left by one step are what the next one works on.
 */
using System.Numerics;

namespace Rollmere.Game.Tests.Editor;

/// <summary>
/// The editor's screens at the smallest and largest windows and text sizes: no label spills its box, and a
/// button's caption stays on one line. Measured with the headless text estimate, over the real scene.
/// </summary>
public sealed class EditorLayoutTests : FreshApp
{
    public EditorLayoutTests()
    {
        Preferences.Open(dataDir);
        LayerSetup.ApplyFile(Path.Combine(AppContext.BaseDirectory, "data", "layers.json"));
        GameData.Load();
        RollmereScene.Register();
    }

    /// <summary>
    /// The camera's window size is static and would carry over into later tests, so it is put back
    /// before the base class clears up.
    /// </summary>
    public override void Dispose()
    {
        Camera.screenWidth = 640;
        Camera.screenHeight = 960;
        base.Dispose();
    }

    private static readonly List<string> Faults = new();

    private static void Take(string screen)
    {
        Frames(2);
        foreach (var label in EngineObject.FindObjectsOfType<Text>())
        {
            if (!label.isActiveAndEnabled || string.IsNullOrWhiteSpace(label.text)) continue;
            var size = label.preferredSize;
            var box = label.rectTransform.rect;
            float px = label.rectTransform.scaleFactor;
            // Sizes are in canvas units, so the overrun is scaled to pixels before the 1.5
            // allowance: text 102 wide in a box of 100 passes at scale 0.5 (1 pixel over) and
            // fails at scale 1 (2 pixels over).
            if ((size.X - box.width) * px > 1.5f || (size.Y - box.height) * px > 1.5f)
                Faults.Add($"{screen}: \"{label.text}\" needs {size.X:F0}x{size.Y:F0} in a {box.width:F0}x{box.height:F0} box");
            // A caption of a button is one line.
            if (label.GetComponentInParent<Button>() is not null && size.Y > label.fontSize * label.appliedGrowth * 1.17f * 1.5f)
                Faults.Add($"{screen}: the caption \"{label.text}\" breaks into lines");
        }
    }

    private static void Click(string name)
    {
        // The failure text lists the active buttons, which tells a missing screen from a renamed
        // button.
        var b = EngineObject.FindObjectsOfType<Button>().FirstOrDefault(x => x.gameObject.name == name && x.gameObject.activeInHierarchy)
            ?? throw new Xunit.Sdk.XunitException($"no {name} among {string.Join(", ", EngineObject.FindObjectsOfType<Button>().Where(x => x.gameObject.activeInHierarchy).Select(x => x.gameObject.name))}; {EditorSession.doc?.unsaved} {EditorSession.listOnly}");
        // The pointer rests on the button for a frame before the press, and the press lasts a
        // frame, so each state is seen by the input code on its own.
        Input.SetPointerPosition(b.GetComponent<RectTransform>()!.screenRect.center);
        Frames(1);
        Input.SetButton(0, true);
        Frames(1);
        Input.SetButton(0, false);
        Frames(2);
    }

    [Theory]
    [InlineData(480, 720, 0.8f)]
    [InlineData(480, 720, 1.3f)]
    [InlineData(720, 1080, 1.0f)]
    [InlineData(1920, 1080, 1.3f)]
    public void Every_editor_screen_keeps_its_labels_inside_their_boxes(int width, int height, float textSize)
    {
        Camera.screenWidth = DeviceInfo.screenWidth = width;
        Camera.screenHeight = DeviceInfo.screenHeight = height;
        Preferences.SetFloat(GameSettings.TextSizeKey, textSize);
        Faults.Clear();
        var store = MyLevels.Open(dataDir);
        store.Add(EditorLevel.Template("Frost Line and the Very Long Valley of Echoes"));
        var rocket = EditorOps.NewObject(EditorLevel.Template("x"), LevelObject.Rocket, "", new Vector2(20, 3));
        string file = store.Add(EditorOps.Place(EditorLevel.Template("Rockets Over the Long Ridge"), rocket))!;

        EditorScene.OpenAtStart("");
        Frames(3);
        Take("My levels");
        Click("Delete");
        Take("the delete question");
        Click("Keep");

        Assert.True(EditorSession.Open(file));
        EditorSession.Apply("start", l => EditorOps.SetStart(l, l.machineStart - new Vector2(0, 2.2f)));
        EditorSession.tool = EditorTool.Ground;
        Frames(2);
        Take("the canvas with a broken rule and the level's settings");
        // Index 0 is the rocket placed above. The selection is changed directly, not by a click,
        // so the screen is told to refresh before it is measured.
        EditorSession.selection.Add(0);
        EditorSession.tool = EditorTool.Select;
        var screen = EngineObject.FindObjectsOfType<EditorScreen>().Single();
        screen.Refresh();
        Take("the canvas with a rocket chosen");
        EditorSession.gridUnit = 0.5f;
        EditorSession.snap = false;
        screen.Refresh();
        Take("the tool row with the grid at 0.5 and snap off");

        Assert.True(Application.backHandler!.Invoke());
        Take("the leave-unsaved question");
        Click("Stay");
        EditorSession.selection.Clear();
        screen.Refresh();
        Click("Rename");
        Take("the name entry");

        Assert.True(Faults.Count == 0, string.Join("\n", Faults));
    }
}
