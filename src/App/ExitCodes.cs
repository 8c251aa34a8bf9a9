namespace App;

/// <summary>What the process tells its caller: 0 ran fine, 1 failed while running, 2 could not run as asked.</summary>
internal static class ExitCodes
{
    public const int Ok = 0;
    public const int Failed = 1;
    public const int BadUsage = 2;

    public static int Usage(string message)
    {
        Console.Error.WriteLine($"Tavrin: {message}");
        Console.Error.WriteLine("Run Tavrin --help to see the options.");
        return BadUsage;
    }

    public static int Failure(string message)
    {
        Console.Error.WriteLine($"Tavrin: {message}");
        return Failed;
    }
}
