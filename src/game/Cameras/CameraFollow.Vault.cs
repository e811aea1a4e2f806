using Polechain.Game.Finishing;
using Polechain.Game.Util;
using Polechain.Platform.Rendering;

namespace Polechain.Game.Cameras;

// The vault framed whole: from the chain's build until the figures take their places, the camera looks
// at the swing from the side and stands back far enough to hold every piece of the chain, the rider
// and what is left of its flight, clear of the screen's top bar.
public sealed partial class CameraFollow
{
    /// <summary>Rate (per second) at which the camera settles on the vault's framing.</summary>
    public const float VaultFramingRate = 4f;
    /// <summary>From the framed vault toward the camera, with the finish offset's side: out to the side, a little behind and above.</summary>
    public static readonly Vec3 VaultViewDirection = Vec3.Normalize(new Vec3(0.85f, 0.33f, -0.42f));
    /// <summary>Room (m) kept round every framed point.</summary>
    public const float VaultPadding = 1.4f;
    /// <summary>Shares of the screen's height kept clear at the top (the level bar) and the bottom, and of its width at each side.</summary>
    public const float VaultTopMargin = 0.15f, VaultBottomMargin = 0.06f, VaultSideMargin = 0.06f;
    /// <summary>How far behind, above and ahead of the finish line the vault's framing reaches at least (m).</summary>
    public const float LineFramingBehind = 3f, LineFramingHeight = 4f, LineFramingAhead = 7f;
    /// <summary>Half the side of the ground framed round the landed figure (m).</summary>
    public const float LandingFramingHalf = 5f;
    /// <summary>How far over (degrees from lying back along the track) and in how many points the chain's swing is framed.</summary>
    public const float SwingArcDegrees = 120f;
    public const int SwingArcPoints = 6;
    /// <summary>Distance (m) within which the framed vault is kept clear of the fog.</summary>
    public const float VaultFogClear = 35f;
    /// <summary>Height of a standing figure, framed above each figure's feet.</summary>
    private const float FigureHeight = 1.9f;

    private Vec3[] _framed = new Vec3[64];
    private int _framedCount;
    private Camera? _lens;

    /// <summary>Sets the target and wanted rotation that frame the vault; false when no chain swings.</summary>
    private bool FrameTheVault()
    {
        var finish = FinishState.Finish;
        var first = FinishState.FirstFinishedActor;
        if (!finish.IsAlive() || finish!.PoleCount < 2 || !first.IsAlive()) return false;
        _framedCount = 0;
        var rider = first!.Transform.Position;
        if (first.Phase is FinishPhase.OnChain or FinishPhase.Thrown)
        {
            // The line's surroundings, so a short chain is not framed so close that the line's posts fill the picture.
            var line = finish.Transform.Position;
            Frame(line + new Vec3(0, 0, -LineFramingBehind));
            Frame(line + new Vec3(0, LineFramingHeight, 0));
            Frame(line + new Vec3(0, 0, LineFramingAhead));
        }
        if (first.Phase == FinishPhase.OnChain)
        {
            var chain = finish.Chain;
            for (int i = 0; i < chain.Count; i++)
            {
                var pole = chain[i].Transform;
                float half = chain[i].HalfLength;
                Frame(pole.TransformPoint(new Vec3(0, 0, -half)));
                Frame(pole.TransformPoint(new Vec3(0, 0, half)));
            }
            // The arc the chain's rear end sweeps as it swings up over its front, so the framing is set
            // from the start instead of chasing a chain that rises faster than the camera follows.
            var pivot = chain[^1].Transform.Position;
            float reach = 2f * chain[0].HalfLength * chain.Count;
            for (int k = 0; k <= SwingArcPoints; k++)
            {
                float a = SwingArcDegrees * k / SwingArcPoints * MathUtil.Deg2Rad;
                Frame(pivot + new Vec3(0, reach * MathF.Sin(a), -reach * MathF.Cos(a)));
            }
            FrameFigure(rider);
        }
        else if (first.Phase == FinishPhase.Thrown && first.flyPoints is { Count: 3 } points)
        {
            // The rider and the rest of its curve; the chain left behind may leave the picture.
            float u = MathUtil.Clamp01((Runtime.Clock.Time - first.timeStart) / MathF.Max(first.timeToFly, 1e-3f));
            FrameFigure(rider);
            for (int k = 1; k <= 4; k++) FrameFigure(Utils.Bezier(u + (1f - u) * k / 4f, points));
        }
        else
        {
            FrameFigure(rider);
            Frame(rider + new Vec3(LandingFramingHalf, 0, LandingFramingHalf));
            Frame(rider - new Vec3(LandingFramingHalf, 0, LandingFramingHalf));
        }

        float side = _finishOffset.X < 0 ? -1f : 1f;
        var toCamera = new Vec3(VaultViewDirection.X * side, VaultViewDirection.Y, VaultViewDirection.Z);
        var look = Rotations.LookRotation(-toCamera, Vec3.UnitY);
        _currentOffset = Fit(look);
        wantedRotation = look;
        return true;
    }

