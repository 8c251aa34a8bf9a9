namespace Cloud.Server;

/// <summary>
/// The schema as numbered steps. A database records the last step it took; at start-up each backend takes the
/// steps it lacks, in order, each in the transaction that records it, and refuses a database whose schema is newer
/// than it knows.
/// </summary>
public static class StorageMigrations
{
    public static InvalidOperationException TooNew(long found, int known, string description) =>
        new($"The database ({description}) has schema version {found}, newer than this backend knows ({known}); run a newer backend.");
}
