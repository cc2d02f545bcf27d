using System.Collections.Concurrent;

namespace Gatebreaker.Collector;

/// <summary>
/// One token bucket per key: a key that floods is answered 429 while every other key keeps its
/// own budget. Buckets are named by the key's hash, never by the key.
/// </summary>
public sealed class TokenBuckets(double perSecond, double burst, TimeProvider clock)
{
    private readonly ConcurrentDictionary<string, Bucket> buckets = new(StringComparer.Ordinal);

    public bool TryTake(string keyHash)
    {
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
