using Polechain.Platform.UI;

namespace Polechain.Sim.Hosting;

/// <summary>Pointer gestures for tests, played through the host's input like a player's.</summary>
public static class SimHostInput
{
    /// <summary>Presses and releases at the button's centre over two frames; true when a click was delivered.</summary>
    public static bool Click(this SimHost host, Button button, float dt = 1f / 60f)
    {
        int before = button.ClickCount;
        var p = button.ScreenCenter;
        host.SetPointer(true, p);
        host.Frame(dt);
        host.SetPointer(false, p);
        host.Frame(dt);
        return button.ClickCount > before;
    }

    /// <summary>Presses and releases at the button's centre within one frame; true when a click was delivered.</summary>
    public static bool Tap(this SimHost host, Button button, float dt = 1f / 60f)
    {
        int before = button.ClickCount;
        host.TapPointer(button.ScreenCenter);
        host.Frame(dt);
        return button.ClickCount > before;
    }

    /// <summary>Presses at one window point and moves to another; the pointer stays down.</summary>
    public static void Drag(this SimHost host, Vec2 from, Vec2 to, float dt = 1f / 60f)
    {
        host.SetPointer(true, from);
        host.Frame(dt);
        host.SetPointer(true, to);
        host.Frame(dt);
    }

    /// <summary>Releases the pointer at a window point and runs a frame.</summary>
    public static void ReleasePointer(this SimHost host, Vec2 at, float dt = 1f / 60f)
    {
        host.SetPointer(false, at);
        host.Frame(dt);
    }
}
