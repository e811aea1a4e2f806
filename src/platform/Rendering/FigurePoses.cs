using System.Numerics;

namespace Polechain.Platform.Rendering;

/// <summary>The procedural clips a figure can play.</summary>
public enum FigureClip
{
    /// <summary>Standing, breathing, shifting weight.</summary>
    Idle1,
    /// <summary>Hands on hips, looking around.</summary>
    Idle2,
    /// <summary>Standing, waving.</summary>
    Idle3,
    /// <summary>Running.</summary>
    Run,
    /// <summary>Thrown: stretched out, arms ahead.</summary>
    Fly,
    /// <summary>Falling, flailing.</summary>
    Falling,
    /// <summary>Jumping with both arms up.</summary>
    Win1,
    /// <summary>Dancing side to side.</summary>
    Win2,
    /// <summary>Fist pumps.</summary>
    Win3,
    /// <summary>Clapping over the head with little hops.</summary>
    Win4,
    /// <summary>Running with both hands up on a pole held over the head.</summary>
    Carry,
}

/// <summary>One arm or leg: swing forward (toward +z), raise outward, and bend of the middle joint, in degrees.</summary>
public struct LimbPose
{
    /// <summary>Swing forward, toward +z.</summary>
    public float Forward;
    /// <summary>Raise outward, away from the body.</summary>
    public float Out;
    /// <summary>Bend of the elbow or knee.</summary>
    public float Bend;

    /// <summary>A limb pose from its three angles in degrees.</summary>
    public LimbPose(float forward, float @out, float bend)
    {
        Forward = forward;
        Out = @out;
        Bend = bend;
    }
}

/// <summary>A figure's joint angles at one instant (degrees), for a figure facing +z with its feet at the origin.</summary>
public struct FigurePose
{
    /// <summary>The pelvis's offset from its rest place, in metres.</summary>
    public Vec3 Offset;
    /// <summary>Torso pitch forward.</summary>
    public float Lean;
    /// <summary>Torso tilt, positive toward +x.</summary>
    public float Roll;
    /// <summary>Torso yaw.</summary>
    public float Twist;
    /// <summary>Whole-body pitch forward about the pelvis (flying, falling).</summary>
    public float BodyPitch;
    /// <summary>Head pitch forward.</summary>
    public float HeadPitch;
    /// <summary>Head yaw.</summary>
    public float HeadYaw;
    /// <summary>The four limbs.</summary>
    public LimbPose LeftArm, RightArm, LeftLeg, RightLeg;
}

/// <summary>
/// The figure's procedural animation: a clip chosen from the animation state's name and posed from
/// its normalised time, and the skeleton that turns a pose into part matrices.
/// </summary>
public static class FigurePoses
{
    /// <summary>Parts of a figure: torso (capsule), head (sphere), then eight limb segments (tubes).</summary>
    public const int PartCount = 10;
    /// <summary>Index of the torso among the parts.</summary>
    public const int TorsoPart = 0;
    /// <summary>Index of the head among the parts.</summary>
    public const int HeadPart = 1;
    /// <summary>Index of the first limb segment among the parts.</summary>
    public const int FirstLimbPart = 2;

    /// <summary>Height of a standing figure at scale 1.</summary>
    public const float Height = 1.87f;

    /// <summary>Seconds one cycle of each clip lasts when no animation controller says otherwise.</summary>
    public static float DefaultLength(FigureClip clip) => clip switch
    {
        FigureClip.Run or FigureClip.Carry => 0.62f,
        FigureClip.Fly => 1.2f,
        FigureClip.Falling => 0.8f,
        FigureClip.Idle1 or FigureClip.Idle2 => 2.6f,
        _ => 1.4f,
    };

    /// <summary>The clip for an animation state's name: "Run…", "Idle2", "Fly", "Falling", "Win3", "Dance"….</summary>
    public static FigureClip Classify(string? stateName)
    {
        if (string.IsNullOrEmpty(stateName)) return FigureClip.Idle1;
        var s = stateName.ToLowerInvariant();
        int digit = LastDigit(s);
        if (s.Contains("fall")) return FigureClip.Falling;
        if (s.Contains("fly") || s.Contains("thrown") || s.Contains("air")) return FigureClip.Fly;
        if (s.Contains("carry") || s.Contains("pole")) return FigureClip.Carry;
        if (s.Contains("run") || s.Contains("group") || s.Contains("first") || s.Contains("join")) return FigureClip.Run;
        if (s.Contains("dance")) return FigureClip.Win2;
        if (s.Contains("win") || s.Contains("cheer") || s.Contains("victory"))
            return digit switch { 2 => FigureClip.Win2, 3 => FigureClip.Win3, 4 => FigureClip.Win4, _ => FigureClip.Win1 };
        return digit switch { 2 => FigureClip.Idle2, 3 => FigureClip.Idle3, _ => FigureClip.Idle1 };
    }

