/*
 * Checks what is drawn and from where: camera choice and screen mapping, the world bounds of
 * shapes, and the poses of figures. The camera and bounds tests build a headless SimHost and place
 * objects through their transforms. The pose tests mostly skip the host: FigurePoses.Evaluate
 * turns a clip and a time into a pose, Build turns the pose into part matrices, and a point
 * carried through one matrix gives a foot or a hand. The last test joins the two, driving a
 * FigureRenderer from an AnimationController frame by frame.
 */
using System.Numerics;
using Polechain.Platform.Animation;
using Polechain.Platform.Rendering;

namespace Polechain.Tests.Platform.Rendering;

public class CameraTests
{
    /// <summary>
    /// LookRotation takes a direction, not a target, hence lookAt - pos; the two points must differ
    /// for that direction to exist. The tag defaults to untagged, so a camera competes for the main
    /// role by tag only when a test asks for it.
    /// </summary>
    private static Camera MakeCamera(SimHost host, string name, Vec3 pos, Vec3 lookAt, string tag = SceneObject.Untagged)
    {
        var o = host.Create(name);
        o.Tag = tag;
        o.Transform.Position = pos;
        o.Transform.Rotation = Rotations.LookRotation(lookAt - pos);
        return o.AddComponent<Camera>();
    }

