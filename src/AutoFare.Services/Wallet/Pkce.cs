using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using AutoFare.Services.Data;

namespace AutoFare.Services.Wallet;

/// <summary>PKCE with S256 (RFC 7636): challenge = Base64url(SHA-256(ASCII(verifier))), no padding.</summary>
internal static partial class Pkce
{
    [GeneratedRegex(@"^[A-Za-z0-9._~-]{43,128}\z")]
    private static partial Regex VerifierPattern();

    [GeneratedRegex(@"^[A-Za-z0-9_-]{43}\z")]
    private static partial Regex ChallengePattern();

    public static bool IsVerifier(string verifier) => VerifierPattern().IsMatch(verifier);

    public static bool IsChallenge(string challenge) => ChallengePattern().IsMatch(challenge);

    public static string Challenge(string verifier) => Secrets.Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));

    public static bool Matches(string verifier, string challenge) => IsVerifier(verifier) && Secrets.SameText(Challenge(verifier), challenge);
}
