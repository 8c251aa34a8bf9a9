namespace Cloud.Server;

/// <summary>
/// Settings of one backend instance. The defaults suit play; tests shorten the lifetimes and
/// put a manual clock in <see cref="Clock"/> so nothing has to sleep. Each setting has an entry in
/// <see cref="CloudServerSettings"/> that gives its range, checked when the backend starts.
/// </summary>
public sealed class CloudServerOptions
{
    /// <summary>The configuration section whose keys set these options by name: environment variables <c>Tavrin__NAME</c>.</summary>
    public const string Section = "Tavrin";

    /// <summary>
    /// Sets the options that <paramref name="configuration"/> names in its <see cref="Section"/> (the stand-alone
    /// backend reads them from the environment). A name that is no setting, or a value of the wrong form, fails with
    /// an <see cref="InvalidSettingException"/> (an InvalidOperationException) that names the key; see
    /// <see cref="CloudServerSettings"/> for what each setting takes.
    /// </summary>
    public CloudServerOptions ApplySettings(Microsoft.Extensions.Configuration.IConfiguration configuration)
    {
        CloudServerSettings.Apply(this, configuration);
        return this;
    }

    /// <summary>
    /// The shared database of several backend instances, a postgres://user:password@host:port/database URL; unset, the
    /// backend keeps a SQLite file in its data folder.
    /// </summary>
    public string? Database { get; set; }

    /// <summary>The clock every lifetime and expiry is measured on.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>How long an access token is good for.</summary>
    public TimeSpan AccessTokenLifetime { get; set; } = TimeSpan.FromHours(1);

    /// <summary>
    /// How long a guest's sessions last unused: a guest that has neither signed up nor resumed a session for this long
    /// and holds no score is removed, with its sessions, and its player comes back as a new guest. Shorter keeps the
    /// player table small under a flood of sign-ups (it holds at most this long's sign-ups); longer keeps the name
    /// of a player who stays away. Sensible range: a day to ten years, and always above <see cref="AccessTokenLifetime"/>.
    /// </summary>
    public TimeSpan GuestRetention { get; set; } = TimeSpan.FromDays(30);

    /// <summary>
    /// A lobby, locked or not, whose host sent no heartbeat (nor any other host write) for this long is deleted; a
    /// locked one is kept while its host's event channel is subscribed to it.
    /// </summary>
    public TimeSpan LobbyHeartbeatTimeout { get; set; } = TimeSpan.FromSeconds(90);

    /// <summary>A locked lobby with no write at all for this long is deleted, even with its host present.</summary>
    public TimeSpan LockedLobbyIdleLimit { get; set; } = TimeSpan.FromHours(6);

