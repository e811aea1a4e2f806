/*
 * Covers canvas layout, button clicks and the joystick by running a simulated host frame by frame.
 * A test sets the screen size, pointer, keys or gamepad on the host, then lets a frame run before
 * it reads the result. Positions have y growing downward and sizes are in reference pixels of a
 * 720 by 1280 canvas, scaled to the window. Expected numbers follow from that size, so a change to
 * the defaults of the host or canvas shifts many of them.
 */
using Polechain.Platform.UI;

namespace Polechain.Tests.Platform.UI;

public class CanvasLayoutTests
{
    /// <summary>
    /// The canvas size is the window divided by the scale. Fit takes the smaller ratio: for 1280 by
    /// 720 that is min(1280 / 720, 720 / 1280) = 0.5625, giving a width of 1280 / 0.5625 = 2275.56
    /// and a height of 1280.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, CanvasScaleMode.MatchWidthOrHeight, 1f, 720, 1280)]
    [InlineData(1440, 2560, CanvasScaleMode.MatchWidthOrHeight, 2f, 720, 1280)]
    [InlineData(1280, 720, CanvasScaleMode.MatchWidthOrHeight, 1f, 1280, 720)]      // geometric mean of 16/9 and 9/16
    [InlineData(1280, 720, CanvasScaleMode.Fit, 0.5625f, 2275.56f, 1280)]
    [InlineData(360, 1280, CanvasScaleMode.Fit, 0.5f, 720, 2560)]
    public void MappingScalesReferencePixels(float w, float h, CanvasScaleMode mode, float scale, float cw, float ch)
    {
        var m = CanvasMapping.For(new Vec2(w, h), new Vec2(720, 1280), mode, 0.5f);
        Assert.Equal(scale, m.Scale, 3);
        Assert.Equal(cw, m.Size.X, 1);
        Assert.Equal(ch, m.Size.Y, 1);
        // Canvas points map to the screen by scale alone, with no offset, so canvas (0, 0) stays
        // in the window's corner.
        Assert.Equal(new Vec2(100, 50) * scale, m.CanvasToScreen(new Vec2(100, 50)));
    }

    /// <summary>
    /// The position is an offset from the anchored place, so moving inward from the right or bottom
    /// takes negative values. For BottomRight with (-10, -10), x = 720 - 200 - 10 = 510 and y =
    /// 1280 - 80 - 10 = 1190.
    /// </summary>
    [Theory]
    [InlineData(RectAnchor.TopLeft, 10, 20, 10, 20)]
    [InlineData(RectAnchor.Top, 0, 20, 260, 20)]
    [InlineData(RectAnchor.TopRight, -10, 0, 510, 0)]
    [InlineData(RectAnchor.Center, 0, 0, 260, 600)]
    [InlineData(RectAnchor.Left, 0, 0, 0, 600)]
    [InlineData(RectAnchor.BottomRight, -10, -10, 510, 1190)]
    [InlineData(RectAnchor.Bottom, 0, -40, 260, 1160)]
    public void AnchorsPlaceTheMatchingCorner(RectAnchor anchor, float px, float py, float x, float y)
    {
        var r = new UIRect(anchor, new Vec2(px, py), new Vec2(200, 80)).Resolve(new PixelRect(0, 0, 720, 1280));
        Assert.Equal(new PixelRect(x, y, 200, 80), r);
    }

