namespace Cloud.Server;

/// <summary>The signed-in player a request comes from, taken from its access token and nothing else.</summary>
public sealed record Caller(string PlayerId, bool IsGuest, string AccessTokenHash)
{
    private const string ItemKey = "cloud.caller";

    public static Caller Of(HttpContext context) =>
        context.Items[ItemKey] as Caller ?? throw new InvalidOperationException("The endpoint has no caller filter.");

    public void AttachTo(HttpContext context) => context.Items[ItemKey] = this;
}
