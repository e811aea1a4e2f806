using Polechain.Game.Crowd;
using Polechain.Game.Flow;
using Polechain.Game.Track;
using Polechain.Platform.Audio;

namespace Polechain.Game.Effects;

/// <summary>
/// The level's sounds: a figure touched into the crowd, a figure dying, the rage bonus starting, and
/// the result; and its music, the loop its look names while the level is played and another under the
/// result. Many of one kind at once (a crowd pouring into a hole) sound as one. Joins in quick
/// succession climb in pitch. Deaths sound as the crowd's loss: the more figures lost in the last
/// moment, the heavier the sound (a death, a loss, a wipe-out), one after another for as long as
/// figures keep dying, each at another pitch. The finish plays <see cref="Sounds.Launch"/> itself when
/// it throws the last figure.
/// </summary>
public sealed class LevelSounds : Behaviour
{
    /// <summary>Real seconds that must pass before a join or a death sounds again.</summary>
    [Platform.Content.Range(0f, 2f)] public float repeatInterval = 0.07f;
    /// <summary>Real seconds within which the next join continues a streak (one semitone higher, up to an octave).</summary>
    [Platform.Content.Range(0f, 10f)] public float streakGap = 1.2f;
    /// <summary>Real seconds over which figures lost count toward the weight of the next death sound.</summary>
    [Platform.Content.Range(0.05f, 5f)] public float lossWindow = 0.5f;
    /// <summary>Figures lost within <see cref="lossWindow"/> that make a death sound a loss, and a wipe-out.</summary>
    [Platform.Content.Range(2f, 60f)] public int lossAt = 3, wipeOutAt = 7;
    /// <summary>Real seconds between the heavier sounds, which ring longer than one death.</summary>
    [Platform.Content.Range(0f, 2f)] public float lossInterval = 0.18f;

    /// <summary>Joins in the running streak, the first being 0.</summary>
    [Platform.Content.NotAuthored] public int streak;

    /// <summary>Pitches the death sounds take in turn, so a row of them does not sound like one repeated.</summary>
    public static readonly float[] DeathPitches = [1f, 0.84f, 1.12f, 0.93f, 1.26f, 0.78f];

    private readonly float[] _deathTimes = new float[64];
    private int _deathNext, _deathsPlayed;

    private Action<Actor>? _onJoin;
    private Action<Actor, bool>? _onDeath;
    private Action<bool>? _onRage;
    private float _lastJoin = float.NegativeInfinity;
    private float _lastDeath = float.NegativeInfinity;
    private bool _resultPlayed;
    // Figures lost since the last frame's update, and whether any of them by an obstacle.
    private bool _lossWaiting, _lossByObstacle;
    private float _lossSpacing;

    protected override void OnCreate()
    {
        _onJoin = Join;
        _onDeath = Death;
        _onRage = Rage;
        Array.Fill(_deathTimes, float.NegativeInfinity);
    }

    protected override void OnActivate()
    {
        Sounds.SetMusic(Runtime, PlayMusicOf(Runtime.Scene.FindFirst<ThemeLook>()?.theme));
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
        SoundLosses();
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

    /// <summary>The loop under a level of this look: the one it names, else the default.</summary>
    public static string PlayMusicOf(Theme? theme) => string.IsNullOrEmpty(theme?.music) ? Sounds.PlayMusic : theme.music;

    private void Death(Actor _, bool byObstacle)
    {
        // Counted now, heard at the frame's update: a hole taking a row of figures in one step weighs them all.
        _deathTimes[_deathNext] = Runtime.Clock.RealTime;
        _deathNext = (_deathNext + 1) % _deathTimes.Length;
        _lossWaiting = true;
        _lossByObstacle |= byObstacle;
    }

    /// <summary>
    /// Sounds the figures lost this frame, as heavy as the losses of the last moment; losses too soon after
    /// the last sound are heard in it (they still weigh on the next).
    /// </summary>
    private void SoundLosses()
    {
        if (!_lossWaiting) return;
        float now = Runtime.Clock.RealTime;
        string name = DeathSound(LostWithin(now, lossWindow), _lossByObstacle);
        _lossWaiting = _lossByObstacle = false;
        // The wait is the one the sound before asks for: a heavy one rings longer than a single death.
        if (now - _lastDeath < _lossSpacing) return;
        _lossSpacing = name is Sounds.Death or Sounds.Fall ? repeatInterval : Math.Max(repeatInterval, lossInterval);
        _deathsPlayed++;
        _lastDeath = now;
        Sounds.Play(Runtime, name, DeathPitches[_deathsPlayed % DeathPitches.Length]);
    }

    /// <summary>The sound of a death when <paramref name="lost"/> figures (this one too) went in the last moment.</summary>
    public string DeathSound(int lost, bool byObstacle)
        => lost >= wipeOutAt ? Sounds.WipeOut : lost >= lossAt ? Sounds.Loss : byObstacle ? Sounds.Death : Sounds.Fall;

    private int LostWithin(float now, float seconds)
    {
        int n = 0;
        foreach (float t in _deathTimes)
            if (now - t <= seconds) n++;
        return n;
    }

    private void Rage(bool started)
    {
        if (started) Sounds.Play(Runtime, Sounds.Rage);
    }
}
