namespace Polechain.Platform.Scene;

/// <summary>A component that can be switched on and off and run timed sequences.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal List<SequenceRunner>? Sequences;

    internal override bool EnabledSelf => _enabled;

    /// <summary>
    /// Whether the behaviour is switched on. Switching it runs <see cref="Component.OnActivate"/> or
    /// <see cref="Component.OnDeactivate"/> at once when that changes whether it runs.
    /// </summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Stage != ComponentStage.New && !IsDestroyed) SceneObject.Runtime.Scene.RefreshComponent(this);
        }
    }

    /// <summary>
    /// Starts a timed sequence; its first step runs at once. A behaviour that is not running starts
    /// none: the log says so and the handle returned is not running.
    /// </summary>
    public Sequence StartSequence(IEnumerator<Wait> routine) => Runtime.Sequences.Start(this, routine);

    /// <summary>Ends the sequence if it still runs; its finally blocks run.</summary>
    public void StopSequence(Sequence sequence) => Runtime.Sequences.Stop(sequence);

    /// <summary>Ends every sequence of this behaviour.</summary>
    public void StopAllSequences() => Runtime.Sequences.StopAll(this);
}
