// `Gatebreaker.StoreWriter DIR FIRST`: writes the game's stored settings in DIR through the game's
// own store, for ever, and prints each write as its call returns: "i" after key k{i % Keys} is set
// to i and f{i % Keys} to i + 0.5. The crash test kills it at random moments and checks that every
// printed write is in the store.
// `Gatebreaker.StoreWriter DIR FIRST outbox`: the same for the analytics outbox: "i" after the
// analytics client was given the progression event Start "World1" "Level{i}" at game time i.
using System.Globalization;
using Gatebreaker.Engine.Diagnostics;
using Gatebreaker.Engine.Reporting.Outbox;
using Gatebreaker.Reporting;
using Gatebreaker.Reporting.Outbox;
using Gatebreaker.Reporting.Storage;

const int Keys = 40;
var dir = args[0];
var first = long.Parse(args[1], CultureInfo.InvariantCulture);
var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
if (args.Length > 2 && args[2] == "outbox")
{
    var log = Log.ToStandardError();
    using var outbox = EventOutbox.Open(dir, log);
    long at = first;
    var session = new ReportingSession(outbox, log) { GameTime = () => at };
    var analytics = new OutboxAnalyticsClient(session);
    for (; ; at++)
    {
        analytics.SendProgression(ProgressionStatus.Start, "World1", "Level" + at.ToString(CultureInfo.InvariantCulture));
        output.WriteLine(at.ToString(CultureInfo.InvariantCulture));
    }
}
using var store = SqliteSettingsStore.Open(dir, Log.ToStandardError());
for (var i = first; ; i++)
{
    var key = i % Keys;
    store.SetInt($"k{key}", (int)i);
    store.SetFloat($"f{key}", i + 0.5f);
    output.WriteLine(i.ToString(CultureInfo.InvariantCulture));
}
