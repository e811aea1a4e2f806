using Polechain.Platform.Content;
using Polechain.Platform.Hosting;
using Polechain.Platform.Scene;

namespace Polechain.Platform.UI;

/// <summary>
/// The on-screen joystick. While the pointer is held (a press that did not land on a button) it
/// sits at the press point and its value is the drag from there over its radius, each axis clamped
/// to [−1, 1]. The arrow/A-D keys and the gamepad stick drive the same horizontal value and count
/// as held. Values are read from the frame's input on first use, so physics steps see them too.
/// </summary>
public sealed class Joystick : Behaviour
{

    /// <summary>Drag distance in reference pixels that gives a full value.</summary>
    [Range(1f, 2000f)] public float radius = 110f;
    /// <summary>Pointer values below this magnitude (per axis) read as 0.</summary>
    [Range(0f, 0.99f)] public float deadZone;

    /// <summary>
    /// Seconds a steering key takes to reach a full value from rest, so a tap is a nudge; letting go (or
    /// turning the other way) starts again from 0. 0 steers fully at once.
    /// </summary>
    [Range(0f, 2f)] public float keyRamp = 0.12f;

    private long _syncedFrame = -1;
    private bool _pointerHeld;
    private float _h, _v, _keys;
    private bool _held;
    private Vec2 _origin, _knob;

    /// <summary>The level's joystick in the game running on this thread: the last one created or activated, none once destroyed.</summary>
    public static Joystick? Instance => GameRuntime.CurrentOrNull is { } rt ? Of(rt) : null;

    /// <summary>A game's joystick: the last one created or activated, none once destroyed.</summary>
    public static Joystick? Of(GameRuntime runtime)
    {
        var slot = runtime.State<Latest>();
        if (slot.Joystick != null && slot.Joystick.IsDestroyed) slot.Joystick = null;
        return slot.Joystick;
    }

    private sealed class Latest
    {
        public Joystick? Joystick;
    }

    /// <summary>Left-right value in [−1, 1], right positive.</summary>
    public float Horizontal { get { Sync(); return _h; } }
    /// <summary>Upward drag is positive.</summary>
    public float Vertical { get { Sync(); return _v; } }
    /// <summary>Pointer held (not on a button), or a steering key or the stick.</summary>
    public bool IsHeld { get { Sync(); return _held; } }
    /// <summary>Held by the pointer: the renderer shows the joystick under the finger.</summary>
    public bool IsPointerHeld { get { Sync(); return _pointerHeld; } }
    /// <summary>The press point in window pixels.</summary>
    public Vec2 Origin { get { Sync(); return _origin; } }
    /// <summary>The knob in window pixels: the pointer, kept within the radius of the origin.</summary>
    public Vec2 Knob { get { Sync(); return _knob; } }
    /// <summary>The radius in window pixels for the current window size.</summary>
    public float RadiusPixels => radius * Mapping.Scale;

    private CanvasMapping Mapping
        => SceneObject.GetComponentInParent<Canvas>()?.Mapping ?? CanvasMapping.Default(Runtime.Input.ScreenSize);

    /// <inheritdoc/>
    protected override void OnCreate() => Runtime.State<Latest>().Joystick = this;

    /// <inheritdoc/>
    protected override void OnActivate()
    {
        Runtime.State<Latest>().Joystick = this;
        _syncedFrame = -1;
        _pointerHeld = false;
    }

    /// <inheritdoc/>
    protected override void OnDeactivate() => Release();

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        var slot = Runtime.State<Latest>();
        if (ReferenceEquals(slot.Joystick, this)) slot.Joystick = null;
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        Sync();
        UIInput.For(Runtime).Dispatch();
    }

    private void Release()
    {
        _pointerHeld = _held = false;
        _h = _v = _keys = 0f;
        _knob = _origin;
    }

    private void Sync()
    {
        if (IsDestroyed || !IsActiveAndEnabled) { Release(); return; }
        long frame = Runtime.Clock.FrameCount;
        if (frame == _syncedFrame) return;
        _syncedFrame = frame;

        var input = Runtime.Input;
        if (input.PointerPressed && !UIInput.For(Runtime).PressBeganOnUI)
        {
            _pointerHeld = true;
            _origin = input.PointerPosition;
        }
        if (!input.PointerDown) _pointerHeld = false;

        float ph = 0f, pv = 0f;
        _knob = _origin;
        if (_pointerHeld)
        {
            float r = MathF.Max(1e-3f, RadiusPixels);
            var d = input.PointerPosition - _origin;
            ph = Shape(d.X / r);
            pv = Shape(-d.Y / r);
            float len = d.Length();
            _knob = len > r ? _origin + d * (r / len) : input.PointerPosition;
        }

        float keys = (input.Right ? 1f : 0f) - (input.Left ? 1f : 0f);
        if (keys == 0f || MathF.Sign(keys) != MathF.Sign(_keys)) _keys = 0f;
        float step = keyRamp > 0f ? Runtime.Clock.RealDelta / keyRamp : 1f;
        _keys = Math.Clamp(_keys + keys * step, -1f, 1f);
        keys = _keys;
        float pad = InputPolicy.Stick(input.GamepadX);
        _h = Math.Clamp(ph + keys + pad, -1f, 1f);
        _v = pv;
        _held = _pointerHeld || input.Left || input.Right || pad != 0f;
    }

    private float Shape(float v)
    {
        v = Math.Clamp(v, -1f, 1f);
        return MathF.Abs(v) < deadZone ? 0f : v;
    }
}
