using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Zantora.Engine.Online;

/// <summary>
/// How a request to the score server is signed: ECDSA P-256 with SHA-256 over one line per field — a
/// scheme mark, the method, the path with its query, the timestamp (Unix seconds), the nonce and the
/// SHA-256 of the body (hex) — so a request cannot be altered, and a captured one cannot be sent again
/// (the server remembers nonces for as long as a timestamp is current). Signatures are the 64-byte
/// IEEE P1363 form, base64; public keys SubjectPublicKeyInfo, base64.
/// </summary>
public static class RequestSignature
{
    public const string Scheme = "ZANTORA-SIG-1";
    public const string PlayerHeader = "Zantora-Player";
    public const string TimestampHeader = "Zantora-Timestamp";
    public const string NonceHeader = "Zantora-Nonce";
    public const string SignatureHeader = "Zantora-Signature";

    /// <summary>A timestamp further than this from the server's clock is refused.</summary>
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(5);

    /// <summary>Nonces are 16 to 64 characters of base64url.</summary>
    public const int MinNonceLength = 16, MaxNonceLength = 64;

    public static byte[] SignedBytes(string method, string pathAndQuery, long timestamp, string nonce, ReadOnlySpan<byte> body)
    {
        var text = new StringBuilder(Scheme).Append('\n')
            .Append(method.ToUpperInvariant()).Append('\n')
            .Append(pathAndQuery).Append('\n')
            .Append(timestamp.ToString(CultureInfo.InvariantCulture)).Append('\n')
            .Append(nonce).Append('\n')
            .Append(Convert.ToHexStringLower(SHA256.HashData(body)));
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    public static string Sign(ECDsa key, string method, string pathAndQuery, long timestamp, string nonce, ReadOnlySpan<byte> body) =>
        Convert.ToBase64String(key.SignData(SignedBytes(method, pathAndQuery, timestamp, nonce, body), HashAlgorithmName.SHA256));

    public static bool Verify(ECDsa key, string method, string pathAndQuery, long timestamp, string nonce, ReadOnlySpan<byte> body, string signature)
    {
        Span<byte> sig = stackalloc byte[96];
        if (!Convert.TryFromBase64String(signature, sig, out int n) || n != 64) return false;
        return key.VerifyData(SignedBytes(method, pathAndQuery, timestamp, nonce, body), sig[..n], HashAlgorithmName.SHA256);
    }

    /// <summary>A fresh nonce: 18 random bytes, base64url (24 characters).</summary>
    public static string NewNonce() => Base64Url(RandomNumberGenerator.GetBytes(18));

    public static bool IsNonce(string? s) =>
        s is { Length: >= MinNonceLength and <= MaxNonceLength } && s.All(c => char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_');

    /// <summary>A public key from its SubjectPublicKeyInfo, only if it is a P-256 key; null otherwise.</summary>
    public static ECDsa? ImportPublicKey(string base64)
    {
        byte[] spki;
        try { spki = Convert.FromBase64String(base64); }
        catch (FormatException) { return null; }
        if (spki.Length is < 64 or > 200) return null;
        var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(spki, out int read);
            if (read != spki.Length || key.KeySize != 256 || key.ExportParameters(false).Curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
            {
                key.Dispose();
                return null;
            }
            return key;
        }
        catch (CryptographicException)
        {
            key.Dispose();
            return null;
        }
    }

    /// <summary>The player id a public key gets: the first 12 bytes of its SHA-256, hex (24 characters).</summary>
    public static string PlayerIdOf(ReadOnlySpan<byte> spki) => Convert.ToHexStringLower(SHA256.HashData(spki).AsSpan(0, 12));

    public static bool IsPlayerId(string? s) => s is { Length: 24 } && s.All(char.IsAsciiHexDigitLower);

    private static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