    /// <summary>A relay allocation that nobody connected to within this time is dropped.</summary>
    public TimeSpan RelayAllocationBindTimeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>
    /// How long a relay or event socket may receive nothing before it pings its client. A client that has not answered
    /// a ping within <see cref="KeepAliveTimeout"/> is taken for dead and its socket closed. The socket checks both on
    /// a heartbeat of a quarter of the shorter time and each step may take one heartbeat more, so a frozen or vanished
    /// peer is noticed within the sum plus half the shorter time: 11 seconds at most by default.
    /// </summary>
    public TimeSpan KeepAliveInterval { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>How long a ping waits for its answer before the socket is given up; see <see cref="KeepAliveInterval"/>.</summary>
    public TimeSpan KeepAliveTimeout { get; set; } = TimeSpan.FromSeconds(8);

    /// <summary>
    /// How long (real time) a relay or event socket the backend closes with a reason (a full queue, over budget,
    /// replaced) has for its close to go out and for its client's answer, before it is given up. A client that reads
    /// nothing gets no reason either way; one that reads gets it at once.
    /// </summary>
    public TimeSpan SocketCloseGrace { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Most relay sockets one source (an IPv4 address, an IPv6 /64) may hold open, each bound to an allocation; 1 or
    /// more. A match takes one socket on each player's side (two when both play from one address), so the default
    /// carries what <see cref="MaxLobbiesPerSource"/> lobbies play at once with room to spare; a socket over the cap is
    /// refused at its upgrade with 429.
    /// </summary>
    public int MaxRelaySocketsPerSource { get; set; } = 64;

    /// <summary>
    /// Most connections (HTTP, and the relay and event sockets upgraded from it) held open at once from all sources
    /// together; one more is answered 503 and closed. Unset, the backend sizes it from the file handles the process may
    /// hold (RLIMIT_NOFILE), less <see cref="ReservedFileHandles"/>; set, it is never more than that either, so
    /// connections alone cannot run the process out of file handles. Range: unset, or 1 to 1,000,000.
    /// </summary>
    public int? MaxConnections { get; set; }

    /// <summary>
    /// File handles kept out of <see cref="MaxConnections"/> for honest work: the database, log files and, where the
    /// game hosts the backend itself, that game's own sockets and files (never more than half the process's limit).
    /// Range: 64 to 100,000.
    /// </summary>
    public int ReservedFileHandles { get; set; } = 1024;

    /// <summary>
    /// Most connections one source (an IPv4 address, an IPv6 /64) holds open at once; one more is answered 429 and
    /// closed. A game holds a few (its calls, its event socket, a relay socket in a match), so this is some forty
    /// players behind one address. Range: 1 to 1,000,000; keep 64 times it well under <see cref="MaxConnections"/>.
    /// </summary>
    public int MaxConnectionsPerSource { get; set; } = 128;

    /// <summary>
    /// Most connections one network (an IPv4 /24, an IPv6 /48) holds open at once, its sources together; one more is
    /// answered 429 and closed. It keeps a party with many addresses of one network (a hosting customer's /48 holds
    /// 65,536 /64s) from taking every connection. Range: 1 to 1,000,000, and no less than <see cref="MaxConnectionsPerSource"/>.
    /// </summary>
    public int MaxConnectionsPerNetwork { get; set; } = 1024;

    /// <summary>
    /// How long (real time) a connection may wait for its next request, or its first, before it is closed: a client's
    /// idle connection, or one that sends nothing at all. Sockets upgraded to WebSocket keep alive by their pings
    /// instead (see <see cref="KeepAliveInterval"/>). Range: 1 second to 10 minutes.
    /// </summary>
    public TimeSpan IdleConnectionTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// How long (real time) a request's headers may take to arrive in full before the connection is closed, so a
    /// half-sent request holds nothing for long. Range: 1 second to 5 minutes.
    /// </summary>
    public TimeSpan RequestHeadersTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>How often (real time) the expiry sweep runs.</summary>
    public TimeSpan MaintenanceInterval { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Largest lobby size a create may ask for (the smallest is 2).</summary>
    public int MaxPlayersPerLobby { get; set; } = 8;

    /// <summary>Most connections one relay allocation takes, besides its host.</summary>
    public int MaxRelayConnections { get; set; } = 16;

    /// <summary>Most live host allocations one player may hold at once.</summary>
    public int MaxRelayAllocationsPerPlayer { get; set; } = 4;

    /// <summary>Largest relay frame, in bytes of payload.</summary>
    public int MaxRelayFrameBytes { get; set; } = 64 * 1024;

    /// <summary>
    /// Most bytes of frames the relay holds for one socket that has not read them. A match carries a few KiB a second,
    /// so this is minutes of play and more than any sender's burst: a peer this far behind is not reading, and it is
    /// closed with a reason; its match ends on the other side as a departure.
    /// </summary>
    public int MaxRelayQueueBytes { get; set; } = 1024 * 1024;

    /// <summary>
    /// Frames a second one relay socket may send over time. A match's host sends its clock once a frame (60 a second)
    /// and a move now and then; a socket that keeps above this is closed with a reason.
    /// </summary>
    public int RelayFramesPerSecond { get; set; } = 200;

    /// <summary>Frames one relay socket may send at once above <see cref="RelayFramesPerSecond"/>: ten seconds' worth, for what queued up during a stall.</summary>
    public int RelayFrameBurst { get; set; } = 2000;

    /// <summary>
    /// Bytes a second one relay socket may send over time (frame headers included): some thirty times what a match
    /// carries. A socket that keeps above this is closed with a reason.
    /// </summary>
    public int RelayBytesPerSecond { get; set; } = 64 * 1024;

    /// <summary>
    /// Bytes one relay socket may send at once above <see cref="RelayBytesPerSecond"/>: ten seconds' worth, room for
    /// several of the largest frames, and less than <see cref="MaxRelayQueueBytes"/>, so a burst alone never fills a
    /// reader's queue.
    /// </summary>
    public int RelayByteBurst { get; set; } = 640 * 1024;

    /// <summary>
    /// Most bytes of change events the backend holds for one event socket that has not read them: hundreds of the
    /// game's lobby changes. A reader this far behind is closed with a reason (its client reopens and replays).
    /// </summary>
    public int MaxEventQueueBytes { get; set; } = 1024 * 1024;

    /// <summary>
    /// Most event sockets one player holds open. A game opens one; a second device or a reconnect that overlaps the
    /// socket it replaces needs another. A new socket over the cap closes the player's oldest.
    /// </summary>
    public int MaxEventSocketsPerPlayer { get; set; } = 4;

    /// <summary>
    /// Most event sockets open at once from one source (an IPv4 address, an IPv6 /64), its players together; one more
    /// is refused with 429 at the upgrade. A game opens one, so this is as many players online behind one address.
    /// Range: 1 to 1,000,000 (above <see cref="MaxConnectionsPerSource"/> it never binds).
    /// </summary>
    public int MaxEventSocketsPerSource { get; set; } = 64;

    /// <summary>Most lobbies held at once; creates beyond it are refused.</summary>
    public int MaxLobbies { get; set; } = 10_000;

    /// <summary>
    /// Most lobbies created from one source (an IPv4 address, an IPv6 /64) held at once; a create beyond it is refused
    /// until one of them goes. A home, a club or a LAN party behind one address hosts a few matches at a time, and
    /// <see cref="MaxLobbies"/> takes 500 sources at this cap to fill.
    /// </summary>
    public int MaxLobbiesPerSource { get; set; } = 20;

    /// <summary>
    /// Lobbies one source (an IPv4 address, an IPv6 /64) may create per <see cref="RequestWindow"/>, whether each
    /// replaces its host's last one or not; a create beyond it gets 429. A game makes two in six seconds at most; a
    /// LAN party behind one address makes a few at once. Range: 1 to 10,000,000.
    /// </summary>
    public int LobbyCreatesPerWindow { get; set; } = 60;

    /// <summary>
    /// Most deleted lobbies kept so that their members, reopening their event socket, still hear of the deletion (for
    /// ten minutes each); past it the oldest is forgotten and its members hear "no such lobby", which the game takes
    /// for the same. Each costs a few hundred bytes and some hundred a member. Sensible range: 0 to 1,000,000.
    /// </summary>
    public int MaxLobbyTombstones { get; set; } = 10_000;

    /// <summary>
    /// Most filters a lobby query or quick join takes, and most orders a query takes: with
    /// <see cref="MaxIndexedTextLength"/> it bounds what one query costs for each lobby it reads. The game asks for
    /// two filters and one order at most. Sensible range: 2 to 32.
    /// </summary>
    public int MaxQueryFilters { get; set; } = 10;

    /// <summary>
    /// Longest text a lobby data entry on a text index (S1-S5) may hold, and longest value of a query filter, the
    /// text a CONTAINS looks for among them: a filter's test of one lobby costs at most about the square of this. The
    /// game indexes its version and a tag of a few characters. Sensible range: 16 to 2048.
    /// </summary>
    public int MaxIndexedTextLength { get; set; } = 128;

    /// <summary>Requests one signed-in player may make per <see cref="RequestWindow"/>.</summary>
    public int RequestsPerWindow { get; set; } = 120;

    /// <summary>
    /// Sign-ups of new guests one source (an IPv4 address, an IPv6 /64) may make per <see cref="RequestWindow"/>; as
    /// many session resumes that succeed, and as many revokes, besides, each counted apart (a resume with a token the
    /// backend does not know counts for nothing).
    /// </summary>
    public int SignInsPerWindow { get; set; } = 60;

    /// <summary>
    /// Sign-ups of new guests all sources together may make per <see cref="RequestWindow"/> before only the networks
    /// (an IPv4 /24, an IPv6 /48) under their fair share of it get in, a share never less than one sign-up (see
    /// <see cref="SignUpLimiter"/>). Resumes of a session never count here.
    /// </summary>
    public int SignInsPerWindowInAll { get; set; } = 1000;

    /// <summary>The fixed window the request and sign-up counts run in.</summary>
    public TimeSpan RequestWindow { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Whether guests may post scores. The game keeps guests unrated, so they may not by default.</summary>
    public bool GuestScoresAllowed { get; set; }

    /// <summary>The leaderboards this backend keeps.</summary>
    public IReadOnlyCollection<string> Leaderboards { get; set; } = new[] { "ELO" };

    /// <summary>Stop on Ctrl+C and SIGTERM (for the stand-alone server; an embedded one leaves them to its program).</summary>
    public bool HandleConsoleSignals { get; set; }

    /// <summary>Write request lines to the console log (never tokens or keys).</summary>
    public bool LogRequests { get; set; }
}
