namespace Polechain.Tests.Sim;

/// <summary>Tests that drive the process's one frame gate, run when no other test runs.</summary>
[CollectionDefinition(nameof(FrameGateCollection), DisableParallelization = true)]
public sealed class FrameGateCollection;
