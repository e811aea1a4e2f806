/*
 * Hands arguments after a leading --table to TableRunner, all others to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;
using Polechain.Bench.Table;

if (args.Length > 0 && args[0] == "--table") return TableRunner.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
