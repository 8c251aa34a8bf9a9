using Microsoft.AspNetCore.Http;

namespace Cloud.Server;

/// <summary>The keep-alive of every socket the backend accepts: pings on a period, and a deadline for each answer.</summary>
public static class KeepAlive
{
    public static WebSocketAcceptContext AcceptContext(CloudServerOptions options) => new()
    {
        KeepAliveInterval = options.KeepAliveInterval,
        KeepAliveTimeout = options.KeepAliveTimeout,
    };
}
