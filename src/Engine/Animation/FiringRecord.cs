namespace Gatebreaker.Engine.Animation;

/// <summary>
/// What a controller keeps of its firings: how many, the latest few, and per trigger its count
/// and the frames it ran in a row, until such a run ends. Bounded whatever the game fires, however
/// long it runs.
/// </summary>
internal sealed class FiringRecord
{
    /// <summary>How many of the latest firings are kept in order.</summary>
    public const int Kept = 32;

    // Distinct triggers of one controller are a handful; past this many the least recent gives way.
    private const int MaxTallies = 32;

    public enum Run
    {
        /// <summary>Not fired in the frame before: a new firing.</summary>
        Fresh,
        /// <summary>Fired in the frame before too, for the first time in a row.</summary>
        EveryFrame,
        /// <summary>Fired in every frame before it of a run already reported.</summary>
        Continued,
    }

    private string[] latest = [];
    private int start;
    private int length;
    private Tally[] tallies = [];
    private int tallyCount;

    public long Count { get; private set; }

    public string? Last { get; private set; }

    public IReadOnlyList<string> Latest
    {
        get
        {
            var list = new string[length];
            for (var i = 0; i < length; i++) list[i] = latest[(start + i) % latest.Length];
            return list;
        }
    }

    public long TimesFired(string trigger)
    {
        for (var i = 0; i < tallyCount; i++)
            if (tallies[i].Trigger == trigger) return tallies[i].Count;
        return 0;
    }

    /// <summary>Notes a firing in <paramref name="frame"/> and says how it stands to the ones before.</summary>
    public Run Add(string trigger, long frame)
    {
        Count++;
        Last = trigger;
        Remember(trigger);

        ref var tally = ref TallyOf(trigger);
        tally.Count++;
        tally.LastUse = Count;
        if (tally.LastFrame == frame)
            // Fired again within the frame: a run already reported swallows it, else it is new.
            return tally.InRow > 1 ? Run.Continued : Run.Fresh;
        tally.InRow = tally.LastFrame == frame - 1 ? tally.InRow + 1 : 1;
        tally.LastFrame = frame;
        if (tally.InRow == 2) OpenRuns++;
        return tally.InRow switch { 1 => Run.Fresh, 2 => Run.EveryFrame, _ => Run.Continued };
    }

    /// <summary>Triggers firing every frame whose run has not been closed yet.</summary>
    public int OpenRuns { get; private set; }

    /// <summary>
    /// Finds a run that ended: one not fired in the frame before <paramref name="frame"/> (a firer
    /// may still come later in this frame), or with <paramref name="all"/> any open run. It is
    /// closed, and a later firing of its trigger starts afresh.
    /// </summary>
    public bool CloseEndedRun(long frame, bool all, out string trigger, out int frames, out long lastFrame)
    {
        for (var i = 0; i < tallyCount; i++)
        {
            ref var tally = ref tallies[i];
            if (tally.InRow < 2 || (!all && tally.LastFrame >= frame - 1)) continue;
            (trigger, frames, lastFrame) = (tally.Trigger, tally.InRow, tally.LastFrame);
            tally.InRow = 0;
            tally.LastFrame = long.MinValue;
            OpenRuns--;
            return true;
        }
        (trigger, frames, lastFrame) = ("", 0, 0);
        return false;
    }

    private void Remember(string trigger)
    {
        if (length < latest.Length)
        {
            latest[(start + length++) % latest.Length] = trigger;
            return;
        }
        if (latest.Length < Kept)
        {
            // Grows as the controller is used: most fire a few times in a scene.
            var grown = new string[Math.Max(4, Math.Min(Kept, latest.Length * 2))];
            for (var i = 0; i < length; i++) grown[i] = latest[(start + i) % latest.Length];
            latest = grown;
            start = 0;
            latest[length++] = trigger;
            return;
        }
        latest[start] = trigger;
        start = (start + 1) % latest.Length;
    }

    private ref Tally TallyOf(string trigger)
    {
        for (var i = 0; i < tallyCount; i++)
            if (tallies[i].Trigger == trigger) return ref tallies[i];
        if (tallyCount == tallies.Length && tallies.Length < MaxTallies)
            Array.Resize(ref tallies, Math.Min(MaxTallies, Math.Max(2, tallies.Length * 2)));
        int slot;
        if (tallyCount < tallies.Length) slot = tallyCount++;
        else
        {
            slot = 0;
            for (var i = 1; i < tallyCount; i++)
                if (tallies[i].LastUse < tallies[slot].LastUse) slot = i;
            // The least recent trigger giving way cannot be running every frame but in a flood
            // of others; its run's end goes untold.
            if (tallies[slot].InRow >= 2) OpenRuns--;
        }
        tallies[slot] = new Tally { Trigger = trigger, LastFrame = long.MinValue };
        return ref tallies[slot];
    }

    private struct Tally
    {
        public string Trigger;
        public long Count;
        public long LastFrame;
        public long LastUse;
        public int InRow;
    }
}
