using System.Collections.Concurrent;

namespace Servers.Publisher;

/// <summary>What the server does instead of (or on top of) its normal answer.</summary>
public enum PublisherFault
{
    /// <summary>HTTP 500 without processing the request.</summary>
    Status500,

    /// <summary>The connection is dropped without an answer.</summary>
    Refuse,

    /// <summary>No answer until the client gives up or the server stops.</summary>
    Hang,

    /// <summary>The request is processed; the answer is 200 with an empty body.</summary>
    EmptyBody,

    /// <summary>The request is processed; the answer is 200 with a body that is not cipher text.</summary>
    GarbageBody,

    /// <summary>The request is processed; the answer is the encrypted envelope with <c>data</c> null.</summary>
    DataNull,

    /// <summary>The request is processed and answered normally after a delay.</summary>
    Slow,

    /// <summary>A 200 answer whose chunked body never ends, until the client gives up or the server stops.</summary>
    EndlessBody,
}

/// <summary>One scripted fault and how many requests it still applies to (null: until cleared).</summary>
public sealed record FaultStep(PublisherFault Fault, int? Remaining, TimeSpan Delay);

/// <summary>
/// Faults scripted per route path ("/tubulifera", "/network", ...). Each request takes the first step of
/// its route; a step with a count is used up after that many requests, then the next step applies.
/// Safe to change from a test thread while the server answers.
/// </summary>
public sealed class FaultScript
{
    private readonly ConcurrentDictionary<string, List<FaultStep>> _steps = new(StringComparer.Ordinal);

    /// <summary>Adds a fault for the next <paramref name="times"/> requests of the route (null: every request until cleared).</summary>
    public FaultScript Add(string route, PublisherFault fault, int? times = 1, TimeSpan delay = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(times ?? 1, nameof(times));
        var list = _steps.GetOrAdd(route, _ => new List<FaultStep>());
        lock (list)
        {
            list.Add(new FaultStep(fault, times, delay));
        }

        return this;
    }

    /// <summary>Replaces whatever is scripted for the route by one fault.</summary>
    public FaultScript Set(string route, PublisherFault fault, int? times = null, TimeSpan delay = default)
    {
        Clear(route);
        return Add(route, fault, times, delay);
    }

    public void Clear(string route) => _steps.TryRemove(route, out _);

    public void ClearAll() => _steps.Clear();

    /// <summary>Takes the fault for one request of the route, or null for a normal answer.</summary>
    public FaultStep? Take(string route)
    {
        if (!_steps.TryGetValue(route, out var list))
        {
            return null;
        }

        lock (list)
        {
            if (list.Count == 0)
            {
                return null;
            }

            var step = list[0];
            if (step.Remaining is { } remaining)
            {
                if (remaining <= 1)
                {
                    list.RemoveAt(0);
                }
                else
                {
                    list[0] = step with { Remaining = remaining - 1 };
                }
            }

            return step;
        }
    }

    /// <summary>The longest slow answer a command line can script: a day.</summary>
    public const double LongestSlowSeconds = 86_400;

    /// <summary>
    /// Reads a command-line fault: "ROUTE=KIND", "ROUTE=KIND:COUNT" or "ROUTE=slow:SECONDS" (KIND is
    /// 500, refuse, hang, empty, garbage, datanull or slow; SECONDS a number up to <see cref="LongestSlowSeconds"/>).
    /// Returns false for anything else.
    /// </summary>
    public bool TryAddFromText(string text)
    {
        var eq = text.IndexOf('=', StringComparison.Ordinal);
        if (eq <= 0 || !text.StartsWith('/'))
        {
            return false;
        }

        var route = text[..eq];
        var faultParts = text[(eq + 1)..].Split(':', 2);
        PublisherFault? fault = faultParts[0].ToLowerInvariant() switch
        {
            "500" => PublisherFault.Status500,
            "refuse" => PublisherFault.Refuse,
            "hang" => PublisherFault.Hang,
            "empty" => PublisherFault.EmptyBody,
            "garbage" => PublisherFault.GarbageBody,
            "datanull" => PublisherFault.DataNull,
            "slow" => PublisherFault.Slow,
            "endless" => PublisherFault.EndlessBody,
            _ => null,
        };
        if (fault is null)
        {
            return false;
        }

        if (fault == PublisherFault.Slow)
        {
            var seconds = 2.0;
            if (faultParts.Length == 2
                && (!double.TryParse(faultParts[1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out seconds)
                    || !double.IsFinite(seconds) || seconds > LongestSlowSeconds))
            {
                return false;
            }

            Add(route, fault.Value, null, TimeSpan.FromSeconds(Math.Max(0, seconds)));
            return true;
        }

        int? times = null;
        if (faultParts.Length == 2)
        {
            if (!int.TryParse(faultParts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) || n <= 0)
            {
                return false;
            }

            times = n;
        }

        Add(route, fault.Value, times);
        return true;
    }
}
