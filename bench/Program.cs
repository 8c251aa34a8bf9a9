using System.Reflection;

namespace Bench;

/// <summary>Marks a static <c>Run(string[] args)</c> method as a benchmark that can be run by name.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class BenchmarkAttribute(string name, string description) : Attribute
{
    public string Name { get; } = name;
    public string Description { get; } = description;
}

/// <summary>
/// Runs benchmarks that print figures: <c>dotnet run -c Release --project bench -- NAME [args]</c>, or every one
/// when no name is given. Each benchmark lives in a file of its own with a [Benchmark] method.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var all = typeof(Program).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.Static))
            .Select(m => (Method: m, Info: m.GetCustomAttribute<BenchmarkAttribute>()))
            .Where(p => p.Info is not null)
            .OrderBy(p => p.Info!.Name)
            .ToList();
        if (args.Length > 0 && args[0] is "--help" or "-h" or "list")
        {
            foreach (var (_, info) in all) Console.WriteLine($"{info!.Name,-12} {info.Description}");
            return 0;
        }
        var chosen = args.Length == 0 ? all : all.Where(p => p.Info!.Name == args[0]).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine($"no benchmark named \"{args[0]}\"; known: {string.Join(", ", all.Select(p => p.Info!.Name))}");
            return 2;
        }
        foreach (var (method, info) in chosen)
        {
            Console.WriteLine($"== {info!.Name}: {info.Description}");
            method.Invoke(null, new object[] { args.Skip(1).ToArray() });
        }
        return 0;
    }
}
