/*
 * Multiplexes numbered requests and pushed lobby events over one WebSocket. SubscribeAsync
 * registers a subscription, opens the socket if needed and sends a request; ReadLoopAsync receives
 * whole messages, and Handle either completes the waiting request or routes the event to its
 * subscription. When the read loop ends, OnSocketLost fails the waiting requests and, if active
 * subscriptions remain, starts ReconnectAsync, which sends the same subscribe request again.
 * Subscription state is changed under _gate, while callbacks are posted to the dispatcher after it
 * is released.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Cloud;

/// <summary>
/// The client's one change-event WebSocket, shared by all its lobby subscriptions. Changes are
/// handed to the dispatcher in the order they arrive; a dropped socket is reopened and every
/// subscription resumes from the last version it delivered. A lobby the backend no longer knows when
/// the socket reopens (a backend that took over from the one that held it) is gone: its subscription
/// gets the deletion.
/// </summary>
internal sealed class LobbyEventChannel : IAsyncDisposable
{
    /// <summary>
    /// Bounds the wait for an answer once a request has been sent; opening the socket has its own
    /// limit in the timings.
    /// </summary>
    private static readonly TimeSpan AnswerTimeout = TimeSpan.FromSeconds(15);
    /// <summary>
    /// Waits before reconnect attempts, indexed by attempt and held at the last entry: 250 ms, 1 s,
    /// 2 s, then 5 s for the fourth and later ones.
    /// </summary>
    private static readonly TimeSpan[] Backoff = [TimeSpan.FromMilliseconds(250), TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(5)];

    private readonly Uri _eventsUri;
    private readonly SocketTimings _timings;
    private readonly CloudAuth _auth;
    private readonly MainThreadDispatcher _dispatcher;
    /// <summary>
    /// Awaited by ReconnectAsync after a connection attempt fails with NetworkError, before the
    /// next attempt; a timeout does not call it.
    /// </summary>
    private readonly Func<Task>? _backendLost;
    private readonly HttpMessageInvoker? _connections;
    /// <summary>
    /// Held while either dictionary or a subscription's IsActive, LastVersion or State is changed.
    /// It is released before posting, so a handler the dispatcher runs inline does not run under
    /// the lock.
    /// </summary>
    private readonly object _gate = new();
    /// <summary>
    /// Lets one caller at a time open the socket, so concurrent subscribers end up sharing it.
    /// </summary>
    private readonly SemaphoreSlim _connectLock = new(1, 1);
    /// <summary>
    /// A ClientWebSocket allows only one outstanding send, so requests queue here.
    /// </summary>
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    /// <summary>
    /// Keyed by lobby id, so a lobby has at most one registered subscription.
    /// </summary>
    private readonly Dictionary<string, LobbyEventSubscription> _subscriptions = new();
    /// <summary>
    /// Requests waiting for an answer, by request id. RequestAsync adds and removes its own entry;
    /// the read loop only completes it.
    /// </summary>
    private readonly Dictionary<long, TaskCompletionSource<JsonElement>> _pending = new();
    private long _nextRequestId;
    private ClientWebSocket? _socket;
    private CancellationTokenSource? _socketStop;
    /// <summary>
    /// True from the moment OnSocketLost decides to reconnect until ReconnectAsync ends, so that
    /// two reconnect loops do not run at once.
    /// </summary>
    private bool _reconnecting;
    private bool _disposed;

    /// <param name="connections">What opens the socket's connection (the client's proven connections); the socket's own when null.</param>
    public LobbyEventChannel(Uri baseAddress, CloudAuth auth, MainThreadDispatcher dispatcher, SocketTimings timings, Func<Task>? backendLost = null,
        HttpMessageInvoker? connections = null)
    {
        _backendLost = backendLost;
        _connections = connections;
        // Relative resolution replaces the last path segment of a base address that lacks a
        // trailing slash. Only the scheme is changed afterwards, so an https base on port 8443
        // becomes wss on port 8443.
        var builder = new UriBuilder(new Uri(baseAddress, "v1/events"));
        builder.Scheme = builder.Scheme == Uri.UriSchemeHttps ? "wss" : "ws";
        _eventsUri = builder.Uri;
        _timings = timings;
        _auth = auth;
        _dispatcher = dispatcher;
    }

    /// <summary>
    /// Completes only after the backend has accepted the subscription. Any failure, cancellation
    /// included, drops the new subscription with the Error state and is rethrown to the caller.
    /// </summary>
    public async Task<LobbyEventSubscription> SubscribeAsync(string lobbyId, LobbyEventCallbacks callbacks, long? fromVersion, CancellationToken ct)
    {
        var subscription = new LobbyEventSubscription(this, lobbyId, callbacks, fromVersion);
        lock (_gate)
        {
            // A second subscription to the same lobby takes the place of the first, which is
            // deactivated without a callback. Being inactive, the old one can no longer send an
            // unsubscribe that would end its successor.
            if (_subscriptions.Remove(lobbyId, out var replaced)) replaced.IsActive = false;
            _subscriptions[lobbyId] = subscription;
        }
        SetState(subscription, LobbyEventConnectionState.Subscribing);
        try
        {
            await EnsureConnectedAsync(ct).ConfigureAwait(false);
            await SubscribeOnSocketAsync(subscription, ct).ConfigureAwait(false);
            return subscription;
        }
        catch
        {
            Drop(subscription, LobbyEventConnectionState.Error);
            throw;
        }
    }

    public async Task UnsubscribeAsync(LobbyEventSubscription subscription)
    {
        // Repeated calls end here, as do calls after a kick, a deletion or a replacement.
        if (!subscription.IsActive) return;
        // Dropping comes before the request, so Deliver ignores further changes for this
        // subscription even while the backend has yet to answer.
        Drop(subscription, LobbyEventConnectionState.Unsubscribed);
        var socket = _socket;
        if (socket?.State != WebSocketState.Open) return;
        try
        {
            await RequestAsync("unsubscribe", subscription.LobbyId, null, CancellationToken.None).ConfigureAwait(false);
        }
        catch (CloudException)
        {
            // The socket went away; the subscription is gone either way.
        }
    }

    /// <summary>Ends every subscription and the socket (on sign-out).</summary>
    public async Task CloseAsync()
    {
        List<LobbyEventSubscription> all;
        lock (_gate)
        {
            all = _subscriptions.Values.ToList();
            _subscriptions.Clear();
        }
        // The dictionary is already empty, so Drop only deactivates each subscription and reports
        // its state. Doing this before closing the socket leaves OnSocketLost nothing to reconnect
        // for.
        foreach (var subscription in all) Drop(subscription, LobbyEventConnectionState.Unsubscribed);
        await CloseSocketAsync().ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        // Set before closing, so that EnsureConnectedAsync refuses to open a new socket and a
        // running reconnect loop stops at its next check.
        _disposed = true;
        await CloseAsync().ConfigureAwait(false);
    }

    private async Task SubscribeOnSocketAsync(LobbyEventSubscription subscription, CancellationToken ct)
    {
        // Serves first subscriptions and resumptions alike: LastVersion is the caller's starting
        // version, or null, at first, and the last delivered version after a reconnect.
        var answer = await RequestAsync("subscribe", subscription.LobbyId, subscription.LastVersion, ct).ConfigureAwait(false);
        if (answer.GetProperty("type").GetString() == "error")
        {
            var reason = answer.TryGetProperty("reason", out var r) ? r.GetString() ?? "" : "";
            var message = answer.TryGetProperty("message", out var m) ? m.GetString() ?? "" : "";
            throw new LobbyException(reason, message);
        }
        var version = answer.GetProperty("version").GetInt64();
        lock (_gate)
        {
            // The version only moves up, because the read loop may have delivered changes before
            // this continuation runs. With null, an answer of 7 is stored; with 9 already
            // delivered, an answer of 7 leaves 9 in place.
            if (subscription.LastVersion is null || subscription.LastVersion < version) subscription.LastVersion = version;
        }
        SetState(subscription, LobbyEventConnectionState.Subscribed);
    }

    private async Task<JsonElement> RequestAsync(string op, string lobbyId, long? fromVersion, CancellationToken ct)
    {
        var socket = _socket ?? throw new LobbyException(CloudErrorReasons.NetworkError, "The lobby event channel is closed.");
        var id = Interlocked.Increment(ref _nextRequestId);
        // Without asynchronous continuations, completing the answer could run the waiting caller's
        // code on the read loop and hold up the messages behind it.
        var answer = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Registered before sending, since the answer can arrive before SendAsync returns.
        lock (_gate) _pending[id] = answer;
        try
        {
            var json = JsonSerializer.SerializeToUtf8Bytes(new { op, requestId = id, lobbyId, fromVersion }, CloudJson.Options);
            await _sendLock.WaitAsync(ct).ConfigureAwait(false);
            try
            {
                await socket.SendAsync(json, WebSocketMessageType.Text, endOfMessage: true, ct).ConfigureAwait(false);
            }
            finally
            {
                _sendLock.Release();
            }
            // The read loop completes this task through Handle, or OnSocketLost fails it.
            // Cancellation by the caller passes through unchanged, while a timeout or socket
            // failure becomes a NetworkError below.
            return await answer.Task.WaitAsync(AnswerTimeout, ct).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or TimeoutException or ObjectDisposedException)
        {
            throw new LobbyException(CloudErrorReasons.NetworkError, "The lobby event channel failed: " + e.Message, 0, e);
        }
        finally
        {
            lock (_gate) _pending.Remove(id);
        }
    }

    private async Task EnsureConnectedAsync(CancellationToken ct)
    {
        await _connectLock.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            // Checked inside the lock: a caller that waited while another opened the socket finds
            // it open and reuses it.
            if (_socket?.State == WebSocketState.Open) return;
            ObjectDisposedException.ThrowIf(_disposed, this);
            var socket = new ClientWebSocket();
            // The backend frozen or gone ends the socket within the keep-alive, and the subscriptions go unsynced.
            _timings.ApplyTo(socket.Options);
            socket.Options.SetRequestHeader("Authorization", "Bearer " + _auth.RequireAccessToken());
            // Links the caller's token with the connect timeout. The handlers below tell them
            // apart by looking at ct: if it is not cancelled, the deadline was what ended the
            // attempt.
            using var deadline = CancellationTokenSource.CreateLinkedTokenSource(ct);
            deadline.CancelAfter(_timings.ConnectTimeout);
            try
            {
                await socket.ConnectAsync(_eventsUri, _connections, deadline.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException e) when (!ct.IsCancellationRequested)
            {
                socket.Dispose();
                throw new LobbyException(CloudErrorReasons.Timeout, "The lobby event channel did not open in time.", 0, e);
            }
            catch (WebSocketException e)
            {
                socket.Dispose();
                // An expired deadline can also surface as a WebSocketException, so the reason is
                // taken from the tokens and not from the exception type.
                var reason = deadline.IsCancellationRequested && !ct.IsCancellationRequested ? CloudErrorReasons.Timeout : CloudErrorReasons.NetworkError;
                throw new LobbyException(reason, "The lobby event channel cannot be opened: " + e.Message, 0, e);
            }
            var stop = new CancellationTokenSource();
            _socket = socket;
            _socketStop = stop;
            // The loop gets its own stop token, because ct belongs to the one caller that happened
            // to open the socket and must not end it for the others.
            _ = Task.Run(() => ReadLoopAsync(socket, stop.Token));
        }
        finally
        {
            _connectLock.Release();
        }
    }

    /// <summary>
    /// Sole reader of its socket, and the place from which the socket's loss is reported. Malformed
    /// JSON ends the loop like a socket failure, whereas other errors from handling a message are
    /// traced and reading goes on.
    /// </summary>
    private async Task ReadLoopAsync(ClientWebSocket socket, CancellationToken stop)
    {
        var buffer = new byte[16 * 1024];
        var message = new MemoryStream();
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var result = await socket.ReceiveAsync(buffer.AsMemory(), stop).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close) break;
                message.Write(buffer, 0, result.Count);
                // A message may span several receives: one of 40 KB needs at least three with this
                // 16 KB buffer. It is decoded only when complete, so a UTF-8 character split
                // between receives stays intact.
                if (!result.EndOfMessage) continue;
                try
                {
                    Handle(Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length));
                }
                catch (Exception e) when (e is not (OperationCanceledException or JsonException))
                {
                    // A handler that failed (raised inline) must not end the channel for the others.
                    System.Diagnostics.Trace.TraceError("A lobby event handler failed: " + e);
                }
                // Resets the length but keeps the allocated memory for the next message. This also
                // runs after a failed handler, so no old bytes precede the next message.
                message.SetLength(0);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or JsonException)
        {
        }
        OnSocketLost(socket, stop.IsCancellationRequested);
    }

    private void Handle(string json)
    {
        using var document = JsonDocument.Parse(json);
        // The clone outlives the document, which is disposed when this method returns, while the
        // waiting request reads its answer later.
        var root = document.RootElement.Clone();
        switch (root.GetProperty("type").GetString())
        {
            case "change":
                Deliver(root.GetProperty("change").Deserialize<LobbyChangeSet>(CloudJson.Options)!);
                break;
            case "kicked":
                Kicked(root.GetProperty("lobbyId").GetString() ?? "");
                break;
            default:
                // Request ids start at 1, so the fallback 0 matches no request. An answer arriving
                // after its request timed out finds no entry either and is ignored.
                var id = root.TryGetProperty("requestId", out var r) ? r.GetInt64() : 0;
                TaskCompletionSource<JsonElement>? pending;
                lock (_gate) _pending.TryGetValue(id, out pending);
                pending?.TrySetResult(root);
                break;
        }
    }

    private void Deliver(LobbyChangeSet change)
    {
        LobbyEventSubscription? subscription;
        lock (_gate)
        {
            if (!_subscriptions.TryGetValue(change.LobbyId, out subscription) || !subscription.IsActive) return;
            // With LastVersion 5, changes 4 and 5 are skipped while 6 is delivered and becomes the
            // new LastVersion. This keeps a replay after reconnecting from raising a change twice.
            // Null accepts any version.
            if (subscription.LastVersion is { } last && change.Version <= last) return; // seen already
            subscription.LastVersion = change.Version;
            if (change.Deleted)
            {
                subscription.IsActive = false;
                _subscriptions.Remove(change.LobbyId);
            }
        }
        // Posted before the state change below, so a deletion is queued ahead of Unsubscribed.
        _dispatcher.Post(() => subscription.Callbacks.Raise(change));
        if (change.Deleted) SetState(subscription, LobbyEventConnectionState.Unsubscribed);
    }

    private void Kicked(string lobbyId)
    {
        LobbyEventSubscription? subscription;
        lock (_gate)
        {
            if (!_subscriptions.Remove(lobbyId, out subscription)) return;
            subscription.IsActive = false;
        }
        _dispatcher.Post(subscription.Callbacks.RaiseKicked);
        SetState(subscription, LobbyEventConnectionState.Unsubscribed);
    }

    /// <summary>
    /// Runs once for each read loop, after it ends for whatever reason, and disposes the socket
    /// that loop was reading.
    /// </summary>
    private void OnSocketLost(ClientWebSocket socket, bool closedByUs)
    {
        List<TaskCompletionSource<JsonElement>> pending;
        List<LobbyEventSubscription> active;
        lock (_gate)
        {
            // A newer socket may already be in the field, and it must not be cleared on behalf of
            // the old one.
            if (_socket == socket) _socket = null;
            pending = _pending.Values.ToList();
            active = _subscriptions.Values.Where(s => s.IsActive).ToList();
            // An emptied list means no reconnect: the close was deliberate, nobody is subscribed,
            // or a reconnect loop is already running. Deciding and setting the flag under one lock
            // keeps two lost sockets from both starting a loop.
            if (closedByUs || _disposed || active.Count == 0 || _reconnecting) active.Clear();
            else _reconnecting = true;
        }
        socket.Dispose();
        // Fails waiting requests at once instead of leaving them to the answer timeout;
        // RequestAsync turns this exception into a NetworkError.
        foreach (var answer in pending) answer.TrySetException(new WebSocketException("The lobby event channel closed."));
        if (active.Count == 0) return;
        foreach (var subscription in active) SetState(subscription, LobbyEventConnectionState.Unsynced);
        _ = ReconnectAsync();
    }

    private async Task ReconnectAsync()
    {
        try
        {
            for (var attempt = 0; ; attempt++)
            {
                await Task.Delay(Backoff[Math.Min(attempt, Backoff.Length - 1)]).ConfigureAwait(false);
                List<LobbyEventSubscription> active;
                // Taken afresh on each attempt, since subscriptions may have been added, dropped
                // or replaced during the delay.
                lock (_gate) active = _subscriptions.Values.Where(s => s.IsActive).ToList();
                if (active.Count == 0 || _disposed || !_auth.IsSignedIn) return;
                try
                {
                    await EnsureConnectedAsync(CancellationToken.None).ConfigureAwait(false);
                }
                catch (CloudException e)
                {
                    // Nothing answers (the instance that hosted the backend quit, say): the hook may bring one up.
                    if (e.Reason == CloudErrorReasons.NetworkError && _backendLost is not null) await _backendLost().ConfigureAwait(false);
                    // The loop's increment still applies, so the next attempt waits longer, up to
                    // the last backoff entry.
                    continue;
                }
                foreach (var subscription in active)
                {
                    try
                    {
                        await SubscribeOnSocketAsync(subscription, CancellationToken.None).ConfigureAwait(false);
                    }
                    catch (LobbyException e) when (e.Reason == CloudErrorReasons.LobbyNotFound)
                    {
                        // No deletion to replay here, yet the lobby is gone all the same.
                        Drop(subscription, LobbyEventConnectionState.Unsubscribed);
                        _dispatcher.Post(subscription.Callbacks.RaiseDeleted);
                    }
                    catch (LobbyException e) when (e.Reason != CloudErrorReasons.NetworkError)
                    {
                        // A refusal concerns this lobby alone, so only its subscription ends and
                        // the loop goes on to the next.
                        Drop(subscription, LobbyEventConnectionState.Error);
                    }
                }
                return;
            }
        }
        finally
        {
            lock (_gate) _reconnecting = false;
        }
    }

    private void Drop(LobbyEventSubscription subscription, LobbyEventConnectionState state)
    {
        lock (_gate)
        {
            subscription.IsActive = false;
            // Removes the entry only if it is still this subscription; a replaced one must not
            // unregister its successor.
            if (_subscriptions.TryGetValue(subscription.LobbyId, out var current) && current == subscription)
                _subscriptions.Remove(subscription.LobbyId);
        }
        SetState(subscription, state);
    }

    private void SetState(LobbyEventSubscription subscription, LobbyEventConnectionState state)
    {
        lock (_gate)
        {
            // Repeating the current state raises nothing. A new subscription starts as
            // Unsubscribed, so its first reported state is Subscribing.
            if (subscription.State == state) return;
            subscription.State = state;
        }
        _dispatcher.Post(() => subscription.Callbacks.RaiseState(state));
    }

    private async Task CloseSocketAsync()
    {
        ClientWebSocket? socket;
        CancellationTokenSource? stop;
        lock (_gate)
        {
            socket = _socket;
            stop = _socketStop;
            _socket = null;
            _socketStop = null;
        }
        // No socket is open, or an earlier call already took it: the fields are emptied under the
        // lock, so one caller does the closing.
        if (socket is null) return;
        try
        {
            if (socket.State == WebSocketState.Open)
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                // Sends the close frame without waiting for the peer's, for at most two seconds,
                // so an unresponsive backend cannot hold up sign-out.
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", timeout.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        // Ends the read loop's pending receive. The loop then disposes the socket through
        // OnSocketLost, which is why it is not disposed here.
        stop?.Cancel();
        stop?.Dispose();
    }
}
