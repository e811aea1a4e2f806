/*
 * Checks the rules that turn raw input into steering, first on InputPolicy alone and then through
 * a runtime that is given the same frame.
 */
namespace Polechain.Tests.Platform.Scene;

/// <summary>One dead zone and one hold for the window, the game and the hosts.</summary>
public class InputPolicyTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.15f, 0f)]     // drift at the edge of the dead zone rests
    [InlineData(-0.15f, 0f)]
    [InlineData(0.16f, 0.16f)]
    [InlineData(-0.5f, -0.5f)]
    [InlineData(3f, 1f)]
    [InlineData(-3f, -1f)]
    public void TheStickRestsInsideItsDeadZoneAndIsClampedOutside(float raw, float expected)
        => Assert.Equal(expected, InputPolicy.Stick(raw));

    /// <summary>
    /// A stick at 0.1 lies inside the dead zone of 0.15 and holds nothing, while -0.4 holds, so
    /// direction does not matter.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, 0f, false)]
    [InlineData(true, false, false, 0f, true)]
    [InlineData(false, true, false, 0f, true)]
    [InlineData(false, false, true, 0f, true)]
    [InlineData(false, false, false, 0.1f, false)]
    [InlineData(false, false, false, -0.4f, true)]
    public void AHoldIsThePointerAKeyOrTheStick(bool pointer, bool left, bool right, float stick, bool holds)
    {
        var frame = new InputFrame { PointerDown = pointer, Left = left, Right = right, GamepadX = stick };
        Assert.Equal(holds, InputPolicy.Holds(frame));
        using var host = new SimHost();
        host.Runtime.Input.Submit(frame);
        host.Runtime.Frame(1f / 60f);
        // AnySteerHeld covers the keys and the stick but not the pointer. The expression works
        // because no case combines the pointer with another source.
        Assert.Equal(holds && !pointer, host.Runtime.Input.AnySteerHeld);
    }
}
