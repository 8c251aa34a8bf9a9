using Microsoft.Extensions.Configuration;

namespace Cloud.Server;

/// <summary>
/// Runs the backend alone: <c>dotnet run --project src/Cloud.Server -- --urls http://0.0.0.0:47800 --data DIR</c>, with
/// <c>--database postgres://…</c> (or the configuration key <see cref="CloudServerHost.DatabaseKey"/>) for a PostgreSQL
/// database shared with other instances.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        CloudServerHost.PreferInlineSocketCompletions();
        string url = $"http://0.0.0.0:{CloudServerHost.DefaultPort}";
        string? data = null;
        string? database = null;
        var logRequests = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--urls" when i + 1 < args.Length:
                    url = args[++i];
                    break;
                case "--data" when i + 1 < args.Length:
                    data = args[++i];
                    break;
                case "--database" when i + 1 < args.Length:
                    database = args[++i];
                    break;
                case "--log-requests":
                    logRequests = true;
                    break;
                case "--help" or "-h":
                    Console.WriteLine("Options: --urls URL (default http://0.0.0.0:47800)  --data DIR (default " +
                        CloudServerHost.DefaultDataFolder + ")  --database postgres://USER:PASSWORD@HOST:PORT/DATABASE (default: a SQLite " +
                        "file in the data folder; or set Tavrin__Database)  --log-requests");
                    return 0;
                default:
                    Console.Error.WriteLine($"Unknown option '{args[i]}'; try --help.");
                    return 2;
            }
        }

        CloudServerOptions options;
        try
        {
            // The limits a deployment may change come from the environment: Tavrin__MaxRelayQueueBytes=2097152 and the like.
            options = new CloudServerOptions().ApplySettings(new ConfigurationBuilder().AddEnvironmentVariables().Build());
            options.Database = database ?? options.Database;
            options.LogRequests |= logRequests;
            options.HandleConsoleSignals = true;
            CloudServerSettings.Check(options);
        }
        catch (InvalidSettingException e)
        {
            Console.Error.WriteLine($"{CloudServerOptions.Section}__{e.Setting} {e.Problem}");
            return 2;
        }

        CloudServerHost host;
        try
        {
            host = await CloudServerHost.StartAsync(url, data, options);
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"Cannot listen on {url}: {e.Message}");
            return 1;
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        catch (Exception e) when (e is Npgsql.NpgsqlException or InvalidOperationException)
        {
            Console.Error.WriteLine($"Cannot open the database: {e.Message}");
            return 1;
        }
        await using var running = host;
        Console.WriteLine($"Backend listening on {url} (data in {host.StorageDescription}). Press Ctrl+C to stop.");
        await host.WaitForShutdownAsync();
        return 0;
    }
}
