/*
 * Runs the collector from its command line to its shutdown: options, then keys, then the store,
 * each step ending the process with 1 when it fails. Events kept under key ids are moved to their
 * games by a background task while the app starts and serves from the same store and keys. The
 * main flow then waits for Ctrl+C or SIGTERM, ends the background task and takes the app down.
 */
using Gatebreaker.Collector;

var (options, error) = CollectorOptions.Parse(args);
if (options is null)
{
    // Null options have three outcomes: a version request and an empty error print to standard
    // output and exit 0, while any other error goes to standard error and exits 1.
    if (error == CollectorOptions.VersionRequest)
    {
        Console.WriteLine(CollectorApp.Version);
        return 0;
    }
    if (error!.Length == 0)
    {
        Console.WriteLine(CollectorOptions.Usage);
        return 0;
    }
    Console.Error.WriteLine($"gatebreaker-collector: {error}");
    Console.Error.WriteLine("see gatebreaker-collector --help");
    return 1;
}

void Log(string line) => Console.Error.WriteLine(line);

ApiKeys keys;
if (options.KeysFile is null)
{
    keys = ApiKeys.None;
    Log("collector: no --keys file: every post is refused with 401 until one is given");
}
else
{
    try
    {
        keys = ApiKeys.Load(options.KeysFile);
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"gatebreaker-collector: --keys: cannot read {options.KeysFile}: {e.Message}");
        return 1;
    }
    catch (FormatException e)
    {
        Console.Error.WriteLine($"gatebreaker-collector: --keys: {e.Message}");
        return 1;
    }
    if (keys.Count == 0) Log($"collector: {options.KeysFile} holds no key: every post is refused with 401");
}

IEventStore store;
try
{
    Directory.CreateDirectory(options.DataDir);
    // Any kind other than "clickhouse" opens SQLite. The spool and the database file default to
    // places inside the data folder, which is why that is created first.
    store = options.StoreKind == "clickhouse"
        ? new ClickHouseEventStore(options.ClickHouse!, options.SpoolFile ?? Path.Combine(options.DataDir, "collector-spool"), Log)
        : SqliteEventStore.Create(options.StoreTarget ?? Path.Combine(options.DataDir, "collector.db"), Log);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
{
    Console.Error.WriteLine($"gatebreaker-collector: cannot open the store: {e.Message}");
    return 1;
}
// A problem here is only logged: startup goes on, since the spool takes the events meanwhile.
if (store is ClickHouseEventStore clickHouse && await clickHouse.PrepareAsync(CancellationToken.None) is { } problem)
    Log($"collector: {problem}; events are spooled until ClickHouse answers");

// Events an earlier collector filed under each key's id, and those from before keys (when the
// operator names their game), go under their game. In the background: a ClickHouse store first
// waits for what its spool held to arrive.
using var stopAssigning = new CancellationTokenSource();
var moves = keys.GameOfKeyId.Select(k => (From: k.Key, Game: k.Value)).ToList();
// The empty string as the source stands for events kept under no key.
if (options.UnkeyedGame is { } unkeyed) moves.Add(("", unkeyed));
var assigning = Task.Run(async () =>
{
    // Moves run one after another. A failed one is logged and the next still runs; a cancellation
    // passes the filter and ends the task.
    foreach (var (from, game) in moves)
    {
        try
        {
            var moved = await store.AssignAsync(from, game, stopAssigning.Token);
            if (moved > 0) Log($"collector: {moved} events kept under {(from.Length == 0 ? "no key" : $"the key {from}")} are now the game {game}'s");
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log($"collector: the events kept under {(from.Length == 0 ? "no key" : $"the key {from}")} could not be given to the game {game} ({e.Message}); tried again at the next start");
        }
    }
});

CollectorApp app;
try
{
    app = await CollectorApp.StartAsync(options, store, keys, Log);
}
catch (IOException e)
{
    Console.Error.WriteLine($"gatebreaker-collector: cannot listen on {options.Listen}: {e.Message}");
    await store.DisposeAsync();
    return 1;
}
Console.WriteLine($"collector: listening on {app.Address} with {keys.Count} key{(keys.Count == 1 ? "" : "s")} of {keys.Games.Count} game{(keys.Games.Count == 1 ? "" : "s")}, storing into {store.Describe()}");

using var stop = new CancellationTokenSource();
// Cancelling the event keeps the runtime from ending the process at once, so the shutdown below
// gets to run.
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });
try
{
    // This wait ends only by cancellation, so the exception caught below is the normal way out.
    await Task.Delay(Timeout.Infinite, stop.Token);
}
catch (OperationCanceledException)
{
}
// The moves are cancelled and awaited before the app is disposed, so none is still using the store
// by then.
stopAssigning.Cancel();
try
{
    await assigning;
}
catch (OperationCanceledException)
{
}
await app.DisposeAsync();
Console.WriteLine("collector: stopped");
return 0;
