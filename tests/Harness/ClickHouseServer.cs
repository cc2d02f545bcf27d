/*
 * Runs one ClickHouse process for a test and talks to it over HTTP. Start writes the configuration
 * into a new temporary folder, launches the binary and polls until the server answers; the caller
 * then uses Query and Distinct and must call Dispose to end the process and remove the folder.
 * WriteConfig, Launch, Answers and ReadErrors are static and work on whatever folder or address
 * they are given, so the replicas of ClickHouseCluster use them too, and a change to one affects
 * both.
 */
using System.Diagnostics;

namespace Gatebreaker.Testing;

/// <summary>
/// A ClickHouse server of the test's own: a plain process on a free loopback port with its config
/// and data in a temporary folder. Null where the machine has no clickhouse-server.
/// </summary>
public sealed class ClickHouseServer : IDisposable
{
    public const string Binary = "/usr/sbin/clickhouse-server";

    public const string SkipNote = "no " + Binary + " (install clickhouse-server, as .ci/run does)";

    /// <summary>
    /// The instance owns both the process and its folder, and Dispose releases them in that order.
    /// </summary>
    private readonly Process process;
    private readonly string dir;

    private ClickHouseServer(Process process, string dir, Uri url)
    {
        this.process = process;
        this.dir = dir;
        Url = url;
    }

    public Uri Url { get; }

    public static bool Installed => File.Exists(Binary);

    /// <summary>
    /// Returns null when the binary is absent, so a caller can skip its test, but throws when an
    /// installed server exits early or gives no answer within 60 seconds.
    /// </summary>
    public static ClickHouseServer? Start()
    {
        if (!Installed) return null;
        var dir = Directory.CreateTempSubdirectory("gatebreaker-clickhouse-").FullName;
        var http = LoopbackReceiver.FreePort();
        // Goes only into the configuration; the readiness poll and the queries use the HTTP port.
        var tcp = LoopbackReceiver.FreePort();
        WriteConfig(dir, http, tcp, "");
        var process = Launch(dir);
        // Made before the server is known to be ready, so that the failure path can clean up
        // through Dispose.
        var server = new ClickHouseServer(process, dir, new Uri($"http://127.0.0.1:{http}/"));
        // The short timeout keeps one hanging request from using up the 60 second wait.
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        // An early exit also ends the wait with true, so HasExited is asked again to tell a dead
        // server from a ready one.
        if (!LoopbackReceiver.WaitFor(() => process.HasExited || Answers(client, server.Url), 60) || process.HasExited)
        {
            server.Dispose();
            throw new InvalidOperationException($"clickhouse-server did not answer on {server.Url}: {ReadErrors(dir)}");
        }
        return server;
    }

    /// <summary>
    /// A server's config.xml and users.xml in its folder: every path inside it, loopback ports of
    /// its own, and whatever else a caller adds (a cluster's ZooKeeper, macros and shards).
    /// </summary>
    internal static void WriteConfig(string dir, int http, int tcp, string extra)
    {
        // The extra text lands directly inside the root element, so it must consist of complete
        // child elements; the single server passes an empty string.
        File.WriteAllText(Path.Combine(dir, "config.xml"), $"""
            <?xml version="1.0"?>
            <yandex>
              <logger><level>warning</level><log>{dir}/log.txt</log><errorlog>{dir}/err.txt</errorlog></logger>
              <http_port>{http}</http_port>
              <tcp_port>{tcp}</tcp_port>
              <listen_host>127.0.0.1</listen_host>
              <path>{dir}/data/</path>
              <tmp_path>{dir}/tmp/</tmp_path>
              <user_files_path>{dir}/user_files/</user_files_path>
              <users_config>users.xml</users_config>
              <default_profile>default</default_profile>
              <default_database>default</default_database>
              <mark_cache_size>536870912</mark_cache_size>
            {extra}
            </yandex>
            """);
        File.WriteAllText(Path.Combine(dir, "users.xml"), """
            <?xml version="1.0"?>
            <yandex>
              <profiles><default></default></profiles>
              <users><default><password></password><networks><ip>127.0.0.1</ip></networks>
                <profile>default</profile><quota>default</quota></default></users>
              <quotas><default></default></quotas>
            </yandex>
            """);
    }

    /// <summary>Starts the server of a folder that <see cref="WriteConfig"/> wrote (again, after a kill: its data stays).</summary>
    internal static Process Launch(string dir)
    {
        var start = new ProcessStartInfo(Binary)
        {
            WorkingDirectory = dir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add($"--config-file={dir}/config.xml");
        var process = Process.Start(start)!;
        // Redirected output has to be read, or a full pipe would block the server. The empty
        // handlers discard the text; the server's log goes to files in its folder.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>Asks ClickHouse directly, bypassing any collector.</summary>
    public string Query(string sql)
    {
        using var client = new HttpClient();
        // The statement travels as a POST body because ClickHouse treats GET requests as
        // read-only.
        using var answer = client.PostAsync(Url, new StringContent(sql)).GetAwaiter().GetResult();
        var text = answer.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        if (!answer.IsSuccessStatusCode) throw new InvalidOperationException($"ClickHouse: {text}");
        // ClickHouse ends a result with a newline; without the trim, the comparison with "1" in
        // Distinct would fail.
        return text.Trim();
    }

    /// <summary>Distinct ids in a table; 0 before it has been created.</summary>
    public long Distinct(string table) =>
        Query($"EXISTS TABLE {table}") == "1"
            ? long.Parse(Query($"SELECT uniqExact(id) FROM {table}"), System.Globalization.CultureInfo.InvariantCulture)
            : 0;

    /// <summary>
    /// A refused connection or a timeout, which arrives as TaskCanceledException, counts as not
    /// ready yet, so this can be polled while the server starts.
    /// </summary>
    internal static bool Answers(HttpClient client, Uri url)
    {
        try
        {
            return client.GetStringAsync(url).GetAwaiter().GetResult().StartsWith("Ok.", StringComparison.Ordinal);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }

    internal static string ReadErrors(string dir)
    {
        var err = Path.Combine(dir, "err.txt");
        // The file is missing if the server ended before it opened its log.
        return File.Exists(err) ? File.ReadAllText(err) : "(no error log)";
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            // The process must be gone before the folder is deleted, since it still writes there;
            // the wait is limited to 10 seconds.
            process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
        }
        process.Dispose();
        try
        {
            // A folder that cannot be fully deleted is left behind rather than failing a test that
            // has already finished.
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
