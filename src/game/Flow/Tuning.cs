namespace Polechain.Game.Flow;

/// <summary>
/// The tuning values a level plays with: one copy of its <see cref="GameSettingsSO"/>, taken on the level's
/// first update and never changed, which every figure, the crowd controller and the camera read. Edits of
/// the record during a level change nothing; a level without a record plays with zeros.
/// </summary>
public sealed class Tuning
{
    /// <summary>What a level without a settings record plays with.</summary>
    public static readonly Tuning Unset = new();

    public readonly Vec3 defaultOffset;
    public readonly Vec3 finishOffset;
    public readonly float yOffsetPerActor;
    public readonly float zOffsetPerActor;
    public readonly float decreaseSpeedPerActor;
    public readonly float actorDefaultSpeed;
    public readonly float strafeSpeed;
    public readonly float speedBoostForLostActors;
    public readonly float gapBetweenActors;
    public readonly float movingToHeadSpeed;
    public readonly float xLimitation;
    public readonly bool useRageMechanic;
    public readonly float speedBonusFromRage;
    public readonly float rageDuration;
    public readonly float CofStrafeOnTheHole;

    /// <summary>The record's file, for error lines ("settings/GameSettings.json").</summary>
    public readonly string SettingsFile = "the settings record";

    private Tuning() { }

    public Tuning(GameSettingsSO s)
    {
        ArgumentNullException.ThrowIfNull(s);
        defaultOffset = s.defaultOffset;
        finishOffset = s.finishOffset;
        yOffsetPerActor = s.yOffsetPerActor;
        zOffsetPerActor = s.zOffsetPerActor;
        decreaseSpeedPerActor = s.decreaseSpeedPerActor;
        actorDefaultSpeed = s.actorDefaultSpeed;
        strafeSpeed = s.strafeSpeed;
        speedBoostForLostActors = s.speedBoostForLostActors;
        gapBetweenActors = s.gapBetweenActors;
        movingToHeadSpeed = s.movingToHeadSpeed;
        xLimitation = s.xLimitation;
        useRageMechanic = s.useRageMechanic;
        speedBonusFromRage = s.speedBonusFromRage;
        rageDuration = s.rageDuration;
        CofStrafeOnTheHole = s.CofStrafeOnTheHole;
        if (!string.IsNullOrEmpty(s.AssetPath)) SettingsFile = s.AssetPath + ".json";
    }

    /// <summary>The crowd's running speed with <paramref name="figures"/> figures in it, before boosts: each figure slows it.</summary>
    public float CrowdSpeed(int figures) => actorDefaultSpeed - decreaseSpeedPerActor * figures;

    /// <summary>The tuning of a game's running level: its stage machine's, else <see cref="Unset"/>.</summary>
    internal static Tuning Of(GameRuntime runtime) => FlowState.Of(runtime).LevelManager is { } level && level.IsAlive() ? level.Tuning : Unset;
}
