using System.Security.Cryptography;
using System.Text;

namespace AutoFare.Services.Data;

/// <summary>Random tokens and their stored form; only hashes of tickets, codes and tokens reach the database.</summary>
internal static class Secrets
{
    public static string NewToken(int bytes = 32) => Base64Url(RandomNumberGenerator.GetBytes(bytes));

    public static string Hash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    public static bool SameText(string? a, string? b)
    {
        if (a is null || b is null)
        {
            return false;
        }
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));
    }

    public static string Base64Url(ReadOnlySpan<byte> bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static string NewHexId(int bytes) => Convert.ToHexString(RandomNumberGenerator.GetBytes(bytes));
}
