namespace Polechain.Platform.Physics;

/// <summary>What the last physics step cost and held.</summary>
public readonly record struct PhysicsStepStats(double StepMilliseconds, double SolverMilliseconds, int Bodies, int Colliders, int Contacts, int TriggerPairs)
{
    /// <summary>Share of the step spent outside the solver (our sync, triggers and events).</summary>
    public double LayerShare => StepMilliseconds > 0 ? (StepMilliseconds - SolverMilliseconds) / StepMilliseconds : 0;
}
