/*
 * Drags and taps in the shipped garage scene and checks both the controller's slots and the stored
 * settings. The constructor only registers the scene; the test stores its setup first and loads
 * the scene after, so that the garage opens with it.
 */
using System.Numerics;

namespace Rollmere.Game.Tests.Play;

/// <summary>The real garage driven by a scripted pointer.</summary>
public sealed class GarageDragTests : FreshApp
{
    public GarageDragTests()
    {
        LayerSetup.ApplyFile(Path.Combine(AppContext.BaseDirectory, "data", "layers.json"));
        GameData.Load();
        RollmereScene.Register();
    }

    private static Vector2 Centre(string name) => GameObject.Find(name)!.GetComponent<RectTransform>()!.screenRect.center;

    /// <summary>
    /// Presses, moves in ten equal parts and releases, with frames in between so each phase is
    /// seen. The last part is 10 / 10f = 1, which puts the pointer exactly on the target before the
    /// release.
    /// </summary>
    private static void Drag(Vector2 from, Vector2 to)
    {
        Input.SetPointerPosition(from);
        Input.SetButton(0, true);
        Frames(2);
        for (int i = 1; i <= 10; i++)
        {
            Input.SetPointerPosition(Vector2.Lerp(from, to, i / 10f));
            Frames(1);
        }
        Input.SetButton(0, false);
        Frames(2);
    }

    [Fact]
    public void Dragging_the_spikes_card_up_onto_a_free_mount_fits_it_and_a_tap_takes_it_off()
    {
        PlaySetup.Apply(2, new[] { 0, -1, -1, -1, -1, -1 }, 0);
        SceneManager.LoadScene(RollmereScene.Name);
        Frames(3);
        var gc = GameController.instance!;
        Assert.Equal(GameController.State.MainMenu, gc.gameState);

        Drag(Centre("Card spikes"), Centre("Slot 2"));
        Assert.Equal(new[] { 0, -1, 0, -1, -1, -1 }, gc.weaponsItemsSlots);
        Assert.Equal(0, SettingsStore.GetInt("WEAPON_INDEX_2", -1));
        Assert.Equal("2/2", gc.machineCapacity!.text);

        // The machine is full: a third one is refused.
        Drag(Centre("Card spikes"), Centre("Slot 4"));
        Assert.Equal(-1, gc.weaponsItemsSlots[4]);

        Input.SetPointerPosition(Centre("Slot 2"));
        Input.SetButton(0, true);
        Frames(2);
        Input.SetButton(0, false);
        Frames(2);
        Assert.Equal(-1, gc.weaponsItemsSlots[2]);
        // The default 0 differs from the expected -1, so a key that is missing fails the check.
        Assert.Equal(-1, SettingsStore.GetInt("WEAPON_INDEX_2", 0));
    }
}
