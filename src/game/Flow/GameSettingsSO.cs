using Polechain.Platform.Content;

namespace Polechain.Game.Flow;

/// <summary>
/// The tuning values the camera and the crowd share. The level copies them once, on its first update, into
/// <c>LevelManager.Instance.Tuning</c>, which they read: edits during a level change nothing.
/// </summary>
[AssetMenu("Game Settings", FileName = "New Settings", Order = 51)]
public sealed class GameSettingsSO : AssetRecord
{
    [Header("Camera Settings")]
    public Vec3 defaultOffset;
    public Vec3 finishOffset;
    [Range(0f, 2f)] public float yOffsetPerActor;
    [Range(0f, 2f)] public float zOffsetPerActor;
    [Range(0f, 2f)] public float xAngleOffsetPerActor;

    [Header("Actors Settings")]
    [Range(-1f, 1f)] public float decreaseSpeedPerActor;
    [Range(0f, 40f)] public float actorDefaultSpeed;
    [Range(0f, 40f)] public float strafeSpeed;
    [Range(0f, 20f)] public float speedBoostForLostActors;
    [Range(1f, 3f)] public float gapBetweenActors;
    [Range(0f, 50f)] public float movingToHeadSpeed;

    [Header("Game Settings")]
    [Range(0f, 20f)] public float xLimitation;
    public bool useRageMechanic;
    [Range(0f, 20f)] public float speedBonusFromRage;
    [Range(0f, 50f)] public float rageDuration;
    [Range(0f, 1f)] public float CofStrafeOnTheHole;
}
