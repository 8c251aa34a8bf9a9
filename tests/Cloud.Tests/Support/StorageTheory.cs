using Xunit.Abstractions;
using Xunit.Sdk;

namespace Cloud.Tests;

/// <summary>The two storages every storage test runs against.</summary>
public enum StorageKind
{
    Sqlite,
    Postgres,
}

/// <summary>
/// A test that runs once against each storage, taking the <see cref="StorageKind"/> as its one argument. Where
/// PostgreSQL cannot run, its case is reported skipped with the reason.
/// </summary>
[XunitTestCaseDiscoverer("Cloud.Tests.StorageTheoryDiscoverer", "Cloud.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class StorageTheoryAttribute : FactAttribute;

public sealed class StorageTheoryDiscoverer(IMessageSink diagnostics) : IXunitTestCaseDiscoverer
{
    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute)
    {
        var display = options.MethodDisplayOrDefault();
        var displayOptions = options.MethodDisplayOptionsOrDefault();
        yield return new XunitTestCase(diagnostics, display, displayOptions, method, [StorageKind.Sqlite]);
        if (PostgresServer.Unavailable is { } reason)
            yield return new XunitSkippedDataRowTestCase(diagnostics, display, displayOptions, method, "PostgreSQL: " + reason, [StorageKind.Postgres]);
        else
            yield return new XunitTestCase(diagnostics, display, displayOptions, method, [StorageKind.Postgres]);
    }
}

/// <summary>One PostgreSQL server for every test of the collection, stopped when the collection ends.</summary>
[CollectionDefinition(Name)]
public sealed class StorageCollection : ICollectionFixture<PostgresServer>
{
    public const string Name = "Storage";
}