    [Fact]
    public void ChildElementsLayOutInsideTheirParentAndScaleToTheWindow()
    {
        using var host = new SimHost();
        var canvas = UITest.Canvas(host);
        var panel = host.Create("Panel", canvas.Transform).AddComponent<Panel>();
        panel.anchor = RectAnchor.Stretch;
        // With Stretch the size is added to the parent's: 720 - 40 = 680 and 1280 - 40 = 1240.
        panel.size = new Vec2(-40, -40);                      // 20 px margin all round
        var screen = host.Create("Screen", panel.Transform);  // plain object between the two
        // The plain object has no rectangle of its own, so the button is laid out in the panel
        // above it. The panel ends at (700, 1260), which puts a 100 by 50 button at (600, 1210).
        var b = UITest.Button(host, screen.Transform, "B", RectAnchor.BottomRight, Vec2.Zero, new Vec2(100, 50));
        Assert.Equal(new PixelRect(20, 20, 680, 1240), panel.GetCanvasRect());
        Assert.Equal(new PixelRect(600, 1210, 100, 50), b.GetCanvasRect());

        host.SetScreenSize(new Vec2(1440, 2560));
        host.Frame();
        // The window is twice the reference size, so the screen rectangle is the canvas one times
        // 2.
        Assert.Equal(new PixelRect(1200, 2420, 200, 100), b.GetScreenRect());
        Assert.Equal(new Vec2(1300, 2470), b.ScreenCenter);
    }

    /// <summary>A landscape placement holds only while the canvas is wider than tall, and only while it is enabled.</summary>
    [Theory]
    [InlineData(720, 1280, true, 310, 1200)]    // portrait: the authored place
    [InlineData(1280, 720, true, 20, 640)]      // landscape: the landscape one
    [InlineData(1280, 720, false, 590, 640)]    // landscape, placement off: the authored place
    public void ALandscapePlacementHoldsInAWideCanvas(float w, float h, bool enabled, float x, float y)
    {
        using var host = new SimHost();
        var canvas = UITest.Canvas(host);
        var b = UITest.Button(host, canvas.Transform, "B", RectAnchor.Bottom, new Vec2(0, -30), new Vec2(100, 50));
        var landscape = b.SceneObject.AddComponent<LandscapePlacement>();
        (landscape.anchor, landscape.position, landscape.size) = (RectAnchor.BottomLeft, new Vec2(20, -30), new Vec2(100, 50));
        landscape.Enabled = enabled;
        host.SetScreenSize(new Vec2(w, h));
        host.Frame();
        var r = b.GetCanvasRect();
        // In the wide canvas y is 720 - 50 - 30 = 640 with either placement, so x decides: 20 from
        // the left edge, or (1280 - 100) / 2 = 590 when centred.
        Assert.Equal((x, y), (r.X, r.Y));
    }
}

public class ButtonTests
{
    // A screen with two buttons; B is later in the hierarchy and covers A's right half.
    private sealed class Fixture : IDisposable
    {
        public readonly SimHost Host = new();
        public readonly SceneObject Screen;
        public readonly Button A, B;
        public readonly List<string> Clicks = new();

        public Fixture()
        {
            var canvas = UITest.Canvas(Host);
            Screen = Host.Create("WinScreen", canvas.Transform);
            // Centred on the 720 by 1280 canvas, A spans x 260 to 460 and B 360 to 560, both y 600
            // to 680.
            A = UITest.Button(Host, Screen.Transform, "A", RectAnchor.Center, Vec2.Zero, new Vec2(200, 80));
            B = UITest.Button(Host, Screen.Transform, "B", RectAnchor.Center, new Vec2(100, 0), new Vec2(200, 80));
            A.AddListener(() => Clicks.Add("A"));
            B.AddListener(() => Clicks.Add("B"));
            Host.Frame();
        }

        /// <summary>
        /// OnB at x = 450 is still within A's span, so like Overlap it depends on B being on top.
        /// Only OnA touches a single button.
        /// </summary>
        public static readonly Vec2 OnA = new(300, 640), OnB = new(450, 640), Overlap = new(400, 640), Outside = new(100, 100);

