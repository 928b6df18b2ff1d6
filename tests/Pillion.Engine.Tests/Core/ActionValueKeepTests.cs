namespace Pillion.Engine.Tests.Core;

/// <summary>
/// An action's value, and whether it was held the frame before, are worked out once a frame and kept:
/// new bindings or a new dead zone inside a frame must show in the very next read, as must the next frame's keys.
/// </summary>
public sealed class ActionValueKeepTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();
    InputSystem Input => host.World.Input;

    [Fact]
    public void New_Bindings_Inside_A_Frame_Are_Read_At_Once_Now_And_For_The_Frame_Before()
    {
        Input.Define("Jump", new KeyBinding(Key.J));
        host.Input.Press(Key.J); host.Frame();
        host.Input.Press(Key.K); host.Frame();
        // J held in both frames: not a press
        Assert.True(Input.GetAction("Jump"));
        Assert.False(Input.GetActionDown("Jump"));

        // K is new this frame: bound to it, the action was just pressed
        Input.Define("Jump", new KeyBinding(Key.K));
        Assert.True(Input.GetActionDown("Jump"));
        // an unbound key: the action is let go at once
        Input.Define("Jump", new KeyBinding(Key.L));
        Assert.False(Input.GetAction("Jump"));
        Assert.Equal(0f, Input.GetAxis("Jump"));
        // bound to J again, added to, the frame before reads held again
        Input.Define("Jump", new KeyBinding(Key.L));
        Assert.False(Input.GetAction("Jump"));
        Input.Bind("Jump", new KeyBinding(Key.J));
        Assert.True(Input.GetAction("Jump"));
        Assert.False(Input.GetActionDown("Jump"));
        Input.Rebind(InputActions.Horn, new KeyBinding(Key.K));
        Assert.True(Input.GetActionDown(InputActions.Horn));
        Input.ResetBindings(InputActions.Horn);
        Assert.False(Input.GetAction(InputActions.Horn));
    }

    [Fact]
    public void A_Dead_Zone_Changed_Inside_A_Frame_Applies_To_The_Next_Read()
    {
        Input.Define("Lean", new PadAxisBinding(GamepadAxis.LeftX));
        host.Input.Gamepad(0, true).PadAxis(0, GamepadAxis.LeftX, 0.3f);
        host.Frame();
        Assert.Equal(0.3f, Input.GetAxis("Lean"), 3);
        Input.DeadZone = 0.5f;
        Assert.Equal(0f, Input.GetAxis("Lean"));
    }

    [Theory]
    [InlineData(false, true, 1f, true)]
    [InlineData(true, true, 1f, false)]
    [InlineData(true, false, 0f, false)]
    [InlineData(false, false, 0f, false)]
    public void Each_Frame_Reads_Its_Own_Keys(bool heldBefore, bool heldNow, float axis, bool pressed)
    {
        Input.Define("Jump", new KeyBinding(Key.J));
        if (heldBefore) host.Input.Press(Key.J); else host.Input.Release(Key.J);
        host.Frame();
        // read in the first frame too, so what is kept from it is there to go stale
        Assert.Equal(heldBefore ? 1f : 0f, Input.GetAxis("Jump"));
        Assert.Equal(heldBefore, Input.GetActionDown("Jump"));
        if (heldNow) host.Input.Press(Key.J); else host.Input.Release(Key.J);
        host.Frame();
        Assert.Equal(axis, Input.GetAxis("Jump"));
        Assert.Equal(pressed, Input.GetActionDown("Jump"));
    }
}