    private static int LastDigit(string s)
    {
        for (int i = s.Length - 1; i >= 0; i--) if (char.IsAsciiDigit(s[i])) return s[i] - '0';
        return -1;
    }

    /// <summary>The pose of a clip at a normalised time; only its fraction matters (clips loop).</summary>
    public static FigurePose Evaluate(FigureClip clip, float normalizedTime)
    {
        float t = normalizedTime - MathF.Floor(normalizedTime);
        if (!float.IsFinite(t)) t = 0;
        float p = t * MathF.Tau;
        float s = MathF.Sin(p), c = MathF.Cos(p);
        var pose = new FigurePose();
        switch (clip)
        {
            case FigureClip.Run:
                pose.Lean = 14f;
                pose.Offset = new Vec3(0, 0.07f * MathF.Abs(c) - 0.05f, 0);
                pose.Twist = 6f * s;
                pose.LeftLeg = new LimbPose(45f * s, 3f, 15f + 85f * Pos(c));
                pose.RightLeg = new LimbPose(-45f * s, 3f, 15f + 85f * Pos(-c));
                pose.LeftArm = new LimbPose(-50f * s, 12f, 85f);
                pose.RightArm = new LimbPose(50f * s, 12f, 85f);
                pose.HeadPitch = -8f;
                break;
            case FigureClip.Carry:   // running with both hands up on a pole held over the head
                pose.Lean = 5f;
                pose.Offset = new Vec3(0, 0.05f * MathF.Abs(c) - 0.04f, 0);
                pose.Twist = 2f * s;
                pose.LeftLeg = new LimbPose(45f * s, 3f, 15f + 85f * Pos(c));
                pose.RightLeg = new LimbPose(-45f * s, 3f, 15f + 85f * Pos(-c));
                pose.LeftArm = new LimbPose(168f + 3f * s, -4f, 8f);
                pose.RightArm = new LimbPose(168f - 3f * s, -4f, 8f);
                pose.HeadPitch = 4f;
                break;
            case FigureClip.Idle1:   // breathing, weight shifting
                pose.Offset = new Vec3(0.02f * s, 0.008f * MathF.Sin(2 * p), 0);
                pose.Roll = 2f * s;
                pose.LeftArm = new LimbPose(3f, 7f + 2f * MathF.Sin(2 * p), 12f);
                pose.RightArm = new LimbPose(3f, 7f + 2f * MathF.Sin(2 * p), 12f);
                pose.LeftLeg = new LimbPose(0, 4f, 3f);
                pose.RightLeg = new LimbPose(0, 4f, 3f);
                pose.HeadPitch = 4f * MathF.Sin(2 * p);
                break;
            case FigureClip.Idle2:   // hands on hips, looking around
                pose.HeadYaw = 40f * s;
                pose.Twist = 8f * s;
                pose.LeftArm = new LimbPose(-15f, 38f, 105f);
                pose.RightArm = new LimbPose(-15f, 38f, 105f);
                pose.LeftLeg = new LimbPose(0, 8f, 2f);
                pose.RightLeg = new LimbPose(0, 8f, 2f);
                break;
            case FigureClip.Idle3:   // waving
                pose.Roll = -4f;
                pose.RightArm = new LimbPose(10f, 145f, 35f + 30f * MathF.Sin(3 * p));
                pose.LeftArm = new LimbPose(2f, 8f, 10f);
                pose.LeftLeg = new LimbPose(0, 5f, 2f);
                pose.RightLeg = new LimbPose(0, 5f, 2f);
                pose.HeadYaw = 10f;
                break;
            case FigureClip.Fly:     // thrown: stretched out, arms ahead
                pose.BodyPitch = 65f + 5f * s;
                pose.LeftArm = new LimbPose(165f, 12f + 5f * s, 5f);
                pose.RightArm = new LimbPose(165f, 12f - 5f * s, 5f);
                pose.LeftLeg = new LimbPose(-12f + 8f * s, 6f, 20f);
                pose.RightLeg = new LimbPose(-12f - 8f * s, 6f, 20f);
                pose.HeadPitch = -30f;
                break;
            case FigureClip.Falling: // flailing
            {
                float f = MathF.Sin(3 * p), g = MathF.Cos(3 * p);
                pose.BodyPitch = -12f;
                pose.LeftArm = new LimbPose(20f * g, 140f + 20f * f, 25f);
                pose.RightArm = new LimbPose(-20f * g, 140f - 20f * f, 25f);
                pose.LeftLeg = new LimbPose(30f * f, 12f, 40f + 20f * g);
                pose.RightLeg = new LimbPose(-30f * f, 12f, 40f - 20f * g);
                pose.HeadPitch = 15f;
                break;
            }
            case FigureClip.Win1:    // jumping with both arms up
            {
                float jump = MathF.Abs(s);
                pose.Offset = new Vec3(0, 0.28f * jump - 0.08f * (1 - jump), 0);
                pose.LeftArm = new LimbPose(10f, 155f + 10f * jump, 10f);
                pose.RightArm = new LimbPose(10f, 155f + 10f * jump, 10f);
                pose.LeftLeg = new LimbPose(18f * (1 - jump), 6f, 35f * (1 - jump));
                pose.RightLeg = new LimbPose(18f * (1 - jump), 6f, 35f * (1 - jump));
                pose.HeadPitch = -15f;
                break;
            }
            case FigureClip.Win2:    // dancing side to side
                pose.Offset = new Vec3(0.08f * s, -0.03f * MathF.Abs(c), 0);
                pose.Roll = 10f * s;
                pose.LeftArm = new LimbPose(0f, 95f + 35f * s, 70f);
                pose.RightArm = new LimbPose(0f, 95f - 35f * s, 70f);
                pose.LeftLeg = new LimbPose(0, 10f + 6f * s, 15f * Pos(s));
                pose.RightLeg = new LimbPose(0, 10f - 6f * s, 15f * Pos(-s));
                pose.HeadYaw = 15f * s;
                break;
            case FigureClip.Win3:    // fist pumps
            {
                float pump = Pos(MathF.Sin(2 * p));
                pose.RightArm = new LimbPose(170f, 15f, 20f + 80f * pump);
                pose.LeftArm = new LimbPose(-15f, 38f, 105f);
                pose.Offset = new Vec3(0, 0.05f * pump, 0);
                pose.LeftLeg = new LimbPose(0, 8f, 4f);
                pose.RightLeg = new LimbPose(0, 8f, 4f);
                pose.HeadPitch = -10f;
                break;
            }
            case FigureClip.Win4:    // clapping over the head with little hops
            {
                float clap = MathF.Sin(4 * p);
                pose.LeftArm = new LimbPose(150f, 25f + 18f * clap, 25f);
                pose.RightArm = new LimbPose(150f, 25f + 18f * clap, 25f);
                pose.Offset = new Vec3(0, 0.06f * Pos(MathF.Sin(2 * p)), 0);
                pose.LeftLeg = new LimbPose(0, 6f, 6f);
                pose.RightLeg = new LimbPose(0, 6f, 6f);
                break;
            }
        }
        return pose;
    }

