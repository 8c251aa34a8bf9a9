using System.Net;

namespace Cloud.Server;

/// <summary>
/// The backend's proof that it is the player's own: a game on this machine asks for it on each new connection before
/// it sends anything else, with a fresh challenge, and the answer is an HMAC of that challenge under the secret kept in
/// the backend's private data folder (see <see cref="BackendProof"/>).
/// </summary>
public static class ProofEndpoint
{
    public static void Map(IEndpointRouteBuilder app, byte[] secret)
    {
        app.MapGet(BackendProof.RequestPath, (HttpContext http) =>
        {
            var challenge = new byte[BackendProof.ChallengeBytes];
            if (http.Request.Headers[BackendProof.ChallengeHeader] is not [{ } text]
                || !Convert.TryFromBase64String(text, challenge, out var written) || written != challenge.Length)
                throw ApiException.BadRequest(Reasons.InvalidRequest,
                    $"The {BackendProof.ChallengeHeader} header holds {BackendProof.ChallengeBytes} bytes in base64.");
            var asked = new IPEndPoint(http.Connection.LocalIpAddress ?? IPAddress.None, http.Connection.LocalPort);
            http.Response.Headers[BackendProof.ProofHeader] = Convert.ToBase64String(BackendProof.Answer(secret, asked, challenge));
            return Results.NoContent();
        });
    }
}
