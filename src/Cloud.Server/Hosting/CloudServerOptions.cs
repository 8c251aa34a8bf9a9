namespace Cloud.Server;

/// <summary>
/// Settings of one backend instance. The defaults suit play; tests shorten the lifetimes and
/// put a manual clock in <see cref="Clock"/> so nothing has to sleep.
/// </summary>
public sealed class CloudServerOptions
{
    /// <summary>The configuration section whose keys set these options by name: environment variables <c>Tavrin__NAME</c>.</summary>
    public const string Section = "Tavrin";

    /// <summary>
    /// Sets the options that <paramref name="configuration"/> names in its <see cref="Section"/> (the stand-alone
    /// backend reads them from the environment). A value of the wrong form fails with an InvalidOperationException
    /// that names the option.
    /// </summary>
    public CloudServerOptions ApplySettings(Microsoft.Extensions.Configuration.IConfiguration configuration)
    {
        Microsoft.Extensions.Configuration.ConfigurationBinder.Bind(configuration.GetSection(Section), this);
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

    /// <summary>Most lobbies held at once; creates beyond it are refused.</summary>
    public int MaxLobbies { get; set; } = 10_000;

    /// <summary>
    /// Most lobbies created from one source (an IPv4 address, an IPv6 /64) held at once; a create beyond it is refused
    /// until one of them goes. A home, a club or a LAN party behind one address hosts a few matches at a time, and
    /// <see cref="MaxLobbies"/> takes 500 sources at this cap to fill.
    /// </summary>
    public int MaxLobbiesPerSource { get; set; } = 20;

    /// <summary>Requests one signed-in player may make per <see cref="RequestWindow"/>.</summary>
    public int RequestsPerWindow { get; set; } = 120;

    /// <summary>
    /// Sign-ups of new guests one source (an IPv4 address, an IPv6 /64) may make per <see cref="RequestWindow"/>; as
    /// many session resumes and revokes besides, counted apart.
    /// </summary>
    public int SignInsPerWindow { get; set; } = 60;

    /// <summary>
    /// Sign-ups of new guests all sources together may make per <see cref="RequestWindow"/> before only the sources
    /// under their fair share of it get in (see <see cref="SignUpLimiter"/>). Resumes of a session never count here.
    /// </summary>
    public int SignInsPerWindowInAll { get; set; } = 1000;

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
