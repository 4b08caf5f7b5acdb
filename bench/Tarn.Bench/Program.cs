using BenchmarkDotNet.Running;

namespace Tarn.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0) return 0;
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
