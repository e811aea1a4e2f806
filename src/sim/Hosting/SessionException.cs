/*
 * Signals that a play cannot start; HeadlessHost logs only its message.
 */
namespace Polechain.Sim.Hosting;

internal sealed class SessionException(string message) : Exception(message);
