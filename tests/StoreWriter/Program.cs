// `Gatebreaker.StoreWriter DIR FIRST`: writes the game's stored settings in DIR through the game's
// own store, for ever, and prints each write as its call returns: "i" after key k{i % Keys} is set
// to i and f{i % Keys} to i + 0.5. The crash test kills it at random moments and checks that every
// printed write is in the store.
using System.Globalization;
using Gatebreaker.Engine.Diagnostics;
using Gatebreaker.Engine.Storage;

const int Keys = 40;
var dir = args[0];
var first = long.Parse(args[1], CultureInfo.InvariantCulture);
using var store = SqliteSettingsStore.Open(dir, Log.ToStandardError());
var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
for (var i = first; ; i++)
{
    var key = i % Keys;
    store.SetInt($"k{key}", (int)i);
    store.SetFloat($"f{key}", i + 0.5f);
    output.WriteLine(i.ToString(CultureInfo.InvariantCulture));
}
