/*
 * Reports a replay fault through its message alone, carrying no inner exception.
 */
namespace Polechain.Sim.Replays;

public sealed class ReplayException(string message) : Exception(message);