    [Fact]
    public void MainIsTheFirstRunningTaggedCameraElseTheFirstRunningOne()
    {
        using var host = new SimHost();
        Assert.Null(Camera.Main);
        var a = MakeCamera(host, "A", Vec3.Zero, Vec3.UnitZ);
        // B is made after A and still wins, so the tag outranks creation order. Switching B's
        // object off leaves untagged A as the fallback, and disabling A's component alone is
        // enough to leave no main camera.
        var b = MakeCamera(host, "B", Vec3.Zero, Vec3.UnitZ, Camera.MainCameraTag);
        Assert.Same(b, Camera.Main);
        b.SceneObject.SetActive(false);
        Assert.Same(a, Camera.Main);
        a.Enabled = false;
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void ScreenPointsMapToTheWorldWithPlusXOnTheRight()
    {
        using var host = new SimHost();
        // A portrait screen, so an error that swaps width and height in the aspect ratio shows up
        // in the right-edge check below.
        var size = new Vec2(720, 1280);
        host.SetScreenSize(size);
        var cam = MakeCamera(host, "Cam", new Vec3(0, 5, -10), new Vec3(0, 5, 0));
        cam.fieldOfView = 60;
        host.Frame();

        // The centre of the screen at depth d lies d ahead of the camera.
        Assert.True(Vector3.Distance(new Vec3(0, 5, 0), cam.ScreenToWorld(new Vec3(360, 640, 10))) < 1e-4f);
        // The right edge is +x, the top edge is +y.
        var right = cam.ScreenToWorld(new Vec3(720, 640, 10));
        var top = cam.ScreenToWorld(new Vec3(360, 0, 10));
        // Half the view height at depth 10 for a vertical field of 60 degrees: 10 * tan(30°) =
        // 5.774. The right edge scales it by 720 / 1280 to 3.248, and the top edge adds the
        // camera's height, 5 + 5.774 = 10.774. Screen y runs downward, so the top is y = 0.
        float halfH = 10 * MathF.Tan(MathF.PI / 6);
        Assert.Equal(halfH * 720 / 1280, right.X, 3);
        Assert.Equal(5 + halfH, top.Y, 3);

        // The round trip works only if WorldToScreen returns in Z the same depth that
        // ScreenToWorld reads. The points lie off axis on both sides, from 14 to 70 units ahead of
        // the camera at z = -10.
        foreach (var p in new[] { new Vec3(3, 1, 20), new Vec3(-7, 9, 4), new Vec3(0.5f, 5, 60) })
        {
            var s = cam.WorldToScreen(p);
            Assert.True(Vector3.Distance(p, cam.ScreenToWorld(s)) < 1e-3f, $"{p} -> {s}");
        }
        Assert.True(cam.WorldToScreen(new Vec3(3, 5, 5)).X > 360);
        Assert.True(cam.WorldToScreen(new Vec3(0, 5, -20)).Z < 0);   // behind the camera
    }

    [Fact]
    public void ShapeBoundsFollowTheTransform()
    {
        using var host = new SimHost();
        var o = host.Create("Pillar");
        o.Transform.Position = new Vec3(2, 0, 0);
        o.Transform.Rotation = Rotations.Euler(0, 0, 90);
        // Scale applies before rotation: the height of 2 becomes 6 along y, and the quarter turn
        // about z lays it along x. Centred on x = 2 that spans 2 - 3 = -1 to 2 + 3 = 5, while y
        // and z keep the half width of 0.5.
        o.Transform.LocalScale = new Vec3(1, 3, 1);
        var r = o.AddComponent<ShapeRenderer>();
        r.shape = ShapeKind.Capsule;                         // 1 wide, 2 tall, then 3× taller, then laid along x
        Assert.True(Vector3.Distance(new Vec3(-1, -0.5f, -0.5f), r.Bounds.Min) < 1e-4f, r.Bounds.ToString());
        Assert.True(Vector3.Distance(new Vec3(5, 0.5f, 0.5f), r.Bounds.Max) < 1e-4f, r.Bounds.ToString());
        r.shape = ShapeKind.Plane;
        Assert.Equal(0, r.Bounds.Size.X, 4);                 // the flat plane, turned on its side
    }
}

public class FigurePoseTests
{
    /// <summary>
    /// Matching is looser than equality: case and an underscore do not matter in "idle_3", and a
    /// name without a number takes the first variant. "RunWithPole" must give Carry, so a plain
    /// test for "Run" cannot be allowed to claim it first. Null, empty and unknown names fall back
    /// to Idle1 rather than throw.
    /// </summary>
    [Theory]
    [InlineData("Run", FigureClip.Run)]
    [InlineData("Running", FigureClip.Run)]
    [InlineData("Grouped", FigureClip.Run)]
    [InlineData("Idle", FigureClip.Idle1)]
    [InlineData("Idle2", FigureClip.Idle2)]
    [InlineData("idle_3", FigureClip.Idle3)]
    [InlineData("Fly", FigureClip.Fly)]
    [InlineData("Falling", FigureClip.Falling)]
    [InlineData("Win", FigureClip.Win1)]
    [InlineData("Win3", FigureClip.Win3)]
    [InlineData("Dance", FigureClip.Win2)]
    [InlineData("RunWithPole", FigureClip.Carry)]
    [InlineData("Carry", FigureClip.Carry)]
    [InlineData("", FigureClip.Idle1)]
    [InlineData(null, FigureClip.Idle1)]
    [InlineData("Something Else", FigureClip.Idle1)]
    public void StateNamesPickClips(string? name, FigureClip clip) => Assert.Equal(clip, FigurePoses.Classify(name));

    /// <summary>
    /// A limb part runs from its own origin down to y = -1, so carrying that point through the
    /// shin's matrix gives the foot in the figure's space. The span must hold PartCount matrices
    /// because Build fills in the whole figure.
    /// </summary>
    private static Vec3 Foot(in FigurePose pose, int shin)
    {
        Span<Matrix4x4> parts = stackalloc Matrix4x4[FigurePoses.PartCount];
        FigurePoses.Build(pose, parts);
        return Vector3.Transform(new Vec3(0, -1, 0), parts[shin]);
    }

    /// <summary>
    /// These offsets must follow the order in which Build writes the limbs; if that order changes,
    /// the tests below would silently measure another limb.
    /// </summary>
    private const int LeftShin = FigurePoses.FirstLimbPart + 5, RightShin = FigurePoses.FirstLimbPart + 7;
    private const int LeftForearm = FigurePoses.FirstLimbPart + 1;

