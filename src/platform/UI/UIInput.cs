using Polechain.Platform.Hosting;

namespace Polechain.Platform.UI;

/// <summary>
/// Pointer hit testing for the running game's canvases, once per frame from the runtime's input.
/// A click is a press and a release over the same active, interactable button; the topmost button
/// (the last drawn) takes the pointer, and a press that lands on any button is kept from the joystick.
/// Clicks are delivered in the update pass of the first UI component that runs.
/// </summary>
public sealed class UIInput
{
    private readonly List<Canvas> _canvases = new();
    private long _seq;
    private long _syncedFrame = -1;
    private Button? _clickPending;

    private UIInput(GameRuntime runtime) => Runtime = runtime;

    /// <summary>The hit testing of a runtime, made on first use.</summary>
    public static UIInput For(GameRuntime runtime) => runtime.State(static rt => new UIInput(rt));

    /// <summary>The runtime whose input is tested.</summary>
    public GameRuntime Runtime { get; }

    /// <summary>Running canvases in drawing order.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The topmost button under the pointer this frame.</summary>
    public Button? Hovered { get { Sync(); return _hovered; } }

    /// <summary>The button the held press began on, until the release.</summary>
    public Button? Pressed { get { Sync(); return _pressed; } }

    /// <summary>Whether the pointer press now held began on a button (the joystick ignores it then).</summary>
    public bool PressBeganOnUI { get { Sync(); return _pressOnUI; } }

    private Button? _hovered;
    private Button? _pressed;
    private bool _pressOnUI;

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.ActivationSeq = ++_seq;
        int i = _canvases.Count;
        while (i > 0 && Before(c, _canvases[i - 1])) i--;
        _canvases.Insert(i, c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    private static bool Before(Canvas a, Canvas b) => a.sortOrder != b.sortOrder ? a.sortOrder < b.sortOrder : a.ActivationSeq < b.ActivationSeq;

    /// <summary>The topmost active, enabled button under a window point, whether interactable or not.</summary>
    public Button? HitTest(Vec2 window)
    {
        Button? best = null;
        for (int i = 0; i < _canvases.Count; i++) best = _canvases[i].HitTest(window, best);
        return best;
    }

    /// <summary>Reads this frame's pointer once: hover, press start, and a click on release.</summary>
    internal void Sync()
    {
        long frame = Runtime.Clock.FrameCount;
        if (frame == _syncedFrame) return;
        _syncedFrame = frame;
        var input = Runtime.Input;
        _hovered = HitTest(input.PointerPosition);
        if (input.PointerPressed)
        {
            _pressOnUI = _hovered != null;
            _pressed = _hovered is { Interactable: true } ? _hovered : null;
        }
        if (input.PointerReleased || !input.PointerDown)
        {
            if (input.PointerReleased && _pressed != null && ReferenceEquals(_pressed, _hovered)
                && _pressed.IsActiveAndEnabled && _pressed.Interactable)
                _clickPending = _pressed;
            _pressed = null;
            _pressOnUI = false;
        }
    }

    /// <summary>Delivers this frame's click, if any.</summary>
    internal void Dispatch()
    {
        Sync();
        var b = _clickPending;
        if (b == null) return;
        _clickPending = null;
        b.Click();
    }
}
