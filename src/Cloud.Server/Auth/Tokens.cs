/*
 * Draws tokens and ids from the cryptographic random generator, hashes tokens, and checks text by
 * shape alone, with no lookup.
 */
using System.Security.Cryptography;

namespace Cloud.Server;

/// <summary>Random tokens and ids, and the SHA-256 form in which tokens are stored.</summary>
public static class Tokens
{
    /// <summary>
    /// 32 bytes encode to 44 base64 characters, one of them padding, so 43 remain, within
    /// LooksLikeToken's range.
    /// </summary>
    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    public static string Hash(string token) =>
        Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token)));

    /// <summary>
    /// Matches NewId's form, 16 bytes as 32 digits; null and upper-case hex fail.
    /// </summary>
    public static bool IsId(string? text) =>
        text is { Length: 32 } && text.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    public static bool LooksLikeToken(string? text) =>
        text is { Length: >= 20 and <= 200 } && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
