using BenchmarkDotNet.Running;

// The assembly is named RiffRivals.Bench while the project is Bench.csproj; the out-of-process build
// cannot find the project from that name, so benchmarks run in process.
if (!args.Any(a => a is "--inProcess" or "-i")) args = [.. args, "--inProcess"];
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program { }