        /// <summary>
        /// Runs a frame with the pointer down. Called again before a release, it moves the held
        /// pointer instead of starting a new press.
        /// </summary>
        public void Press(Vec2 p) { Host.SetPointer(true, p); Host.Frame(); }
        public void Release(Vec2 p) { Host.SetPointer(false, p); Host.Frame(); }
        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Each row is a list of steps parted by ", " and the names of the buttons clicked, in order. A
    /// tap during a held press gives one click, not two.
    /// </summary>
    public static TheoryData<string, string> Gestures => new()
    {
        { "press A, release A", "A" },
        { "press A, release outside", "" },
        { "press outside, release A", "" },
        { "press A, move B, release B", "" },
        { "press overlap, release overlap", "B" },
        { "press A, screen off, release A", "" },
        { "screen off, press A, release A", "" },
        { "A not interactable, press A, release A", "" },
        { "A disabled, press A, release A", "" },
        { "press A, move outside, move A, release A", "A" },
        // Pressed and released within one frame (a touchpad tap).
        { "tap A", "A" },
        { "tap A, tap A", "AA" },
        { "tap overlap", "B" },
        { "tap outside", "" },
        { "press A, tap A", "A" },
        { "A not interactable, tap A", "" },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void ClickIsPressAndReleaseOnTheSameButton(string gesture, string expected)
    {
        using var f = new Fixture();
        Vec2 at = Fixture.Outside;
        foreach (var step in gesture.Split(", "))
        {
            // Any other word, "outside" included, maps to the point that no button covers.
            Vec2 Where(string w) => w switch { "A" => Fixture.OnA, "B" => Fixture.OnB, "overlap" => Fixture.Overlap, _ => Fixture.Outside };
            var word = step.Split(' ');
            // A step with an unknown first word matches no case and does nothing, so a new kind of
            // step needs a case here.
            switch (word[0])
            {
                case "press": f.Press(at = Where(word[1])); break;
                case "move": f.Press(at = Where(word[1])); break;
                case "release": f.Release(at = Where(word[1])); break;
                case "tap": f.Host.TapPointer(at = Where(word[1])); f.Host.Frame(); break;
                case "screen": f.Screen.SetActive(false); f.Host.Frame(); break;
                // "A not interactable" and "A disabled" start with the same word, so the second
                // word tells them apart. Neither runs a frame; the change is seen in the frame of
                // the next step.
                case "A" when word[1] == "not": f.A.Interactable = false; break;
                case "A": f.A.Enabled = false; break;
            }
        }
        Assert.Equal(expected, string.Concat(f.Clicks));
    }

    [Fact]
    public void HitTestingAllocatesNothing()
    {
        using var f = new Fixture();
        var ui = UIInput.For(f.Host.Runtime);
        // Also serves as a first call outside the measured part, so anything allocated once on
        // first use is not counted.
        Assert.Same(f.B, ui.HitTest(Fixture.Overlap));
        Assert.Equal(0, Allocations.Of(() => { ui.HitTest(Fixture.OnA); ui.HitTest(Fixture.Outside); }));
    }

    [Fact]
    public void PressedAndHoveredFollowThePointer()
    {
        using var f = new Fixture();
        f.Press(Fixture.OnA);
        Assert.True(f.A.IsPressed && f.A.IsHovered);
        // Dragging off a held button moves the hover but not the press: A stays pressed until the
        // release, and B is not pressed because the press did not begin on it.
        f.Press(Fixture.OnB);
        Assert.True(f.A.IsPressed);
        Assert.False(f.A.IsHovered);
        Assert.True(f.B.IsHovered && !f.B.IsPressed);
        f.Release(Fixture.OnB);
        Assert.False(f.A.IsPressed || f.B.IsPressed);
    }

    [Fact]
    public void ListenersRunInOrderAndCanBeRemovedDuringAClick()
    {
        using var f = new Fixture();
        var calls = new List<string>();
        // Removes itself while the click is still going through the listeners. Second must run in
        // that same click, so the removal may not skip the next entry.
        void First() { calls.Add("first"); f.B.RemoveListener(First); }
        void Second() => calls.Add("second");
        // Drops the listener the fixture added, so that the count can reach zero below.
        f.B.RemoveAllListeners();
        f.B.AddListener(First);
        f.B.AddListener(Second);
        Assert.True(f.Host.Click(f.B));
        Assert.Equal(["first", "second"], calls);
        Assert.True(UITest.Click(f.Host, f.B));
        Assert.Equal(["first", "second", "second"], calls);
        f.B.RemoveListener(Second);
        Assert.Equal(0, f.B.ListenerCount);
        Assert.True(f.Host.Click(f.B));          // still a click, nobody listens
        Assert.Equal(3, calls.Count);

        f.Screen.SetActive(false);
        Assert.False(f.B.Click());               // a hidden button cannot be clicked, not even directly
    }
}

public class JoystickTests
{
    private sealed class StepReader : Component
    {
        /// <summary>
        /// Starts as NaN so that a reader that never got a physics step fails the comparison
        /// instead of passing for a joystick at rest.
        /// </summary>
        public float Seen = float.NaN;
        protected override void OnPhysicsStep() => Seen = Joystick.Instance!.Horizontal;
    }

