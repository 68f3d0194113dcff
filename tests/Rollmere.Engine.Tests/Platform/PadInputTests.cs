using Rollmere.Engine.Tests.Core;

namespace Rollmere.Engine.Tests.Platform;


/// <summary>A pad fed through the engine's input: its buttons by frame, and the D-pad and A read as the menu keys.</summary>
public sealed class PadInputTests : EngineTest
{
    private static void Frame() => GameLoop.Frame(1f / 60f);

    [Theory]
    [InlineData(PadButton.DPadUp, KeyCode.UpArrow)]
    [InlineData(PadButton.DPadDown, KeyCode.DownArrow)]
    [InlineData(PadButton.DPadLeft, KeyCode.LeftArrow)]
    [InlineData(PadButton.DPadRight, KeyCode.RightArrow)]
    [InlineData(PadButton.A, KeyCode.Return)]
    public void The_pads_menu_buttons_read_as_the_keys_for_one_press_each(PadButton button, KeyCode key)
    {
        Input.SetPadButton(button, true);
        Frame();
        Assert.True(Input.GetPadButtonDown(button));
        Assert.True(Input.GetKeyDown(key));
        // A key held only through the pad is no keyboard key a binding could take.
        Assert.Equal(KeyCode.None, Input.anyKeyDown);
        Frame();
        Assert.True(Input.GetKey(key));
        Assert.False(Input.GetKeyDown(key));
        Assert.False(Input.GetPadButtonDown(button));
        Input.SetPadButton(button, false);
        Frame();
        Assert.True(Input.GetKeyUp(key));
    }

    [Fact]
    public void B_Start_and_Back_are_only_pad_buttons_and_a_keyboard_key_is_the_first_key_down()
    {
        Input.SetPadButton(PadButton.B, true);
        Input.SetKey(KeyCode.W, true);
        Frame();
        Assert.True(Input.GetPadButtonDown(PadButton.B));
        Assert.False(Input.GetKey(KeyCode.Escape));
        Assert.Equal(KeyCode.W, Input.anyKeyDown);
        Frame();
        Assert.Equal(KeyCode.None, Input.anyKeyDown);
    }
}
