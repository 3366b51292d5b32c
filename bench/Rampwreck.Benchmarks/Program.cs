/*
 * Picks what the benchmark executable does from its first argument: a known mode word starts that
 * class's own Run in this process, and anything else goes to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;

namespace Rampwreck.Benchmarks;

public static class Program
{
    public static void Main(string[] args)
    {
        // A window cannot run inside BenchmarkDotNet's child processes: the render benchmark is a plain timed run.
        if (args.Length > 0 && args[0] == "render")
        {
            // The slice drops the mode word: "render --frames 50" passes on only "--frames 50".
            // Main returns void, so Run's result, 1 when no window can open, reaches the shell
            // through ExitCode.
            Environment.ExitCode = RenderBenchmarks.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "render-reference")
        {
            Environment.ExitCode = RendererReference.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "bridge")
        {
            Environment.ExitCode = PhysicsSideBySide.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "difficulty")
        {
            Environment.ExitCode = DifficultyTable.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "goals")
        {
            Environment.ExitCode = GoalBenchmarks.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "garbage")
        {
            Environment.ExitCode = GarbageBenchmarks.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "steps")
        {
            Environment.ExitCode = StepBenchmarks.Run(args[1..]);
            return;
        }
        // Each branch above returns, so only unmatched arguments arrive, whole. Matching is
        // case-sensitive: "Steps" lands here too.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
