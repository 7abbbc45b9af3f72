using BenchmarkDotNet.Running;

namespace Parvola.Benchmarks;

public static class Program
{
    /// <summary>"render [seconds] [options]" is the timed window run (see <see cref="RenderRun"/>); anything else goes to BenchmarkDotNet.</summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "render") return RenderRun.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
