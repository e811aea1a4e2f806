using Polechain.Game.Crowd;
using Polechain.Game.Flow;
using Polechain.Platform.Audio;

namespace Polechain.Game.Effects;

/// <summary>
/// The level's sounds: a figure touched into the crowd, a figure dying, the rage bonus starting, and
/// the result; and its music, one loop while the level is played and another under the result. Many
/// of one kind at once (a crowd pouring into a hole) sound as one. Joins in quick succession climb in
/// pitch; deaths are held to a few a second, each at another pitch. The finish plays
/// <see cref="Sounds.Launch"/> itself when it throws the last figure.
/// </summary>
public sealed class LevelSounds : Behaviour
{
    /// <summary>Real seconds that must pass before a join or a death sounds again.</summary>
    [Platform.Content.Range(0f, 2f)] public float repeatInterval = 0.07f;
    /// <summary>Real seconds within which the next join continues a streak (one semitone higher, up to an octave).</summary>
    [Platform.Content.Range(0f, 10f)] public float streakGap = 1.2f;
    /// <summary>The most death sounds in any one real second.</summary>
    [Platform.Content.Range(1f, 60f)] public int deathsPerSecond = 4;

    /// <summary>Joins in the running streak, the first being 0.</summary>
    [Platform.Content.NotAuthored] public int streak;

    /// <summary>Pitches the death sounds take in turn, so a row of them does not sound like one repeated.</summary>
    public static readonly float[] DeathPitches = [1f, 0.84f, 1.12f, 0.93f, 1.26f, 0.78f];

    private readonly float[] _deathTimes = new float[60];
    private int _deathNext, _deathsPlayed;

    private Action<Actor>? _onJoin;
    private Action<Actor, bool>? _onDeath;
    private Action<bool>? _onRage;
    private float _lastJoin = float.NegativeInfinity;
    private float _lastDeath = float.NegativeInfinity;
    private bool _resultPlayed;

    protected override void OnCreate()
    {
        _onJoin = Join;
        _onDeath = Death;
        _onRage = Rage;
    }

    protected override void OnActivate()
    {
        Sounds.SetMusic(Runtime, Sounds.PlayMusic);
        CrowdState.Of(Runtime).JoinStarted += _onJoin;
        CrowdState.Of(Runtime).Died += _onDeath;
        CrowdState.Of(Runtime).RageChanged += _onRage;
    }

    protected override void OnDeactivate()
    {
        CrowdState.Of(Runtime).JoinStarted -= _onJoin;
        CrowdState.Of(Runtime).Died -= _onDeath;
        CrowdState.Of(Runtime).RageChanged -= _onRage;
    }

    protected override void OnUpdate()
    {
        if (_resultPlayed) return;
        var level = FlowState.Of(Runtime).LevelManager;
        if (!level.IsAlive() || level!.LevelStage != eLevelStage.levelEnd) return;
        _resultPlayed = true;
        Sounds.Play(Runtime, level.isWin ? Sounds.Win : Sounds.Lose);
        Sounds.SetMusic(Runtime, Sounds.ResultsMusic);
    }

    private void Join(Actor _)
    {
        float now = Runtime.Clock.RealTime;
        if (now - _lastJoin < repeatInterval) return;
        streak = now - _lastJoin <= streakGap ? Math.Min(streak + 1, 12) : 0;
        _lastJoin = now;
        Sounds.Play(Runtime, Sounds.Join, StreakPitch(streak));
    }

    /// <summary>The pitch of the join sound a streak has reached: a semitone a join, an octave at most.</summary>
    public static float StreakPitch(int streak) => MathF.Pow(2f, Math.Clamp(streak, 0, 12) / 12f);

    private void Death(Actor _, bool byObstacle)
    {
        float now = Runtime.Clock.RealTime;
        if (now - _lastDeath < repeatInterval) return;
        // A wipe-out is a few varied crunches, not one a figure.
        int cap = Math.Clamp(deathsPerSecond, 1, _deathTimes.Length);
        int oldest = (_deathNext - cap + _deathTimes.Length) % _deathTimes.Length;
        if (_deathsPlayed >= cap && now - _deathTimes[oldest] < 1f) return;
        _deathTimes[_deathNext] = now;
        _deathNext = (_deathNext + 1) % _deathTimes.Length;
        _deathsPlayed++;
        _lastDeath = now;
        Sounds.Play(Runtime, byObstacle ? Sounds.Death : Sounds.Fall, DeathPitches[_deathsPlayed % DeathPitches.Length]);
    }

    private void Rage(bool started)
    {
        if (started) Sounds.Play(Runtime, Sounds.Rage);
    }
}
