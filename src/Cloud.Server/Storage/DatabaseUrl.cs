using Npgsql;

namespace Cloud.Server;

/// <summary>
/// The database setting: a <c>postgres://user:password@host:port/database?option=value</c> URL, read into a
/// connection string. Options are the connection string's own keywords (sslmode=require, for instance). The text
/// given for <see cref="ToString"/> and in errors never holds the password.
/// </summary>
public sealed class DatabaseUrl
{
    private DatabaseUrl(string connectionString, string description)
    {
        ConnectionString = connectionString;
        Description = description;
    }

    public string ConnectionString { get; }

    /// <summary>The URL without its password.</summary>
    public string Description { get; }

    public override string ToString() => Description;

    public static DatabaseUrl Parse(string text)
    {
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) || uri.Scheme is not ("postgres" or "postgresql"))
            throw new FormatException("The database setting is a postgres://user:password@host:port/database URL.");
        if (uri.Host.Length == 0) throw new FormatException("The database URL names no host.");
        var builder = new NpgsqlConnectionStringBuilder
        {
            Host = uri.Host.Trim('[', ']'),
            Port = uri.IsDefaultPort || uri.Port < 0 ? 5432 : uri.Port,
            Database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/')) is { Length: > 0 } database ? database : "postgres",
            // Statements the backend repeats are prepared once per connection.
            MaxAutoPrepare = 32,
            AutoPrepareMinUsages = 2,
        };
        var userInfo = uri.UserInfo;
        if (userInfo.Length > 0)
        {
            var colon = userInfo.IndexOf(':');
            builder.Username = Uri.UnescapeDataString(colon < 0 ? userInfo : userInfo[..colon]);
            if (colon >= 0) builder.Password = Uri.UnescapeDataString(userInfo[(colon + 1)..]);
        }
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var equals = pair.IndexOf('=');
            var key = Uri.UnescapeDataString(equals < 0 ? pair : pair[..equals]);
            var value = equals < 0 ? "" : Uri.UnescapeDataString(pair[(equals + 1)..]);
            if (key.Equals("password", StringComparison.OrdinalIgnoreCase))
                throw new FormatException("The database URL gives its password before the host (user:password@host), not as an option.");
            try
            {
                builder[key] = value;
            }
            catch (Exception e) when (e is ArgumentException or FormatException or InvalidCastException)
            {
                throw new FormatException($"The database URL's option '{key}' is not understood: {e.Message}");
            }
        }
        var user = builder.Username is { Length: > 0 } name ? Uri.EscapeDataString(name) + "@" : "";
        var host = builder.Host!.Contains(':') ? $"[{builder.Host}]" : builder.Host;
        return new DatabaseUrl(builder.ConnectionString, $"postgres://{user}{host}:{builder.Port}/{builder.Database}");
    }
}
