using Polechain.Game.Flow;

namespace Polechain.Tests.Sim;

/// <summary>A level started by number with `--level N` on a fresh data folder.</summary>
public class LevelStartTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(9)]
    public void NextAfterALevelStartedByNumberGoesToTheOneAfterIt(int level)
    {
        var services = GameServices.ForTests();
        using var session = PlaySession.Start(CommandLine.Parse(["--level", level.ToString(), "--autoplay", "--headless", "--frames", "1000"]), services);
        var input = new InputFrame { ScreenSize = new Vec2(720, 1280) };
        session.Frame(input, 1f / 60f);
        Assert.Equal(level, session.Runtime.ActiveSceneIndex);
        Assert.Equal(level, services.Preferences.GetInt(GameManager.LevelKey));

        for (int i = 0; i < 90; i++) session.Frame(input, 1f / 60f);   // the pilot starts the level
        FlowState.Of(session.Runtime).LevelManager!.EndLevel(true);
        // The pilot presses NEXT once the win screen is in and its score has counted up.
        for (int i = 0; i < 420 && session.Runtime.ActiveSceneIndex == level; i++) session.Frame(input, 1f / 60f);
        Assert.Equal(level + 1, session.Runtime.ActiveSceneIndex);
        Assert.Equal(level + 1, services.Preferences.GetInt(GameManager.LevelKey));
    }
}

/// <summary>Two runs of a set number of frames with the same arguments draw the same frames.</summary>
public class TimedRunTests
{
    /// <summary>Every figure's drawn pose and place, frame after frame, as one number.</summary>
    private static ulong PoseHash(string args, int frames)
    {
        using var session = PlaySession.Start(CommandLine.Parse(args.Split(' ')), GameServices.ForTests());
        var figures = Polechain.Platform.Rendering.RenderWorld.For(session.Runtime).Figures;
        var input = new InputFrame { ScreenSize = new Vec2(720, 1280) };
        ulong h = 14695981039346656037UL;
        void Add(float v) => h = (h ^ BitConverter.SingleToUInt32Bits(v)) * 1099511628211UL;
        for (int f = 0; f < frames; f++)
        {
            session.Frame(input, 1f / 60f);
            for (int i = 0; i < figures.Count; i++)
            {
                var pose = figures[i].CurrentPose();
                var p = figures[i].Transform.Position;
                Add(p.X); Add(p.Y); Add(p.Z);
                Add(pose.Lean); Add(pose.Offset.Y); Add(pose.LeftArm.Forward); Add(pose.RightArm.Out); Add(pose.HeadYaw); Add(pose.Roll);
            }
        }
        return h;
    }

    [Fact]
    public void TwoRunsOfTheSameFramesPoseEveryFigureAlike()
    {
        // Level 1 run through its finish: idle figures waiting, the crowd, the cheering after the win.
        const string args = "--level 1 --autoplay --headless --frames 1500";
        Assert.Equal(PoseHash(args, 1500), PoseHash(args, 1500));
    }
}