    /// <summary>
    /// Gives a joystick with a radius of 100, so a drag of 50 reference pixels reads as 0.5. The
    /// caller owns the host and must dispose it.
    /// </summary>
    private static (SimHost, Joystick) Make()
    {
        var host = new SimHost();
        var canvas = UITest.Canvas(host);
        var stick = host.Create("Joystick", canvas.Transform).AddComponent<Joystick>();
        stick.radius = 100;
        host.Frame();
        return (host, stick);
    }

    /// <summary>
    /// The value is the drag divided by the radius, with y turned over and each axis limited to -1
    /// to 1. For (60, 300), 60 / 100 = 0.6 and -300 / 100 = -3, which is cut to -1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(50, 0, 0.5f, 0)]
    [InlineData(-25, 0, -0.25f, 0)]
    [InlineData(100, 0, 1, 0)]
    [InlineData(-400, 0, -1, 0)]
    [InlineData(0, -100, 0, 1)]        // dragging up is positive
    [InlineData(60, 300, 0.6f, -1)]    // each axis clamps on its own
    public void DragOverRadiusGivesTheValue(float dx, float dy, float h, float v)
    {
        var (host, stick) = Make();
        using var _ = host;
        var from = new Vec2(360, 900);
        host.Drag(from, from + new Vec2(dx, dy));
        Assert.True(stick.IsHeld && stick.IsPointerHeld);
        Assert.Equal(h, stick.Horizontal, 4);
        Assert.Equal(v, stick.Vertical, 4);
        Assert.Equal(from, stick.Origin);
        // The knob is kept within the circle even where the value is not: (60, 300) is about 306
        // pixels long, yet the knob stays within 100. The extra 0.001 allows for rounding.
        Assert.True(Vec2.Distance(stick.Knob, from) <= 100.001f);

        host.ReleasePointer(from);
        Assert.False(stick.IsHeld);
        Assert.Equal(0f, stick.Horizontal);
    }

    [Fact]
    public void RadiusIsInReferencePixels()
    {
        var (host, stick) = Make();
        using var _ = host;
        host.SetScreenSize(new Vec2(1440, 2560));
        // At scale 2 the radius covers 200 screen pixels, so a drag of 100 gives 0.5.
        host.Drag(new Vec2(700, 1800), new Vec2(800, 1800));
        Assert.Equal(0.5f, stick.Horizontal, 4);
        Assert.Equal(200f, stick.RadiusPixels);
    }

    /// <summary>
    /// Keys and stick are summed and limited, so 1 + 0.5 gives 1. Opposite keys cancel to 0 but
    /// still count as held, whereas a stick at 0.1 is ignored altogether.
    /// </summary>
    [Theory]
    [InlineData(true, false, 0f, -1f, true)]
    [InlineData(false, true, 0f, 1f, true)]
    [InlineData(true, true, 0f, 0f, true)]
    [InlineData(false, false, 0.1f, 0f, false)]     // stick drift
    [InlineData(false, false, -0.6f, -0.6f, true)]
    [InlineData(false, true, 0.5f, 1f, true)]
    public void KeysAndGamepadDriveTheSameValue(bool left, bool right, float pad, float h, bool held)
    {
        var (host, stick) = Make();
        using var _ = host;
        host.SetKeys(left, right);
        host.SetGamepad(pad);
        host.Frames(10);     // past the keys' ramp
        Assert.Equal(h, stick.Horizontal, 4);
        Assert.Equal(held, stick.IsHeld);
        Assert.False(stick.IsPointerHeld);
    }

