using System.Numerics;
using Rollmere.Game.Tests.Game;

namespace Rollmere.Game.Tests.Garage;

/// <summary>The real scene from the shipped data, opened in the garage with a stored progress, and a scripted pointer.</summary>
public abstract class GarageScene : FreshApp
{
    protected readonly RecordingAnalytics analytics = new();

    protected GarageScene()
    {
        GameAnalytics.Use(analytics);
        LayerSetup.ApplyFile(Path.Combine(AppContext.BaseDirectory, "data", "layers.json"));
        GameData.Load();
        RollmereScene.Register();
    }

    /// <summary>When set, stored as the fitting as it is, past every rule (a machine over its capacity).</summary>
    protected int[]? rawFitting;

    protected static GameController Gc => GameController.instance!;

    /// <summary>Opens the garage at <paramref name="level"/> with this fitting and coins; the fitted weapons are bought.</summary>
    protected void Open(int level, int[] fitting, int coins = 0, params int[] alsoBought)
    {
        PlaySetup.Apply(level, fitting, coins);
        foreach (var w in alsoBought) SettingsStore.SetInt("WEAPON_WAS_BOUGHT_" + w, 1);
        if (rawFitting is not null)
            for (int i = 0; i < 6; i++) SettingsStore.SetInt("WEAPON_INDEX_" + i, rawFitting[i]);
        SettingsStore.Save();
        SceneManager.LoadScene(RollmereScene.Name);
        Frames(3);
        Assert.Equal(GameController.State.MainMenu, Gc.gameState);
    }

    protected static int[] Stored() => Enumerable.Range(0, 6).Select(i => SettingsStore.GetInt("WEAPON_INDEX_" + i, -9)).ToArray();

    protected static ItemWeapon Card(int weapon) => Gc.screenMainMenu.GetComponentsInChildren<ItemWeapon>().First(c => c.weapon.index == weapon);

    protected static ItemSlot Slot(int i) => Gc.screenMainMenu.GetComponentsInChildren<ItemSlot>().First(s => s.index == i);

    protected static Vector2 Centre(string name) => GameObject.Find(name)!.GetComponent<RectTransform>()!.screenRect.center;

    protected static void Press(Vector2 at)
    {
        Input.SetPointerPosition(at);
        Input.SetButton(0, true);
        Frames(2);
    }

    protected static void MoveTo(Vector2 from, Vector2 to, int steps = 10)
    {
        for (int i = 1; i <= steps; i++)
        {
            Input.SetPointerPosition(Vector2.Lerp(from, to, i / (float)steps));
            Frames(1);
        }
    }

    protected static void Release()
    {
        Input.SetButton(0, false);
        Frames(2);
    }

    protected static void Drag(Vector2 from, Vector2 to)
    {
        Press(from);
        MoveTo(from, to);
        Release();
    }

    protected static void Tap(Vector2 at)
    {
        Press(at);
        Release();
    }

    protected static void Key(KeyCode key)
    {
        Input.SetKey(key, true);
        Frames(1);
        Input.SetKey(key, false);
        Frames(1);
    }
}
