namespace Gatebreaker.Game.Rhythm;

/// <summary>The tags of the objects a tap brings into the controller's trigger volume.</summary>
public static class RhythmTags
{
    /// <summary>"l1" ... "l9": a hit on pad 1 ... 9.</summary>
    public static readonly IReadOnlyList<string> Hits = [.. Enumerable.Range(1, 9).Select(n => "l" + n)];

    /// <summary>"l10" ... "l18": a tap on unlit pad 1 ... 9.</summary>
    public static readonly IReadOnlyList<string> Misses = [.. Enumerable.Range(10, 9).Select(n => "l" + n)];
}
