using Rollmere.Engine;

namespace Rollmere.Engine.Tests.Core;

/// <summary>
/// A frame that loads a scene (a run's start) leaves the last picture up when the host asks for it: no draw list is
/// built in that frame, and the next frame draws the new scene.
/// </summary>
public class HeldPictureTests
{
    public HeldPictureTests() => AppRuntime.Reset();

    private sealed class LoadsOnKey : Behaviour
    {
        public static bool load;

        protected override void Update()
        {
            if (!load) return;
            load = false;
            SceneManager.LoadScene("Next");
        }
    }

    [Theory]
    [InlineData(true, new[] { true, false, true, true }, new[] { false, true, false, false })]
    [InlineData(false, new[] { true, true, true, true }, new[] { false, false, false, false })]
    public void A_frame_that_loads_a_scene_builds_no_draw_list_only_when_the_host_holds_the_picture(bool hold, bool[] drawn, bool[] held)
    {
        SceneManager.Register("Next", () => new GameObject("keeper").AddComponent<LoadsOnKey>());
        SceneManager.LoadScene("Next");
        GameLoop.holdPictureOnLoad = hold;
        bool built = false;
        GameLoop.drawHook = () => built = true;
        for (int frame = 0; frame < drawn.Length; frame++)
        {
            // The second frame's update loads the scene again, as a press of GO does.
            LoadsOnKey.load = frame == 1;
            built = false;
            GameLoop.Frame(1f / 60f);
            Assert.Equal(drawn[frame], built);
            Assert.Equal(held[frame], GameLoop.pictureHeld);
        }
    }
}
