using System.Net;
using System.Security.Cryptography;
using System.Text;

namespace Cloud;

/// <summary>
/// How a backend on this machine proves that it is the player's own before the game sends it anything: it holds the
/// secret kept in the player's private data folder, and answers a fresh challenge with an HMAC of it under that secret.
/// Another program that takes the backend's port (after the game that hosted it quit, say) cannot. The answer covers
/// the address and port it was asked on, so a program listening elsewhere cannot pass on a real backend's answer as its
/// own. The backend and its client both build this file.
/// </summary>
internal static class BackendProof
{
    /// <summary>The file in the backend's data folder that holds the secret.</summary>
    public const string SecretFileName = "backend-secret";

    /// <summary>Where the backend answers a challenge: a GET with the challenge in <see cref="ChallengeHeader"/>, answered 204 with <see cref="ProofHeader"/>.</summary>
    public const string RequestPath = "/v1/proof";

    public const string ChallengeHeader = "Tavrin-Challenge";
    public const string ProofHeader = "Tavrin-Proof";

    public const int ChallengeBytes = 32;
    public const int SecretBytes = 32;
    public const int ProofBytes = 32;

    public static byte[] NewChallenge() => RandomNumberGenerator.GetBytes(ChallengeBytes);

    /// <summary>
    /// The answer to <paramref name="challenge"/> of a backend holding <paramref name="secret"/>, asked on
    /// <paramref name="backend"/> (the backend's end of the connection: the address and port the client connected to).
    /// </summary>
    public static byte[] Answer(ReadOnlySpan<byte> secret, IPEndPoint backend, ReadOnlySpan<byte> challenge)
    {
        var address = backend.Address.IsIPv4MappedToIPv6 ? backend.Address.MapToIPv4() : backend.Address;
        using var hmac = IncrementalHash.CreateHMAC(HashAlgorithmName.SHA256, secret);
        hmac.AppendData(Encoding.ASCII.GetBytes($"tavrin backend proof, {new IPEndPoint(address, backend.Port)}\n"));
        hmac.AppendData(challenge);
        return hmac.GetHashAndReset();
    }

    /// <summary>Whether <paramref name="proof"/> is the answer to <paramref name="challenge"/> under <paramref name="secret"/> (in constant time).</summary>
    public static bool Proves(ReadOnlySpan<byte> secret, IPEndPoint backend, ReadOnlySpan<byte> challenge, ReadOnlySpan<byte> proof) =>
        CryptographicOperations.FixedTimeEquals(Answer(secret, backend, challenge), proof);

    /// <summary>
    /// The secret of the backend that keeps its data in <paramref name="folder"/>: read from its file, or made there when
    /// the file is missing or does not hold one. The folder and the file are made private to the user first. Of several
    /// processes that make one at once, all end with the one that was moved in first.
    /// </summary>
    public static byte[] LoadOrCreateSecret(string folder)
    {
        PrivateFolder.Create(folder);
        var path = Path.Combine(folder, SecretFileName);
        for (var attempt = 0; ; attempt++)
        {
            if (File.Exists(path))
            {
                PrivateFolder.Restrict(path);
                var held = File.ReadAllBytes(path);
                if (held.Length == SecretBytes) return held;
            }
            if (attempt > 0 && File.Exists(path)) throw new IOException($"the backend secret in {path} holds no secret");
            var temporary = $"{path}.{Guid.NewGuid():N}.tmp";
            using (var stream = new FileStream(temporary, PrivateFolder.NewFileOptions(FileMode.CreateNew)))
            {
                stream.Write(RandomNumberGenerator.GetBytes(SecretBytes));
                stream.Flush(flushToDisk: true);
            }
            try
            {
                // Replaces a file that holds no secret; never one that another process has just moved in.
                File.Move(temporary, path, overwrite: File.Exists(path));
            }
            catch (IOException) when (File.Exists(path))
            {
                File.Delete(temporary);
            }
        }
    }
}
