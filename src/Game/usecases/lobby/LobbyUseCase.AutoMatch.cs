using Cloud;
using Data.Multiplayer;
using Engine;
using Menus.Loading;
using Services.Matchmaking;

namespace UseCases;

/// <summary>
/// The automatic-match search: behind its overlay it asks a few times for an open lobby marked for automatic
/// matching and joins one like any joiner (relay, ready, the host's board and clock), or else hosts such a lobby for
/// two. Its failures are dropped. A cancel ends it: a step still under way when the cancel comes is undone as soon as
/// it completes, so a cancelled search neither joins nor hosts.
/// </summary>
public sealed partial class LobbyUseCase
{
    public const float AutoMatchOverlayFadeTime = 0.4f;

    public async Task AutoMatchAsync(CancellationTokenSource sourceToken, string lobbyName, int retryCount)
    {
        var search = new AutoMatchSearch(sourceToken, lobbyName);
        var list = LobbyList;
        var queryStateBefore = list.QueryState.Value;
        try
        {
            LoadingFactory.Instance.CreateLoading<AutoMatchLoading, AutoMatchLoadingArgs>(new AutoMatchLoadingArgs
            {
                FadeTime = AutoMatchOverlayFadeTime,
                OnClickedCancel = () => CancelAutoMatch(search),
            });
            var remaining = retryCount;
            do
            {
                remaining--;
                search.Stop.ThrowIfCancellationRequested();
                if (await HasLobbyAvailableAsync() && await TryAutoMatchAsync(search))
                {
                    _onAutoMatchFoundEvent.Invoke();
                    return;
                }
            } while (remaining >= 1);
            search.Stop.ThrowIfCancellationRequested();
            await CreateAutoMatchLobbyAsync(search, PlayersPerLobby);
        }
        catch (Exception e)
        {
            Log.Info($"The automatic match ended without a match: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            list.QueryState.OnNext(queryStateBefore);
        }
    }

    private async Task<bool> HasLobbyAvailableAsync()
    {
        LobbyList.QueryState.OnNext(LobbyQueryState.Fetching);
        var page = await _matchMakingService.RetrieveAutoMatchLobbyAsync();
        return page is { Results.Count: > 0 };
    }

    /// <summary>Quick-joins a lobby marked for automatic matching and connects to its host; false when that did not work out.</summary>
    private async Task<bool> TryAutoMatchAsync(AutoMatchSearch search)
    {
        if (search.IsCancelled) return false;
        Lobby joined;
        try
        {
            joined = await _matchMakingService.QuickJoinAutoMatchLobbyAsync(LocalPlayer, ApplicationVersion.Current);
        }
        catch (Exception e)
        {
            Log.Info($"No automatic-match lobby could be joined: {e.GetType().Name}: {e.Message}");
            return false;
        }
        if (search.IsCancelled)
        {
            await LeaveLateLobbyAsync();
            return false;
        }
        try
        {
            await EnterJoinedLobbyAsync(joined, search.Stop);
            await ConnectToNetworkAsync(search.Stop);
            search.Stop.ThrowIfCancellationRequested();
            return true;
        }
        catch (Exception e)
        {
            Log.Info($"Leaving the automatic-match lobby again: {e.GetType().Name}: {e.Message}");
            await WithdrawFromLobbyAsync();
            return false;
        }
    }

    /// <summary>Creates and hosts a lobby marked for automatic matching, as a lobby creation does.</summary>
    private async Task CreateAutoMatchLobbyAsync(AutoMatchSearch search, int maxPlayers)
    {
        var data = new Dictionary<string, LobbyDataEntry>
        {
            [LobbyDataConverters.key_GameMode] = new(nameof(IMatchMakingService.QueryKey.AutoMatch), DataVisibility.Public, MatchMakingService.QueryKeyIndex),
        };
        var created = await _matchMakingService.CreateLobbyAsync(search.LobbyName, maxPlayers, LocalPlayer, data);
        if (search.IsCancelled)
        {
            await LeaveLateLobbyAsync();
            return;
        }
        await WithdrawOnFailureAsync(() => HostCreatedLobbyAsync(created, search.Stop));
        _onAutoMatchHosting.Invoke();
    }

    /// <summary>A lobby that a step joined or created after the search was cancelled: left at once, nothing of it kept here.</summary>
    private async Task LeaveLateLobbyAsync()
    {
        Log.Info("The automatic match was cancelled; leaving the lobby it got into");
        try
        {
            await _matchMakingService.LeaveLobbyAsync();
        }
        catch (Exception e)
        {
            Log.Warning($"Could not leave the lobby at the lobby service: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>The overlay's cancel button; a second press does nothing more, and the overlay closes even when the leave fails.</summary>
    private void CancelAutoMatch(AutoMatchSearch search) => TaskHelpers.Run(() => CancelAutoMatchAsync(search));

    private async Task CancelAutoMatchAsync(AutoMatchSearch search)
    {
        if (!search.Cancel()) return;
        try
        {
            await LeaveLobbyAsync();
        }
        catch (Exception e)
        {
            Log.Warning($"The cancelled automatic match could not leave its lobby: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            LoadingFactory.Instance.HideLoading<AutoMatchLoading>(force: false);
        }
    }

    /// <summary>One run of the search: its name for a created lobby and its cancellation.</summary>
    private sealed class AutoMatchSearch(CancellationTokenSource sceneSource, string lobbyName)
    {
        private readonly CancellationTokenSource _stop = new();

        public string LobbyName { get; } = lobbyName;

        /// <summary>Cancelled by the cancel; the search's own, so a source the scene disposed early does no harm.</summary>
        public CancellationToken Stop => _stop.Token;

        public bool IsCancelled => _stop.IsCancellationRequested;

        /// <summary>Cancels the search and the scene's source (then disposes that); false when it was cancelled already.</summary>
        public bool Cancel()
        {
            if (_stop.IsCancellationRequested) return false;
            _stop.Cancel();
            try
            {
                sceneSource.Cancel();
                sceneSource.Dispose();
            }
            catch (ObjectDisposedException)
            {
                // The scene already replaced this source by a newer search's.
            }
            return true;
        }
    }
}
