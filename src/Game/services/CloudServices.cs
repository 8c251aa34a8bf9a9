using Cloud;
using Core;

namespace Services;

/// <summary>
/// Where the game's services find the cloud client: the App sets <see cref="BackendUri"/> and <see cref="Client"/>
/// at start-up (tests set their own). One per world, so two game instances side by side each have their own.
/// </summary>
public sealed class CloudServices : SingletonComponent<CloudServices>
{
    /// <summary>The backend the client talks to.</summary>
    public Uri? BackendUri { get; set; }

    /// <summary>The cloud client; none until the App (or a test) sets it.</summary>
    public CloudClient? Client { get; set; }

    /// <summary>The cloud client, or a clear failure when none was set.</summary>
    public CloudClient RequireClient() =>
        Client ?? throw new InvalidOperationException("No cloud client is set up: set CloudServices.Instance.Client at start-up.");
}
