using Polechain.Platform.Content;

namespace Polechain.Platform.UI;

/// <summary>A clickable rect with a caption. Listeners run when a press and a release land on it.</summary>
public sealed class Button : UIElement
{
    /// <summary>The caption.</summary>
    public string label = "";
    /// <summary>The button's colour.</summary>
    public Color color = new(0.16f, 0.55f, 0.95f, 1f);
    /// <summary>The caption's colour.</summary>
    public Color labelColor = Color.White;
    /// <summary>In reference pixels.</summary>
    public float fontSize = 44f;
    /// <summary>In reference pixels.</summary>
    public float cornerRadius = 18f;
    [Authored] private bool _interactable = true;

    private readonly List<Action> _listeners = new();
    private Action[]? _snapshot;

    /// <summary>Whether clicks are taken; a button that is not interactable ignores them.</summary>
    public bool Interactable { get => _interactable; set => _interactable = value; }

    /// <summary>The pointer is over this button and it is the topmost one there.</summary>
    public bool IsHovered => IsActiveAndEnabled && ReferenceEquals(UIInput.For(Runtime).Hovered, this);

    /// <summary>The held press began on this button (it may have been dragged off since).</summary>
    public bool IsPressed => IsActiveAndEnabled && ReferenceEquals(UIInput.For(Runtime).Pressed, this);

    /// <summary>Clicks delivered so far.</summary>
    public int ClickCount { get; private set; }

    /// <summary>How many listeners are registered.</summary>
    public int ListenerCount => _listeners.Count;

    /// <summary>Registers a listener; the same one added twice runs twice.</summary>
    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _snapshot = null;
    }

    /// <summary>Removes every registration of the listener.</summary>
    public void RemoveListener(Action listener)
    {
        if (_listeners.RemoveAll(l => l == listener) > 0) _snapshot = null;
    }

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _snapshot = null;
    }

    /// <summary>
    /// What a real click does: runs the listeners, in the order added, unless the button is inactive,
    /// disabled or not interactable. Listeners added or removed meanwhile take effect next time.
    /// </summary>
    public bool Click()
    {
        if (IsDestroyed || !IsActiveAndEnabled || !_interactable) return false;
        ClickCount++;
        Audio.Sounds.Play(Audio.Sounds.Click);
        var list = _snapshot ??= _listeners.ToArray();
        foreach (var l in list)
        {
            try { l(); }
            catch (Exception e) { Runtime.ReportException(e, this, "click listener"); }
        }
        return true;
    }

    /// <inheritdoc/>
    protected override void OnUpdate() => UIInput.For(Runtime).Dispatch();
}
