using Cloud.Server;
using Npgsql;

namespace Cloud.Tests;

public sealed class DatabaseUrlTests
{
    [Theory]
    [InlineData("postgres://game:s%40cret@db.example:6432/tavrin?sslmode=require", "db.example", 6432, "tavrin", "game", "s@cret",
        "postgres://game@db.example:6432/tavrin")]
    [InlineData("postgresql://game@10.0.0.5/scores", "10.0.0.5", 5432, "scores", "game", null, "postgres://game@10.0.0.5:5432/scores")]
    [InlineData("postgres://[::1]:5433", "::1", 5433, "postgres", null, null, "postgres://[::1]:5433/postgres")]
    public void AUrlBecomesAConnectionStringAndItsDescriptionLeavesThePasswordOut(string url, string host, int port, string database,
        string? user, string? password, string description)
    {
        var parsed = DatabaseUrl.Parse(url);
        var builder = new NpgsqlConnectionStringBuilder(parsed.ConnectionString);

        Assert.Equal((host, port, database, user, password), (builder.Host, builder.Port, builder.Database, builder.Username, builder.Password));
        Assert.Equal(description, parsed.Description);
        Assert.Equal(description, parsed.ToString());
    }

    [Theory]
    [InlineData("sqlite:///tmp/cloud.db", "is a postgres://")]
    [InlineData("db.example:5432", "is a postgres://")]
    [InlineData("postgres://db.example/tavrin?nonsense=1", "'nonsense' is not understood")]
    [InlineData("postgres://db.example/tavrin?password=hunter2", "gives its password before the host")]
    public void AUrlThatCannotBeUsedIsRefusedWithoutShowingItsPassword(string url, string message)
    {
        var refusal = Assert.Throws<FormatException>(() => DatabaseUrl.Parse(url));
        Assert.Contains(message, refusal.Message);
        Assert.DoesNotContain("hunter2", refusal.Message);
    }
}