    /// <summary>
    /// Pushes the fog back by as much as the farthest framed point lies beyond <see cref="VaultFogClear"/>,
    /// so a long chain framed from afar is not lost in it; eases back once the vault is no longer framed.
    /// </summary>
    private void PushFog(bool framing, float dt)
    {
        _lens ??= GetComponent<Camera>();
        if (_lens == null) return;
        float wanted = 0f;
        if (framing)
        {
            var forward = Rotations.Rotate(wantedRotation, Vec3.UnitZ);
            for (int i = 0; i < _framedCount; i++)
                wanted = MathF.Max(wanted, Vec3.Dot(_framed[i] - _currentOffset, forward) - VaultFogClear);
        }
        _lens.fogPush = MathUtil.Lerp(_lens.fogPush, wanted, MathUtil.Clamp01(dt * VaultFramingRate));
    }

    private void FrameFigure(Vec3 feet)
    {
        Frame(feet);
        Frame(feet + new Vec3(0, FigureHeight, 0));
    }

    private void Frame(Vec3 p)
    {
        if (_framedCount == _framed.Length) Array.Resize(ref _framed, _framed.Length * 2);
        _framed[_framedCount++] = p;
    }

    /// <summary>
    /// The nearest camera position, looking along <paramref name="look"/>, whose view holds every framed
    /// point with its padding inside the screen's margins: each pair of opposite view planes is pushed
    /// onto the outermost points, and of the two depths this gives the camera takes the farther.
    /// </summary>
    private Vec3 Fit(Quat look)
    {
        _lens ??= GetComponent<Camera>();
        float fov = _lens != null ? _lens.fieldOfView : 60f;
        float aspect = _lens != null ? _lens.Aspect : 9f / 16f;
        float tan = MathF.Tan(fov * MathF.PI / 360f);
        // A lens shift moves the picture up by that much of its half-height.
        float shift = _lens != null ? _lens.lensShift : 0f;
        float top = tan * (1f - 2f * VaultTopMargin + shift), bottom = tan * (1f - 2f * VaultBottomMargin - shift);
        float across = tan * aspect * (1f - 2f * VaultSideMargin);
        var right = Rotations.Rotate(look, Vec3.UnitX);
        var up = Rotations.Rotate(look, Vec3.UnitY);
        var forward = Rotations.Rotate(look, Vec3.UnitZ);
        float padAcross = VaultPadding * MathF.Sqrt(1f + across * across);
        float padTop = VaultPadding * MathF.Sqrt(1f + top * top), padBottom = VaultPadding * MathF.Sqrt(1f + bottom * bottom);
        float kRight = float.MaxValue, kLeft = float.MaxValue, kTop = float.MaxValue, kBottom = float.MaxValue;
        for (int i = 0; i < _framedCount; i++)
        {
            var p = _framed[i];
            float x = Vec3.Dot(p, right), y = Vec3.Dot(p, up), z = Vec3.Dot(p, forward);
            kRight = MathF.Min(kRight, -x + across * z - padAcross);
            kLeft = MathF.Min(kLeft, x + across * z - padAcross);
            kTop = MathF.Min(kTop, -y + top * z - padTop);
            kBottom = MathF.Min(kBottom, y + bottom * z - padBottom);
        }
        float zAcross = (kRight + kLeft) / (2f * across);
        float cx = kLeft - across * zAcross;
        float zUp = (kTop + kBottom) / (top + bottom);
        float cy = kBottom - bottom * zUp;
        float cz = MathF.Min(zAcross, zUp);
        return right * cx + up * cy + forward * cz;
    }
}
