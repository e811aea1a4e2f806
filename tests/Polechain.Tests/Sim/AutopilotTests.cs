/*
 * Drives an Autopilot by hand against a hidden button in a scene without a crowd. Each frame takes
 * the pilot's input, submits it and then runs the runtime, in that order, so the press acts in the
 * same frame.
 */
using Polechain.Platform.UI;
using Polechain.Tests.Platform.UI;

namespace Polechain.Tests.Sim;

public class AutopilotTests
{
    [Fact]
    public void LeavesTheSteeringAloneWithoutACrowdThenPressesAShownButtonOnce()
    {
        using var host = new SimHost();
        var canvas = UITest.Canvas(host);
        var screen = host.Create("Win", canvas.Transform);
        screen.SetActive(false);
        var next = UITest.Button(host, screen.Transform, "Next", RectAnchor.Center, Vec2.Zero, new Vec2(300, 120));
        int clicks = 0;
        next.AddListener(() => clicks++);
        var pilot = new Autopilot();
        bool steered = false;

        void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                var input = pilot.Steer(new GameRuntimeView(host.Runtime), new InputFrame { ScreenSize = new Vec2(720, 1280) });
                // Accumulates over the frames, so a single steering input is enough to fail the
                // test.
                steered |= input.Left || input.Right || input.GamepadX != 0f;
                host.Runtime.Input.Submit(input);
                host.Runtime.Frame(1f / 60f);
            }
        }

        Run(180);
        Assert.False(steered);
        Assert.Equal(0, clicks);
        screen.SetActive(true);
        Run(60);                       // under the delay: not yet
        Assert.Equal(0, clicks);
        // Now 120 frames, or two seconds, since the button appeared: exactly one click is
        // expected.
        Run(60);
        Assert.Equal(1, clicks);
    }
}
