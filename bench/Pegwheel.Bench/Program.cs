using System.Reflection;
using BenchmarkDotNet.Running;

namespace Pegwheel.Bench;

/// <summary>A plain runner for whole-run figures (fairness, soak, crash safety) that BenchmarkDotNet does not fit.</summary>
public interface IRunner
{
    /// <summary>The first command-line word that selects it.</summary>
    string Name { get; }

    string Help { get; }

    int Run(string[] args);
}

static class Program
{
    /// <summary>
    /// <c>dotnet run -c Release --project bench/Pegwheel.Bench -- NAME [args]</c> runs the plain runner NAME;
    /// anything else goes to BenchmarkDotNet (for example <c>--filter *Physics*</c>).
    /// </summary>
    static int Main(string[] args)
    {
        var runners = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IRunner).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IRunner)Activator.CreateInstance(t)!)
            .ToDictionary(r => r.Name, StringComparer.OrdinalIgnoreCase);
        if (args.Length > 0 && runners.TryGetValue(args[0], out var runner))
            return runner.Run(args[1..]);
        if (args.Length > 0 && args[0] is "--list-runners")
        {
            foreach (var r in runners.Values.OrderBy(r => r.Name))
                Console.WriteLine($"{r.Name,-14} {r.Help}");
            return 0;
        }
        BenchmarkSwitcher.FromAssembly(Assembly.GetExecutingAssembly()).Run(args);
        return 0;
    }
}
