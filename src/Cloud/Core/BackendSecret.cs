namespace Cloud;

/// <summary>
/// The secret a game backend on this machine proves it holds before the game sends it anything (see
/// <see cref="CloudClientOptions.BackendSecret"/>): kept in the backend's data folder, which only the user may enter.
/// </summary>
public static class BackendSecret
{
    /// <summary>The name of the file that holds it in the backend's data folder.</summary>
    public const string FileName = BackendProof.SecretFileName;

    /// <summary>
    /// The secret of the backend that keeps its data in <paramref name="dataFolder"/>, made there (readable by the user
    /// alone) when it has none yet, as the backend itself does when it starts.
    /// </summary>
    public static byte[] LoadOrCreate(string dataFolder) => BackendProof.LoadOrCreateSecret(dataFolder);
}
