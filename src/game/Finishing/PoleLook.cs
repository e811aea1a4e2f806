using Polechain.Platform.Content;

namespace Polechain.Game.Finishing;

/// <summary>
/// Where a pole is drawn; its body stays where the physics has it. While the crowd runs the pole is
/// drawn over its carrier's head, where the bodies in front do not hide it, so the poles of a column
/// read as one long pole. In the finish chain each piece is drawn from the hinge behind it to its own
/// front hinge, so bent joints show no gaps, and thicker the longer the chain, so it still reads when
/// the camera pulls back to frame a long swing. Sits on the pole's drawn child; <see cref="joint"/>
/// is a collar drawn round the front hinge, so the pole reads as segmented.
/// </summary>
public sealed class PoleLook : Behaviour
{
    /// <summary>Height of the drawn pole above the pole's body while carried.</summary>
    public float carriedLift = 0.86f;
    /// <summary>Shift of the drawn pole along the track while carried (negative: back over the carrier's head).</summary>
    public float carriedShift = -0.17f;
    [Range(0.01f, 2f)] public float carriedDiameter = 0.17f;
    /// <summary>Least diameter of a drawn chain piece.</summary>
    [Range(0.01f, 2f)] public float chainDiameter = 0.24f;
    /// <summary>Diameter added per metre of chain.</summary>
    [Range(0f, 0.1f)] public float chainDiameterPerMetre = 0.012f;
    /// <summary>The collar's diameter over the pole's.</summary>
    [Range(1f, 3f)] public float jointScale = 1.3f;
    /// <summary>The collar's length along the pole over the pole's diameter.</summary>
    [Range(0.05f, 3f)] public float jointLength = 0.6f;
    public SceneObject? joint;

    private FinishState _finish = null!;
    private PoleObject? _pole;
    private bool _carriedSet;

    protected override void OnCreate()
    {
        _finish = FinishState.Of(Runtime);
        _pole = SceneObject.GetComponentInParent<PoleObject>();
    }

    protected override void OnLateUpdate()
    {
        if (_pole == null || _pole.IsDestroyed) return;
        var body = _pole.Transform;
        float half = _pole.HalfLength;
        var finish = _finish.Finish;
        var chain = finish.IsAlive() ? finish!.Chain : null;
        int place = _pole.NumberInChain - 1;
        if (chain == null || chain.Count < 2 || (uint)place >= (uint)chain.Count || !ReferenceEquals(chain[place], _pole))
        {
            // The carried placement is fixed in the pole's frame: placed once, so the crowd sees no pose change each frame.
            if (_carriedSet) return;
            _carriedSet = true;
            var lift = new Vec3(0, carriedLift, carriedShift);
            // A hair longer than the body, so the poles of a column overlap.
            Place(body.TransformPoint(lift - new Vec3(0, 0, half + 0.01f)), body.TransformPoint(lift + new Vec3(0, 0, half + 0.01f)), carriedDiameter);
            return;
        }
        _carriedSet = false;
        var front = body.TransformPoint(new Vec3(0, 0, half));
        var rear = place == 0 ? body.TransformPoint(new Vec3(0, 0, -half)) : FrontHinge(chain[place - 1]);
        // Once frozen on the platform the chain lies where the camera frames the landing up close: drawn
        // as thick as a carried pole, it reads as the pole laid down, not a hose across the platform.
        // Flat along its locked height, too, so the bends it froze with do not zigzag up and down.
        float diameter = chainDiameter + chainDiameterPerMetre * 2f * half * chain.Count;
        if (_pole.IsYBlocked)
        {
            diameter = carriedDiameter;
            float y = body.Position.Y;
            rear = new Vec3(rear.X, y, rear.Z);
            front = new Vec3(front.X, y, front.Z);
        }
        Place(rear, front, diameter);
    }

    private static Vec3 FrontHinge(PoleObject pole) => pole.Transform.TransformPoint(new Vec3(0, 0, pole.HalfLength));

    /// <summary>The drawn cylinder (height 2 along its y) from rear to front, and the collar at the front.</summary>
    private void Place(Vec3 rear, Vec3 front, float diameter)
    {
        var t = Transform;
        var along = front - rear;
        float length = MathF.Max(along.Length(), 1e-4f);
        t.Position = (rear + front) * 0.5f;
        t.Rotation = Rotations.FromToRotation(Vec3.UnitY, along);
        var scale = new Vec3(diameter, length * 0.5f, diameter);
        t.LocalScale = scale;
        if (joint.IsAlive())
        {
            // The collar (a cylinder too) sits at the cylinder's top (+y, the front), its size in metres whatever the stretch.
            float k = diameter * jointScale;
            joint!.Transform.LocalPosition = new Vec3(0, 1f, 0);
            joint.Transform.LocalScale = new Vec3(k / scale.X, 0.5f * diameter * jointLength / scale.Y, k / scale.Z);
        }
    }
}
