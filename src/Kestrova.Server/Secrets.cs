using System.Security.Cryptography;

namespace Kestrova.Server;

/// <summary>
/// Tokens, device secrets and link codes: long random values handed out once and kept only as SHA-256
/// hashes, so a copy of the database signs nobody in.
/// </summary>
public static class Secrets
{
    // No 0/O, 1/I/L: a link code is read off one screen and typed on another.
    private const string CodeAlphabet = "ABCDEFGHJKMNPQRSTUVWXYZ23456789";
    public const int CodeLength = 8;

    /// <summary>256 random bits, URL-safe base64.</summary>
    public static string NewToken() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static string NewLinkCode()
    {
        Span<char> code = stackalloc char[CodeLength];
        for (int i = 0; i < code.Length; i++) code[i] = CodeAlphabet[RandomNumberGenerator.GetInt32(CodeAlphabet.Length)];
        return new string(code);
    }

    /// <summary>A code as typed: spaces and dashes dropped, upper case; absent when it can't be one.</summary>
    public static string? NormalizeLinkCode(string? typed)
    {
        if (typed == null || typed.Length > 32) return null;
        var chars = typed.Where(c => c != ' ' && c != '-').Select(char.ToUpperInvariant).ToArray();
        if (chars.Length != CodeLength || chars.Any(c => !CodeAlphabet.Contains(c))) return null;
        return new string(chars);
    }

    public static byte[] Hash(string secret) => SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(secret));
}
