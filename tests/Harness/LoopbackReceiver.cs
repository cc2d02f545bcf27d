using System.Net;
using System.Net.Sockets;
using Gatebreaker.Reporting.Outbox;

namespace Gatebreaker.Testing;

/// <summary>What the receiver does with one request.</summary>
public enum Answer
{
    /// <summary>Keep the batch and answer 200.</summary>
    Store,
    /// <summary>Answer 500 without keeping it.</summary>
    ServerError,
    /// <summary>Answer 429 without keeping it.</summary>
    TooMany,
    /// <summary>Answer 400 without keeping it.</summary>
    BadRequest,
    /// <summary>Keep the batch, then drop the connection without an answer.</summary>
    StoreThenDrop,
    /// <summary>Keep the batch and never answer (until the receiver is disposed).</summary>
    StoreThenHang,
}

/// <summary>
/// A collector stand-in on a loopback port, for delivery tests: it answers each request as its
/// plan says (by request number, from 0) and keeps every batch it stored, repeats included. It
/// speaks just enough HTTP/1.1 over its own sockets to drop a connection without an answer.
/// </summary>
public sealed class LoopbackReceiver : IDisposable
{
    private readonly TcpListener listener;
    private readonly Func<int, Answer> plan;
    private readonly List<IReadOnlyList<OutboxEvent>> stored = [];
    private readonly List<string?> authorizations = [];
    private readonly List<string> problems = [];
    private readonly CancellationTokenSource closing = new();
    private readonly List<Socket> open = [];
    private readonly Task loop;
    private int requests;

    private LoopbackReceiver(int port, Func<int, Answer> plan)
    {
        this.plan = plan;
        listener = new TcpListener(IPAddress.Loopback, port);
        listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        loop = Task.Run(Serve);
    }

    /// <summary>Starts a receiver on <paramref name="port"/>, or on a free port when none is given.</summary>
    public static LoopbackReceiver Start(Func<int, Answer>? plan = null, int? port = null) =>
        new(port ?? 0, plan ?? (_ => Answer.Store));

    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public int Port { get; }

    public string Endpoint => $"http://127.0.0.1:{Port}";

    public int Requests => Volatile.Read(ref requests);

    /// <summary>Every batch kept, in the order received; a repeat is kept again.</summary>
    public IReadOnlyList<IReadOnlyList<OutboxEvent>> Stored { get { lock (stored) return [.. stored]; } }

    /// <summary>The ids of everything kept, repeats dropped, as the collector keeps them.</summary>
    public HashSet<string> Ids { get { lock (stored) return [.. stored.SelectMany(b => b.Select(e => e.Id))]; } }

    public IReadOnlyList<string?> Authorizations { get { lock (stored) return [.. authorizations]; } }

    /// <summary>Requests that broke the contract (path, method, content type, size, body).</summary>
    public IReadOnlyList<string> Problems { get { lock (stored) return [.. problems]; } }

