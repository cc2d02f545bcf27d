using System.Net;

namespace Gatebreaker.Reporting.Outbox;

/// <summary>Where and how the sender delivers the outbox. The delays are here so that tests never wait on real backoff.</summary>
public sealed record DeliveryOptions
{
    /// <summary>The collector's base address; batches go to {endpoint}/v1/events.</summary>
    public required Uri Endpoint { get; init; }

    /// <summary>Sent as "Authorization: Bearer KEY"; none when null.</summary>
    public string? Key { get; init; }

    /// <summary>The receiver takes at most this many events a batch.</summary>
    public int BatchSize { get; init; } = 500;

    /// <summary>The first retry's delay; each later one doubles, with jitter, up to <see cref="MaxRetryDelay"/>.</summary>
    public TimeSpan FirstRetryDelay { get; init; } = TimeSpan.FromSeconds(1);

    public TimeSpan MaxRetryDelay { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>
    /// A batch the endpoint keeps answering with 5xx for this long is set aside, so that one
    /// batch it can never take does not hold the outbox for ever; an endpoint that cannot be
    /// reached at all (the player offline) is waited for however long it takes.
    /// </summary>
    public TimeSpan GiveUpAfter { get; init; } = TimeSpan.FromDays(1);

    /// <summary>One attempt (connect, send, answer) that takes longer is abandoned and retried.</summary>
    public TimeSpan AttemptTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How often an idle sender looks for new events.</summary>
    public TimeSpan IdlePoll { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>For tests: the handler that carries the requests; a fresh socket handler when null.</summary>
    public HttpMessageHandler? Handler { get; init; }

    /// <summary>The player's answer on sharing play data; null sends as if yes (a sender outside the game).</summary>
    public PlayDataConsent? Consent { get; init; }

    /// <summary>This install: its events go with its erase lock, and an erase request proves it with its secret.</summary>
    public Storage.InstallIdentity? Install { get; init; }

    /// <summary>How long an erase request may take: the collector answers once the events are gone.</summary>
    public TimeSpan EraseTimeout { get; init; } = TimeSpan.FromMinutes(3);

    public Uri EraseAddress => new(Endpoint.AbsoluteUri.TrimEnd('/') + "/v1/erase");

    /// <summary>The events address: {endpoint}/v1/events, whether or not the endpoint ends in a slash.</summary>
    public Uri EventsAddress => new(Endpoint.AbsoluteUri.TrimEnd('/') + "/v1/events");

    /// <summary>The endpoint as logs may show it: no query, no fragment.</summary>
    public string ShownEndpoint => Endpoint.GetLeftPart(UriPartial.Path).TrimEnd('/');

    /// <summary>
    /// Reads an endpoint: an absolute https address, or http to a loopback address (a test
    /// receiver on this machine). Credentials in the address are refused: the key is a setting.
    /// </summary>
    public static bool TryParseEndpoint(string? text, out Uri endpoint, out string error)
    {
        endpoint = null!;
        if (string.IsNullOrWhiteSpace(text) || !Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri))
        {
            error = $"\"{Files.Printable.Escape(text)}\" is not an absolute address such as https://collector.example.com";
            return false;
        }
        if (uri.UserInfo.Length > 0)
        {
            error = "the address must not carry a user name or password: the key goes in the setting analytics.key or GATEBREAKER_ANALYTICS_KEY";
            return false;
        }
        if (!string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
        {
            error = $"{uri.GetLeftPart(UriPartial.Path)}: the address must not have a query or fragment";
            return false;
        }
        var https = uri.Scheme == Uri.UriSchemeHttps;
        var loopbackHttp = uri.Scheme == Uri.UriSchemeHttp && IsLoopback(uri);
        if (!https && !loopbackHttp)
        {
            error = uri.Scheme == Uri.UriSchemeHttp
                // As written: the parsed address may name another host ("loopback" becomes "localhost").
                ? $"{Files.Printable.Escape(text.Trim())}: plain http is only for a loopback address (localhost, 127.0.0.1, [::1]); use https"
                : $"{uri.GetLeftPart(UriPartial.Path)}: the address must be https";
            return false;
        }
        endpoint = uri;
        error = "";
        return true;
    }

    /// <summary>
    /// A literal loopback address, or the name localhost (which <see cref="HandlerFor"/> connects to
    /// its loopback addresses only). Any other name goes to DNS and may lead anywhere: .NET's own
    /// rule would take "loopback" too.
    /// </summary>
    private static bool IsLoopback(Uri uri)
    {
        // .NET rewrites the host "loopback" to "localhost": the name as written decides.
        var written = WrittenHost(uri.OriginalString);
        return IsLocalhost(written) || IPAddress.TryParse(written.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip);
    }

    /// <summary>The host of an absolute address as its text has it: after "//", before the path, without user or port.</summary>
    private static string WrittenHost(string text)
    {
        var start = text.IndexOf("//", StringComparison.Ordinal);
        var authority = start < 0 ? text : text[(start + 2)..];
        var end = authority.IndexOfAny(['/', '?', '#', '\\']);
        if (end >= 0) authority = authority[..end];
        authority = authority[(authority.LastIndexOf('@') + 1)..];
        if (authority.StartsWith('[')) return authority[..(authority.IndexOf(']') is var close and >= 0 ? close + 1 : authority.Length)];
        var colon = authority.LastIndexOf(':');
        return colon >= 0 ? authority[..colon] : authority;
    }

    private static bool IsLocalhost(string host) =>
        host.TrimEnd('.').Equals("localhost", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The handler that carries requests to <paramref name="endpoint"/>: no redirects (one would
    /// carry the batch, and the key, somewhere the player did not name), and for localhost a
    /// connection to the loopback addresses it resolves to, never to another one.
    /// </summary>
    public static SocketsHttpHandler HandlerFor(Uri endpoint, TimeSpan connectTimeout)
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            ConnectTimeout = connectTimeout,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        if (IsLocalhost(endpoint.DnsSafeHost)) handler.ConnectCallback = ConnectToLoopback;
        return handler;
    }

    private static async ValueTask<Stream> ConnectToLoopback(SocketsHttpConnectionContext context, CancellationToken cancel)
    {
        var host = context.DnsEndPoint.Host;
        var addresses = (await Dns.GetHostAddressesAsync(host, cancel).ConfigureAwait(false)).Where(IPAddress.IsLoopback).ToArray();
        if (addresses.Length == 0) throw new HttpRequestException($"{host} resolves to no loopback address");
        var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(addresses, context.DnsEndPoint.Port, cancel).ConfigureAwait(false);
            return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