    /// <summary>Joint-wise interpolation from one pose to another (w = 0 gives a, 1 gives b).</summary>
    public static FigurePose Blend(in FigurePose a, in FigurePose b, float w)
    {
        w = Math.Clamp(w, 0f, 1f);
        static float L(float x, float y, float k) => x + (y - x) * k;
        static LimbPose LL(in LimbPose x, in LimbPose y, float k) => new(L(x.Forward, y.Forward, k), L(x.Out, y.Out, k), L(x.Bend, y.Bend, k));
        return new FigurePose
        {
            Offset = Vec3.Lerp(a.Offset, b.Offset, w),
            Lean = L(a.Lean, b.Lean, w), Roll = L(a.Roll, b.Roll, w), Twist = L(a.Twist, b.Twist, w),
            BodyPitch = L(a.BodyPitch, b.BodyPitch, w), HeadPitch = L(a.HeadPitch, b.HeadPitch, w), HeadYaw = L(a.HeadYaw, b.HeadYaw, w),
            LeftArm = LL(a.LeftArm, b.LeftArm, w), RightArm = LL(a.RightArm, b.RightArm, w),
            LeftLeg = LL(a.LeftLeg, b.LeftLeg, w), RightLeg = LL(a.RightLeg, b.RightLeg, w),
        };
    }

