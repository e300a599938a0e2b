using System.Security.Cryptography;

namespace Kestrune.Server.Players;

/// <summary>
/// Player tokens: 256 random bits, given to the game once at registration. The server keeps only their SHA-256, so
/// a copy of the database lets nobody act as a player; the token itself is never stored or logged.
/// </summary>
public static class Tokens
{
    public static string New() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token)));

    /// <summary>The bearer token of a request's Authorization header, or null.</summary>
    public static string? FromHeader(string? authorization)
    {
        const string Prefix = "Bearer ";
        if (authorization is null || !authorization.StartsWith(Prefix, StringComparison.OrdinalIgnoreCase)) return null;
        string token = authorization[Prefix.Length..].Trim();
        return token.Length is > 0 and <= 128 ? token : null;
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