    [Fact]
    public void KeysRampUpSoATapIsANudge()
    {
        var (host, stick) = Make();
        using var _ = host;
        // Each 0.02 second frame adds 0.02 / 0.1 = 0.2, so four frames give 0.8 and the next five
        // stop at 1.
        stick.keyRamp = 0.1f;
        host.SetKeys(false, true);
        host.Frame(0.02f);
        Assert.True(stick.IsHeld);
        Assert.Equal(0.2f, stick.Horizontal, 4);
        host.Frames(3, 0.02f);
        Assert.Equal(0.8f, stick.Horizontal, 4);
        host.Frames(5, 0.02f);
        Assert.Equal(1f, stick.Horizontal, 4);
        host.SetKeys(true, false);                  // turning back starts from rest
        host.Frame(0.02f);
        Assert.Equal(-0.2f, stick.Horizontal, 4);
        // There is no ramp on the way down: one frame after the release the value is exactly 0.
        host.SetKeys(false, false);
        host.Frame(0.02f);
        Assert.Equal(0f, stick.Horizontal);
        Assert.False(stick.IsHeld);
    }

    [Fact]
    public void ATapAwayFromButtonsLeavesTheJoystickFree()
    {
        var (host, stick) = Make();
        using var _ = host;
        // Press and release fall within one frame, so no held pointer may remain afterwards to
        // keep the joystick active.
        host.TapPointer(new Vec2(300, 900));
        host.Frame();
        Assert.False(stick.IsHeld || stick.IsPointerHeld);
        Assert.Equal(0f, stick.Horizontal);
    }

    [Fact]
    public void PointerAndKeysAddUp()
    {
        var (host, stick) = Make();
        using var _ = host;
        // The drag gives -50 / 100 = -0.5 and the right key +1 once its ramp is over, which adds
        // up to 0.5.
        host.Drag(new Vec2(300, 900), new Vec2(250, 900));
        host.SetKeys(false, true);
        host.Frames(10);
        Assert.Equal(0.5f, stick.Horizontal, 4);
    }

    [Fact]
    public void PressOnAButtonDoesNotStartTheJoystick()
    {
        var (host, stick) = Make();
        using var _ = host;
        var canvas = host.Scene.FindFirst<Canvas>()!;
        var button = UITest.Button(host, canvas.Transform, "Retry", RectAnchor.Center, Vec2.Zero, new Vec2(200, 80));
        host.Frame();
        // A drag of 90 would read as 0.9 if the joystick had taken the press, so 0 shows that the
        // button kept it.
        host.Drag(button.ScreenCenter, button.ScreenCenter + new Vec2(90, 0));
        Assert.False(stick.IsHeld);
        Assert.Equal(0f, stick.Horizontal);
        // The pointer has to be let go first, because the joystick can only start from a new
        // press.
        host.ReleasePointer(button.ScreenCenter);
        host.Drag(new Vec2(100, 1000), new Vec2(190, 1000));   // elsewhere it does
        Assert.Equal(0.9f, stick.Horizontal, 4);
    }

    [Fact]
    public void PhysicsStepsSeeTheValueOfTheirOwnFrame()
    {
        var (host, stick) = Make();
        using var _ = host;
        var reader = host.Create("Reader").AddComponent<StepReader>();
        host.Frame(0.02f);
        host.SetPointer(true, new Vec2(300, 900));
        host.Frame(0.02f);
        // The pointer moves 70 pixels in this frame and the reader must see 0.7 in the same one.
        // Input therefore has to be handled before the physics step; the other way round the
        // reader would still hold 0.
        host.SetPointer(true, new Vec2(370, 900));
        host.Frame(0.02f);
        Assert.Equal(0.7f, reader.Seen, 4);
        Assert.Same(stick, Joystick.Instance);
        SceneObject.Destroy(stick.SceneObject);
        host.Frame(0.02f);
        // Destroying the joystick must clear the static instance, or later readers would use a
        // dead component.
        Assert.Null(Joystick.Instance);
    }
}