    private static float Pos(float v) => v > 0 ? v : 0;

    // Rest skeleton, in metres at scale 1: a chunky, short-legged figure that reads well from afar.
    private const float HipY = 0.8f, HipX = 0.12f;
    private const float ThighLen = 0.38f, ShinLen = 0.37f, ThighR = 0.11f, ShinR = 0.095f;
    private const float ShoulderY = 0.5f, ShoulderX = 0.27f;
    private const float UpperArmLen = 0.27f, ForearmLen = 0.26f, UpperArmR = 0.085f, ForearmR = 0.075f;
    private static readonly Vec3 TorsoScale = new(0.46f, 0.31f, 0.32f);
    private const float TorsoCentreY = 0.3f, HeadY = 0.84f, HeadSize = 0.46f;

    private static float Rad(float deg) => deg * (MathF.PI / 180f);

    /// <summary>
    /// Part matrices relative to the figure's object (row-vector convention): the torso maps the unit
    /// capsule (diameter 1, height 2), the head the unit sphere (diameter 1), and each limb segment a
    /// unit tube of radius 1 that runs from its joint at the origin down to y = −1.
    /// Order of limbs: left upper arm, left forearm, right upper arm, right forearm, left thigh, left shin, right thigh, right shin.
    /// </summary>
    public static void Build(in FigurePose pose, Span<Matrix4x4> parts)
    {
        if (parts.Length < PartCount) throw new ArgumentException($"Needs room for {PartCount} parts.", nameof(parts));
        var pelvis = Matrix4x4.CreateRotationX(Rad(pose.BodyPitch)) * Matrix4x4.CreateTranslation(new Vec3(0, HipY, 0) + pose.Offset);
        var torso = Matrix4x4.CreateRotationX(Rad(pose.Lean)) * Matrix4x4.CreateRotationZ(Rad(-pose.Roll)) * Matrix4x4.CreateRotationY(Rad(pose.Twist)) * pelvis;
        parts[TorsoPart] = Matrix4x4.CreateScale(TorsoScale) * Matrix4x4.CreateTranslation(0, TorsoCentreY, 0) * torso;
        parts[HeadPart] = Matrix4x4.CreateScale(HeadSize) * Matrix4x4.CreateRotationX(Rad(pose.HeadPitch)) * Matrix4x4.CreateRotationY(Rad(pose.HeadYaw))
                          * Matrix4x4.CreateTranslation(0, HeadY, 0.01f) * torso;
        Limb(parts, FirstLimbPart + 0, pose.LeftArm, -1, new Vec3(-ShoulderX, ShoulderY, 0), torso, UpperArmLen, ForearmLen, UpperArmR, ForearmR, kneeLike: false);
        Limb(parts, FirstLimbPart + 2, pose.RightArm, 1, new Vec3(ShoulderX, ShoulderY, 0), torso, UpperArmLen, ForearmLen, UpperArmR, ForearmR, kneeLike: false);
        Limb(parts, FirstLimbPart + 4, pose.LeftLeg, -1, new Vec3(-HipX, 0, 0), pelvis, ThighLen, ShinLen, ThighR, ShinR, kneeLike: true);
        Limb(parts, FirstLimbPart + 6, pose.RightLeg, 1, new Vec3(HipX, 0, 0), pelvis, ThighLen, ShinLen, ThighR, ShinR, kneeLike: true);
    }

    private static void Limb(Span<Matrix4x4> parts, int index, in LimbPose limb, float side, Vec3 joint, in Matrix4x4 parent,
                             float upperLen, float lowerLen, float upperR, float lowerR, bool kneeLike)
    {
        // Positive x rotation turns a downward limb backward, positive z rotation turns it toward +x.
        var upper = Matrix4x4.CreateRotationX(Rad(-limb.Forward)) * Matrix4x4.CreateRotationZ(Rad(side * limb.Out)) * Matrix4x4.CreateTranslation(joint) * parent;
        var lower = Matrix4x4.CreateRotationX(Rad(kneeLike ? limb.Bend : -limb.Bend)) * Matrix4x4.CreateTranslation(0, -upperLen, 0) * upper;
        parts[index] = Matrix4x4.CreateScale(upperR, upperLen, upperR) * upper;
        parts[index + 1] = Matrix4x4.CreateScale(lowerR, lowerLen, lowerR) * lower;
    }
}
