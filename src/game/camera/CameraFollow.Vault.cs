using Polechain.Platform.Rendering;

namespace Polechain.Game;

// The vault framed whole: from the chain's build until the figures take their places, the camera looks
// at the swing from the side and stands back far enough to hold every piece of the chain, the rider
// and what is left of its flight, clear of the screen's top bar.
public sealed partial class CameraFollow
{
    /// <summary>Rate (per second) at which the camera settles on the vault's framing.</summary>
    public const float VaultFramingRate = 4f;
    /// <summary>From the framed vault toward the camera, with the finish offset's side: out to the side, a little behind and above.</summary>
    public static readonly Vec3 VaultViewDirection = Vec3.Normalize(new Vec3(0.8f, 0.32f, -0.5f));
    /// <summary>Room (m) kept round every framed point.</summary>
    public const float VaultPadding = 1.4f;
    /// <summary>Shares of the screen's height kept clear at the top (the level bar) and the bottom, and of its width at each side.</summary>
    public const float VaultTopMargin = 0.15f, VaultBottomMargin = 0.06f, VaultSideMargin = 0.06f;
    /// <summary>Height of a standing figure, framed above each figure's feet.</summary>
    private const float FigureHeight = 1.9f;

    private Vec3[] _framed = new Vec3[64];
    private int _framedCount;
    private Camera? _lens;

    /// <summary>Sets the target and wanted rotation that frame the vault; false when no chain swings.</summary>
    private bool FrameTheVault()
    {
        var finish = Finish.Instance;
        var first = FinishedActor.firstFinishedActor;
        if (!finish.IsAlive() || finish!.PoleCount < 2 || !first.IsAlive()) return false;
        _framedCount = 0;
        var rider = first!.Transform.Position;
        if (first.Phase == FinishPhase.OnChain)
        {
            var chain = finish.Chain;
            for (int i = 0; i < chain.Count; i++)
            {
                var pole = chain[i].Transform;
                Frame(pole.TransformPoint(new Vec3(0, 0, -0.55f)));
                Frame(pole.TransformPoint(new Vec3(0, 0, 0.55f)));
            }
            FrameFigure(rider);
        }
        else if (first.Phase == FinishPhase.Thrown && first.flyPoints is { Count: 3 } points)
        {
            // The rider and the rest of its curve; the chain left behind may leave the picture.
            float u = MathUtil.Clamp01((Runtime.Clock.Time - first.timeStart) / MathF.Max(first.timeToFly, 1e-3f));
            FrameFigure(rider);
            for (int k = 1; k <= 4; k++) FrameFigure(Bezier(points, u + (1f - u) * k / 4f));
        }
        else
        {
            FrameFigure(rider);
            Frame(rider + new Vec3(3f, 0, 3f));
            Frame(rider - new Vec3(3f, 0, 3f));
        }

        float side = _finishOffset.X < 0 ? -1f : 1f;
        var toCamera = new Vec3(VaultViewDirection.X * side, VaultViewDirection.Y, VaultViewDirection.Z);
        var look = Rotations.LookRotation(-toCamera, Vec3.UnitY);
        _currentOffset = Fit(look);
        wantedRotation = look;
        return true;
    }

    private static Vec3 Bezier(List<Vec3> p, float u)
    {
        float v = 1f - u;
        return v * v * p[0] + 2f * u * v * p[1] + u * u * p[2];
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
        float top = tan * (1f - 2f * VaultTopMargin), bottom = tan * (1f - 2f * VaultBottomMargin);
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
