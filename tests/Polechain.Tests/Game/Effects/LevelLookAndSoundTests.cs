/*
 * Plays shipped levels from the content folder and checks which sounds the game asks for and how
 * the figures look during the rage. A recorder is set as Sounds.Player and notes each request with
 * its real time, so spacing, order and pitch can be checked without audio. Levels are either
 * played by CrowdPilot or loaded and fed with hand-raised death and join events. Sounds.Player is
 * static, so the sound tests reset it in a finally block; otherwise a recorder would outlive its
 * host.
 */
using Polechain.Game.Autopilot;
using Polechain.Game.Crowd;
using Polechain.Game.Effects;
using Polechain.Game.Flow;
using Polechain.Platform.Audio;
using Polechain.Platform.Content;
using Polechain.Platform.Effects;
using Polechain.Platform.Hosting;
using Polechain.Platform.Rendering;

namespace Polechain.Tests.Game.Effects;

/// <summary>The sounds of a shipped level played by the pilot, and the crowd's look while the rage bonus runs.</summary>
public class LevelLookAndSoundTests
{
    /// <summary>
    /// Taken from the folder of the test binaries, so it does not depend on the working directory.
    /// </summary>
    private static readonly string Root = Path.Combine(AppContext.BaseDirectory, "content");

    private sealed class Recorder(GameRuntime runtime) : ISoundPlayer
    {
        /// <summary>
        /// Stamped with real time, so the gaps between sounds do not depend on the game's time
        /// scale.
        /// </summary>
        public readonly List<(string Name, float RealTime)> Played = new();
        public void Play(string name) => Played.Add((name, runtime.Clock.RealTime));
        public int Count(string name) => Played.Count(p => p.Name == name);
    }

    /// <summary>Plays a level (the first unless told) with the pilot until the test says stop or the level ends.</summary>
    private static void PlayLevel1(SimHost host, Func<bool> stop, double seconds = 90, int level = 1)
    {
        Assert.True(host.Runtime.LoadSceneNow(level), host.Runtime.LastLoadError?.Message);
        var pilot = new CrowdPilot();
        // Allows 60 frames for each second, so 90 seconds are 5400 frames. Running out of frames
        // is no failure here, so callers must check themselves that the state they wanted was
        // reached.
        for (int i = 0; i < seconds * 60 && !stop(); i++)
        {
            // The pilot decides from the state before the frame, and the input must be set before
            // that frame reads it.
            var steer = pilot.Steer(host.Runtime);
            if (steer.Hold) host.Input.Hold(steer.Axis); else host.Input.Release();
            host.Frame();
        }
    }

    [Fact]
    public void JoinsDeathsTheRageAndTheResultAreHeardAndABurstOfOneKindSoundsOnce()
    {
        using var host = new SimHost(new ContentScenes(Root));
        var sounds = new Recorder(host.Runtime);
        Sounds.Player = sounds;
        int joins = 0, deaths = 0;
        // Named local functions, so that the same handlers can be taken off these static events in
        // the finally block.
        void Joined(Actor _) => joins++;
        void Died(Actor _, bool __) => deaths++;
        Actor.JoinStarted += Joined;
        Actor.Died += Died;
        try
        {
            // The second level's hole takes several figures at once.
            PlayLevel1(host, () => LevelManager.Instance is { LevelStage: eLevelStage.levelEnd }, level: 2);
            // Runs on a little after the end so that sounds still due are in the record before it
            // is counted.
            host.Step(30);
            var level = LevelManager.Instance!;
            Assert.Equal(eLevelStage.levelEnd, level.LevelStage);

            Assert.InRange(sounds.Count(Sounds.Join), 1, joins);
            // A death can be heard as one of four sounds depending on the losses around it, so
            // only their sum can be set against the number of deaths.
            int deathSounds = sounds.Count(Sounds.Death) + sounds.Count(Sounds.Fall) + sounds.Count(Sounds.Loss) + sounds.Count(Sounds.WipeOut);
            Assert.InRange(deathSounds, 1, deaths);
            Assert.True(deathSounds < deaths, $"a crowd falling together should not sound once per figure: {deathSounds} sounds, {deaths} deaths, {string.Join(" ", sounds.Played.Select(p => $"{p.Name}@{p.RealTime:F2}"))}");
            Assert.Equal(ActorsContoller.Instance!.RageActivated ? 1 : 0, sounds.Count(Sounds.Rage));
            Assert.Equal((level.isWin ? 1 : 0, level.isWin ? 0 : 1), (sounds.Count(Sounds.Win), sounds.Count(Sounds.Lose)));
            // The interval is read from the level's own LevelSounds, so the check follows the
            // content if it is retuned.
            float spacing = host.Scene.FindFirst<LevelSounds>()!.repeatInterval;
            // Joins form one group and the four death sounds another. The spacing is measured
            // inside each group, so a join may sound close to a death but a fall may not follow a
            // loss too soon.
            foreach (var kinds in new[] { new[] { Sounds.Join }, new[] { Sounds.Death, Sounds.Fall, Sounds.Loss, Sounds.WipeOut } })
            {
                var times = sounds.Played.Where(p => kinds.Contains(p.Name)).Select(p => p.RealTime).ToList();
                for (int i = 1; i < times.Count; i++) Assert.True(times[i] - times[i - 1] >= spacing - 1e-4f);
            }
        }
        finally
        {
            Sounds.Player = null;
            Actor.JoinStarted -= Joined;
            Actor.Died -= Died;
        }
    }

