using Polechain.Platform.Audio;
using Polechain.Platform.Rendering;

namespace Polechain.Game;

/// <summary>
/// The level's sounds: a figure touched into the crowd, a figure dying, the rage bonus starting, and
/// the result. Many of one kind at once (a crowd pouring into a hole) sound as one. The finish plays
/// <see cref="Sounds.Launch"/> itself when it throws the last figure.
/// </summary>
public sealed class LevelSounds : Behaviour
{
    /// <summary>Real seconds that must pass before a join or a death sounds again.</summary>
    [Platform.Content.Range(0f, 2f)] public float repeatInterval = 0.07f;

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
        Actor.JoinStarted += _onJoin;
        Actor.Died += _onDeath;
        ActorsContoller.RageChanged += _onRage;
    }

    protected override void OnDeactivate()
    {
        Actor.JoinStarted -= _onJoin;
        Actor.Died -= _onDeath;
        ActorsContoller.RageChanged -= _onRage;
    }

    protected override void OnUpdate()
    {
        if (_resultPlayed) return;
        var level = LevelManager.Instance;
        if (!level.IsAlive() || level!.LevelStage != eLevelStage.levelEnd) return;
        _resultPlayed = true;
        Sounds.Play(level.isWin ? Sounds.Win : Sounds.Lose);
    }

    private void Join(Actor _) => PlaySpaced(Sounds.Join, ref _lastJoin);

    private void Death(Actor _, bool byObstacle) => PlaySpaced(Sounds.Death, ref _lastDeath);

    private void Rage(bool started)
    {
        if (started) Sounds.Play(Sounds.Rage);
    }

    private void PlaySpaced(string sound, ref float last)
    {
        float now = Runtime.Clock.RealTime;
        if (now - last < repeatInterval) return;
        last = now;
        Sounds.Play(sound);
    }
}
