/*
 * Carries only a message, in a type a handler can catch by itself.
 */
namespace Polechain.Sim.Commands;

public sealed class CommandLineException(string message) : Exception(message);