    private sealed class PitchRecorder(GameRuntime runtime) : ISoundPlayer
    {
        public readonly List<(string Name, float Pitch, float RealTime)> Played = new();
        /// <summary>
        /// A request without a pitch is recorded as pitch 1, the same value a fresh streak of joins
        /// starts at.
        /// </summary>
        public void Play(string name) => Play(name, 1f);
        public void Play(string name, float pitch) => Played.Add((name, pitch, runtime.Clock.RealTime));
    }

    [Fact]
    public void AWipeOutSoundsHeavierTheMoreFiguresGoAndNeverFallsSilentAndAStreakOfJoinsClimbs()
    {
        using var host = new SimHost(new ContentScenes(Root));
        Assert.True(host.Runtime.LoadSceneNow(1), host.Runtime.LastLoadError?.Message);
        // One frame lets the first figure join; before that the crowd is empty and has no figure
        // to pass to the events.
        host.Frame();
        var sounds = new PitchRecorder(host.Runtime);
        Sounds.Player = sounds;
        try
        {
            // Deaths and joins are raised by hand with the same figure each time, which gives
            // exact control over their number and timing without a wall or a hole.
            var game = CrowdState.Of(host.Runtime);
            var figure = ActorsContoller.GroupedActors[0];
            // A figure now and then is one death each.
            for (int i = 0; i < 3; i++)
            {
                game.Died!.Invoke(figure, true);
                host.RunFor(1.0);
            }
            string[] losses = [Sounds.Death, Sounds.Fall, Sounds.Loss, Sounds.WipeOut];
            // Other sounds of the running level may be in the record too, so only the four death
            // sounds are kept.
            var single = sounds.Played.Select(p => p.Name).Where(losses.Contains).ToList();
            Assert.True(single.Count >= 3 && single.All(n => n is Sounds.Death or Sounds.Fall), string.Join(" ", single));

            // Twenty-six deaths every eight frames, as a crowd running into a wall.
            sounds.Played.Clear();
            float start = host.Runtime.Clock.RealTime;
            for (int i = 0; i < 26; i++)
            {
                game.Died!.Invoke(figure, true);
                host.Step(8);
            }
            float end = host.Runtime.Clock.RealTime;
            var played = sounds.Played.Where(p => losses.Contains(p.Name)).ToList();
            string times = string.Join(" ", played.Select(d => $"{d.Name}@{d.RealTime - start:F2}"));
            // Heard from the first figure to the last, never more than the shortest of the sounds apart.
            Assert.True(played[0].RealTime - start < 0.02f, times);     // at the frame's update
            for (int i = 1; i < played.Count; i++) Assert.True(played[i].RealTime - played[i - 1].RealTime <= 0.3f, times);
            // The last death is eight steps before the end, so this also catches a sound that
            // stops early while figures are still going.
            Assert.True(end - played[^1].RealTime <= 0.3f, times);
            // Heavier as the losses pile up, and fewer sounds than figures.
            Assert.Equal(Sounds.Death, played[0].Name);
            int loss = played.FindIndex(p => p.Name == Sounds.Loss), wipeOut = played.FindIndex(p => p.Name == Sounds.WipeOut);
            // FindIndex gives -1 for a sound that was not played, so this fails if either is
            // missing as well as if they come in the wrong order.
            Assert.True(loss > 0 && wipeOut > loss, times);
            Assert.True(played.Count < 26, times);
            Assert.True(played.Select(d => d.Pitch).Distinct().Count() >= 3, "the deaths should not all sound alike");

            // A hole taking eight figures in one step: one sound, weighing all eight.
            host.RunFor(2.0);
            sounds.Played.Clear();
            // No step runs between the calls, so the eight deaths reach the sounds within one
            // update and must merge into a single one.
            for (int i = 0; i < 8; i++) game.Died!.Invoke(figure, false);
            host.Step(30);
            Assert.Equal([Sounds.WipeOut], sounds.Played.Select(p => p.Name).Where(losses.Contains));

            // Joins close together climb; after a pause the streak starts again.
            sounds.Played.Clear();
            for (int i = 0; i < 4; i++)
            {
                game.JoinStarted!.Invoke(figure);
                host.RunFor(0.3);
            }
            host.RunFor(2.0);
            game.JoinStarted!.Invoke(figure);
            var pitches = sounds.Played.Where(p => p.Name == Sounds.Join).Select(p => p.Pitch).ToArray();
            // Five joins must give five sounds: 0.3 s apart, none may be swallowed by the repeat
            // interval.
            Assert.Equal(5, pitches.Length);
            Assert.True(pitches[0] < pitches[1] && pitches[1] < pitches[2] && pitches[2] < pitches[3]);
            Assert.Equal(1f, pitches[4]);
        }
        finally { Sounds.Player = null; }
    }

