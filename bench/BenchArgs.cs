namespace Bench;

/// <summary>The named options a benchmark takes after its name: <c>--name value</c>.</summary>
public static class BenchArgs
{
    /// <summary>The value after <paramref name="name"/>, or null when the option is not there.</summary>
    public static string? Value(string[] args, string name)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    /// <summary>The whole number after <paramref name="name"/>, or null when the option is not there or holds none.</summary>
    public static int? Option(string[] args, string name) => int.TryParse(Value(args, name), out var value) ? value : null;
}
