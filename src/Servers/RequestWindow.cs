using System.Collections.Concurrent;

namespace Servers;

/// <summary>
/// The time window of signed requests and the nonces seen inside it. A client signs a request to expire 300
/// seconds after it was made; an expiry further ahead than that (plus a little clock skew) is refused, as is
/// one already past. A nonce is kept until its request's expiry has passed: after that the request is refused
/// as expired anyway, so the nonce can be forgotten. Thread-safe.
/// </summary>
public sealed class RequestWindow
{
    /// <summary>How far ahead a client sets the expiry.</summary>
    public const long LifetimeSeconds = 300;

    /// <summary>How far a client's clock may run ahead of the server's.</summary>
    public const long SkewSeconds = 60;

    public const string TooFarAheadReason = "expiry too far ahead";

    private readonly ConcurrentDictionary<string, long> _nonces = new(StringComparer.Ordinal);
    private long _prunedAt = long.MinValue;

    /// <summary>Nonces held now (those whose request has not yet expired, as of the last check).</summary>
    public int NoncesHeld => _nonces.Count;

    /// <summary>Whether the expiry lies further ahead than a client sets it: such a request is refused on every route.</summary>
    public static bool TooFarAhead(long et, DateTimeOffset now) => et > now.ToUnixTimeSeconds() + LifetimeSeconds + SkewSeconds;

    /// <summary>Null when the expiry lies within the window; otherwise why not ("expired", "expiry too far ahead").</summary>
    public static string? CheckExpiry(long et, DateTimeOffset now) =>
        et < now.ToUnixTimeSeconds() ? "expired" : TooFarAhead(et, now) ? TooFarAheadReason : null;

    /// <summary>Null when the expiry lies within the window and the nonce is new (it is then kept); otherwise why not.</summary>
    public string? Admit(long et, string nonce, DateTimeOffset now)
    {
        Prune(now.ToUnixTimeSeconds());
        if (CheckExpiry(et, now) is { } reason)
        {
            return reason;
        }

        return _nonces.TryAdd(nonce, et) ? null : "repeated nonce";
    }

    private void Prune(long seconds)
    {
        // Once a second at most: a nonce lives at most the window's length, so the sweep stays small.
        var last = Interlocked.Read(ref _prunedAt);
        if (seconds <= last || Interlocked.CompareExchange(ref _prunedAt, seconds, last) != last)
        {
            return;
        }

        foreach (var (nonce, et) in _nonces)
        {
            if (et < seconds)
            {
                _nonces.TryRemove(new KeyValuePair<string, long>(nonce, et));
            }
        }
    }
}
