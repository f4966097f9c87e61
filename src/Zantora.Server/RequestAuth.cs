using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using Zantora.Engine.Online;
using Zantora.Server.Storage;

namespace Zantora.Server;

/// <summary>Why a signed request is refused (an <see cref="ErrorCodes"/> word and a reason), or null when it stands.</summary>
public sealed record AuthFailure(string Error, string Reason);

/// <summary>
/// Checks a signed request (<see cref="RequestSignature"/>): a current timestamp, a well-formed nonce, a
/// signature by the player's key over this very request, and a nonce not seen before. Players' keys are
/// kept in memory once read (a key never changes under its id, which is derived from it).
/// </summary>
public sealed class RequestAuth(IScoreStore store, TimeProvider clock)
{
    private readonly ConcurrentDictionary<string, byte[]> keys = new(StringComparer.Ordinal);
    private DateTime lastSweep = DateTime.MinValue;

    /// <summary>Checks the request as signed by the given key (SubjectPublicKeyInfo), the one it registers or the player's.</summary>
    public async Task<AuthFailure?> CheckAsync(HttpRequest request, byte[] body, string playerId, byte[]? spki, CancellationToken ct)
    {
        var h = request.Headers;
        string? ts = h[RequestSignature.TimestampHeader], nonce = h[RequestSignature.NonceHeader], sig = h[RequestSignature.SignatureHeader];
        if (ts == null || nonce == null || sig == null)
            return new(ErrorCodes.BadSignature, $"the request is not signed (headers {RequestSignature.TimestampHeader}, {RequestSignature.NonceHeader}, {RequestSignature.SignatureHeader})");
        if (!long.TryParse(ts, NumberStyles.None, CultureInfo.InvariantCulture, out long timestamp))
            return new(ErrorCodes.BadSignature, "the timestamp is not a number of seconds");
        var now = clock.GetUtcNow();
        var at = DateTimeOffset.FromUnixTimeSeconds(Math.Clamp(timestamp, 0, 253402300799));
        if ((now - at).Duration() > RequestSignature.Window)
            return new(ErrorCodes.StaleTimestamp, $"the timestamp is {(now - at).TotalSeconds:0} s from the server's clock; at most {RequestSignature.Window.TotalSeconds:0} s");
        if (!RequestSignature.IsNonce(nonce)) return new(ErrorCodes.BadSignature, "the nonce is not 16 to 64 characters of base64url");

        if (spki == null)
        {
            if (!keys.TryGetValue(playerId, out spki))
            {
                var player = await store.FindPlayerAsync(playerId, ct);
                if (player == null) return new(ErrorCodes.UnknownPlayer, "no player has this id; register first");
                keys[playerId] = spki = player.PublicKey;
            }
        }
        using (var key = ECDsa.Create())
        {
            key.ImportSubjectPublicKeyInfo(spki, out _);
            if (!RequestSignature.Verify(key, request.Method, request.Path + request.QueryString, timestamp, nonce, body, sig))
                return new(ErrorCodes.BadSignature, "the signature does not match the request");
        }
        if (!await store.UseNonceAsync(playerId, nonce, now.UtcDateTime, ct))
            return new(ErrorCodes.ReusedNonce, "this nonce was used before: a request is sent once");
        await SweepAsync(now.UtcDateTime, ct);
        return null;
    }

    // Nonces older than twice the window can no longer come with a current timestamp.
    private async Task SweepAsync(DateTime now, CancellationToken ct)
    {
        if (now - lastSweep < TimeSpan.FromMinutes(1)) return;
        lastSweep = now;
        await store.ForgetNoncesAsync(now - 2 * RequestSignature.Window, ct);
    }
}