    [Fact]
    public void StandingFiguresHaveTheirFeetOnTheGroundAndRunnersAlternateLegs()
    {
        var idle = FigurePoses.Evaluate(FigureClip.Idle1, 0);
        Assert.InRange(Foot(idle, LeftShin).Y, -0.05f, 0.08f);
        Assert.True(Foot(idle, LeftShin).X < 0 && Foot(idle, RightShin).X > 0);   // left leg on the −x side

        // A quarter and three quarters of the cycle are half a stride apart, so the legs must have
        // swapped: left foot ahead (+z) at 0.25, right foot ahead at 0.75.
        var stride = FigurePoses.Evaluate(FigureClip.Run, 0.25f);
        float lz = Foot(stride, LeftShin).Z, rz = Foot(stride, RightShin).Z;
        Assert.True(lz > 0.1f && rz < -0.1f, $"{lz} {rz}");
        var other = FigurePoses.Evaluate(FigureClip.Run, 0.75f);
        Assert.True(Foot(other, LeftShin).Z < -0.1f && Foot(other, RightShin).Z > 0.1f);
    }

    [Fact]
    public void ClipsLoopOnTheFractionOfTheirTime()
    {
        foreach (var clip in Enum.GetValues<FigureClip>())
        {
            var a = Foot(FigurePoses.Evaluate(clip, 0.3f), LeftShin);
            // Times 0.3 and 2.3 share the fraction 0.3, but as floats their fractions differ
            // slightly, hence a tolerance instead of equality.
            var b = Foot(FigurePoses.Evaluate(clip, 2.3f), LeftShin);
            Assert.True(Vector3.Distance(a, b) < 1e-3f, clip.ToString());
        }
        var bad = FigurePoses.Evaluate(FigureClip.Run, float.NaN);
        Assert.True(float.IsFinite(bad.LeftLeg.Forward));
    }

    [Fact]
    public void CheeringRaisesTheHandsAboveTheHead()
    {
        Span<Matrix4x4> parts = stackalloc Matrix4x4[FigurePoses.PartCount];
        FigurePoses.Build(FigurePoses.Evaluate(FigureClip.Win1, 0.1f), parts);
        // The far end of the forearm stands for the hand, and the origin of the head part for the
        // head.
        var hand = Vector3.Transform(new Vec3(0, -1, 0), parts[LeftForearm]);
        var head = Vector3.Transform(Vec3.Zero, parts[FigurePoses.HeadPart]);
        Assert.True(hand.Y > head.Y, $"{hand} {head}");
    }

    [Fact]
    public void FiguresFollowTheirAnimationControllerAndBlendAcrossTransitions()
    {
        using var host = new SimHost();
        var body = host.Create("Body");
        var anim = body.AddComponent<AnimationController>();
        anim.definition = new AnimatorDefinition()
            .State("Idle2", 2f).State("Run", 0.5f).Trigger("Grouped")
            .Transition("Idle2", "Run", 0.2f, null, AnimatorCondition.If("Grouped"));
        anim.Reset();
        // The renderer sits on a child of the object with the controller, so it has to find the
        // controller further up the hierarchy.
        var model = host.Create("Model", body.Transform);
        var fig = model.AddComponent<FigureRenderer>();
        host.Frame();
        Assert.Equal("Idle2", fig.CurrentState().State);

        anim.SetTrigger("Grouped");
        // Two short frames start the transition but stop before its end, so the pose is caught
        // while both states still contribute.
        host.Frame(0.05f);
        host.Frame(0.05f);
        Assert.True(anim.IsInTransition());
        Assert.InRange(anim.BlendWeight, 0.01f, 0.99f);
        var blended = fig.CurrentPose(out _);
        // Evaluated at the controller's own time, so any difference from the blended pose comes
        // from the blend and not from a different moment of the idle clip.
        var idle = FigurePoses.Evaluate(FigureClip.Idle2, anim.CurrentState().NormalizedTime);
        Assert.NotEqual(idle.LeftArm.Forward, blended.LeftArm.Forward);
        Assert.True(blended.Lean > idle.Lean && blended.Lean < 14f, blended.Lean.ToString());
        host.Frames(30);
        Assert.Equal("Run", fig.CurrentState().State);
        fig.CurrentPose(out var clip);
        Assert.Equal(FigureClip.Run, clip);

        fig.state = "Win4";                       // a script override wins over the controller
        Assert.Equal("Win4", fig.CurrentState().State);
    }
}