    /// <summary>Waits (polling, up to <paramref name="seconds"/>) for <paramref name="condition"/>; false if it never held.</summary>
    public static bool WaitFor(Func<bool> condition, double seconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(5);
        }
        return true;
    }

    private async Task Serve()
    {
        while (!closing.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptSocketAsync(closing.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            lock (open) open.Add(socket);
            _ = Task.Run(() => Connection(socket));
        }
    }

    /// <summary>Requests one after another on a kept-alive connection, until the client or an answer closes it.</summary>
    private async Task Connection(Socket socket)
    {
        using var stream = new NetworkStream(socket, ownsSocket: true);
        try
        {
            while (await ReadRequest(stream) is { } request)
                if (!await Handle(stream, socket, request)) return;
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
        }
    }

    private sealed record Request(string Method, string Path, Dictionary<string, string> Headers, byte[] Body);

    private async Task<Request?> ReadRequest(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await stream.ReadAsync(one, closing.Token) == 0) return null;
            head.Add(one[0]);
        }
        var lines = System.Text.Encoding.ASCII.GetString([.. head]).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        var length = headers.TryGetValue("Content-Length", out var l) ? int.Parse(l, System.Globalization.CultureInfo.InvariantCulture) : 0;
        var body = new byte[length];
        await stream.ReadExactlyAsync(body, closing.Token);
        return new Request(first[0], first[1], headers, body);
    }

    /// <summary>What a GET of /v1/funnel answers (200 with this body); 404 when null.</summary>
    public string? FunnelBody { get; set; }

    private readonly List<string> erasures = [];

    /// <summary>The bodies of the erase requests, in order; each is answered 200 with the count of stored events of its install.</summary>
    public IReadOnlyList<string> Erasures { get { lock (stored) return [.. erasures]; } }

    /// <summary>Answers one request; false when the connection is to end.</summary>
    private async Task<bool> Handle(NetworkStream stream, Socket socket, Request request)
    {
        if (request.Method == "GET")
        {
            lock (stored) authorizations.Add(request.Headers.GetValueOrDefault("Authorization"));
            if (request.Path != "/v1/funnel" || FunnelBody is not { } funnel) return await Respond(stream, "404 Not Found");
            var bytes = System.Text.Encoding.UTF8.GetBytes(funnel);
            await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(
                $"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {bytes.Length}\r\n\r\n"), closing.Token);
            await stream.WriteAsync(bytes, closing.Token);
            return true;
        }
        if (request.Method == "POST" && request.Path == "/v1/erase")
        {
            var text = System.Text.Encoding.UTF8.GetString(request.Body);
            long count;
            lock (stored)
            {
                erasures.Add(text);
                using var asked = System.Text.Json.JsonDocument.Parse(text);
                var install = asked.RootElement.GetProperty("install").GetString();
                count = stored.Sum(b => b.Count(e => e.Install == install));
            }
            var bytes = System.Text.Encoding.UTF8.GetBytes($"{{\"erased\":{count}}}");
            await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(
                $"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {bytes.Length}\r\n\r\n"), closing.Token);
            await stream.WriteAsync(bytes, closing.Token);
            return true;
        }
        var number = Interlocked.Increment(ref requests) - 1;
        var answer = plan(number);
        var keeps = answer is Answer.Store or Answer.StoreThenDrop or Answer.StoreThenHang;
        lock (stored)
        {
            authorizations.Add(request.Headers.GetValueOrDefault("Authorization"));
            if (request.Method != "POST" || request.Path != "/v1/events")
                problems.Add($"request {number}: {request.Method} {request.Path}");
            if (request.Headers.GetValueOrDefault("Content-Type")?.StartsWith("application/json", StringComparison.Ordinal) != true)
                problems.Add($"request {number}: content type {request.Headers.GetValueOrDefault("Content-Type")}");
            try
            {
                var batch = EventJson.ParseBatch(request.Body);
                if (batch.Count > 500) problems.Add($"request {number}: {batch.Count} events in one batch");
                if (keeps) stored.Add(batch);
            }
            catch (Exception e) when (e is FormatException or System.Text.Json.JsonException)
            {
                problems.Add($"request {number}: {e.Message}");
            }
        }
        switch (answer)
        {
            case Answer.Store: return await Respond(stream, "200 OK");
            case Answer.ServerError: return await Respond(stream, "500 Internal Server Error");
            case Answer.TooMany: return await Respond(stream, "429 Too Many Requests");
            case Answer.BadRequest: return await Respond(stream, "400 Bad Request");
            case Answer.StoreThenDrop:
                socket.LingerState = new LingerOption(true, 0);
                socket.Close();
                return false;
            default:
                await Task.Delay(Timeout.Infinite, closing.Token);
                return false;
        }
    }

    private async Task<bool> Respond(NetworkStream stream, string status)
    {
        await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Length: 0\r\n\r\n"), closing.Token);
        return true;
    }

    public void Dispose()
    {
        closing.Cancel();
        listener.Stop();
        lock (open)
            foreach (var socket in open) socket.Dispose();
        loop.Wait(TimeSpan.FromSeconds(5));
    }
}
