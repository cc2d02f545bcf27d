using System.Collections.Concurrent;

namespace Gatebreaker.Collector;

/// <summary>
/// One token bucket per key (or per peer address): a key that floods is answered 429 while every
/// other key keeps its own budget. Buckets are named by the key's id, never by the key.
/// </summary>
public sealed class TokenBuckets(double perSecond, double burst, TimeProvider clock)
{
    private readonly ConcurrentDictionary<string, Bucket> buckets = new(StringComparer.Ordinal);

    /// <summary>Past this many buckets (a flood from many addresses) all start full again: memory stays bounded.</summary>
    private const int MaxBuckets = 100_000;

    public bool TryTake(string keyHash)
    {
        if (buckets.Count > MaxBuckets) buckets.Clear();
        var bucket = buckets.GetOrAdd(keyHash, _ => new Bucket(burst, clock.GetTimestamp()));
        lock (bucket)
        {
            var now = clock.GetTimestamp();
            var seconds = clock.GetElapsedTime(bucket.Stamp, now).TotalSeconds;
            bucket.Tokens = Math.Min(burst, bucket.Tokens + seconds * perSecond);
            bucket.Stamp = now;
            if (bucket.Tokens < 1) return false;
            bucket.Tokens -= 1;
            return true;
        }
    }

    private sealed class Bucket(double tokens, long stamp)
    {
        public double Tokens = tokens;
        public long Stamp = stamp;
    }
}
