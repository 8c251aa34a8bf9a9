namespace App;

/// <summary>The Tavrin executable: reads the command line and runs the game in a window or headless.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        AppOptions options;
        try
        {
            options = AppOptions.Parse(args);
        }
        catch (OptionsException e)
        {
            return ExitCodes.Usage(e.Message);
        }
        if (options.Help)
        {
            Console.WriteLine(AppOptions.Usage);
            return ExitCodes.Ok;
        }
        return GameHost.Run(options);
    }
}