    [Fact]
    public void TheCrowdGlowsWhileTheRageRunsAndLooksItselfAgainAfter()
    {
        using var host = new SimHost(new ContentScenes(Root));
        // The pilot's run stops as soon as the rage starts or after 60 seconds; the assertion
        // below tells the two apart.
        PlayLevel1(host, () => ActorsContoller.Instance is { rageIsActive: true }, seconds: 60);
        var crowd = ActorsContoller.Instance!;
        Assert.True(crowd.rageIsActive, "the pilot did not reach the rage bonus on level 1");

        host.Step(10);
        var tints = ActorsContoller.GroupedActors.Select(a => a.GetComponent<ActorTint>()!).ToList();
        Assert.All(tints, t => Assert.True(t.IsRaging));
        var looks = new HashSet<Color>();
        float glow = 0f;
        // Samples up to 40 frames but stops with the rage, since a frame after it would bring in
        // the normal crowd colour and break the check below.
        for (int i = 0; i < 40 && crowd.rageIsActive; i++)
        {
            host.Frame();
            var a = ActorsContoller.GroupedActors[^1];
            // The set keeps distinct colours only, so its size tells a pulsing colour from a fixed
            // one.
            looks.Add(a.SceneObject.GetComponentInChildren<FigureRenderer>(includeInactive: true)!.Material.color);
            glow = MathF.Max(glow, a.realPole!.GetComponent<ShapeRenderer>()!.Material.emission.R);
        }
        Assert.True(looks.Count > 5, "the rage colour should pulse");
        Assert.DoesNotContain(tints[0].crowdColor, looks);
        Assert.True(glow > 0.5f, "the carried poles should glow");

        Assert.True(host.RunUntil(() => !crowd.rageIsActive, 10));
        // One more frame after the rage has ended, so that the tints have been updated before the
        // normal look is compared.
        host.Frame();
        foreach (var a in ActorsContoller.GroupedActors)
        {
            var tint = a.GetComponent<ActorTint>()!;
            Assert.False(tint.IsRaging);
            Assert.Equal(tint.crowdColor, a.SceneObject.GetComponentInChildren<FigureRenderer>(includeInactive: true)!.Material.color);
            Assert.Equal(Color.Black, a.realPole!.GetComponent<ShapeRenderer>()!.Material.emission);
            Assert.Equal(Color.Parse("#8EC5FF90"), a.trail!.GetComponent<Trail>()!.startColor);
        }
    }
}
