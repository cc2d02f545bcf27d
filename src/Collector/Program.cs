using Gatebreaker.Collector;

var (options, error) = CollectorOptions.Parse(args);
if (options is null)
{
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
    if (keys.Count == 0) Log($"collector: {options.KeysFile} holds no key: every post is refused with 401");
}

IEventStore store;
try
{
    Directory.CreateDirectory(options.DataDir);
    store = options.StoreKind == "clickhouse"
        ? new ClickHouseEventStore(options.ClickHouse!, options.SpoolFile ?? Path.Combine(options.DataDir, "collector-spool"), Log)
        : SqliteEventStore.Create(options.StoreTarget ?? Path.Combine(options.DataDir, "collector.db"), Log);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
{
    Console.Error.WriteLine($"gatebreaker-collector: cannot open the store: {e.Message}");
    return 1;
}
if (store is ClickHouseEventStore clickHouse && await clickHouse.PrepareAsync(CancellationToken.None) is { } problem)
    Log($"collector: {problem}; events are spooled until ClickHouse answers");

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
Console.WriteLine($"collector: listening on {app.Address} with {keys.Count} key{(keys.Count == 1 ? "" : "s")}, storing into {store.Describe()}");

using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });
try
{
    await Task.Delay(Timeout.Infinite, stop.Token);
}
catch (OperationCanceledException)
{
}
await app.DisposeAsync();
Console.WriteLine("collector: stopped");
return 0;
