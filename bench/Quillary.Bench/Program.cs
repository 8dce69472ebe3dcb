/*
 * Hands the command line to BenchmarkDotNet's switcher, which selects benchmarks from this
 * assembly.
 */
using BenchmarkDotNet.Running;

namespace Quillary.Bench;

public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
