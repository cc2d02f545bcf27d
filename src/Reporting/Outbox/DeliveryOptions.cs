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

    /// <summary>One attempt (connect, send, answer) that takes longer is abandoned and retried.</summary>
    public TimeSpan AttemptTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How often an idle sender looks for new events.</summary>
    public TimeSpan IdlePoll { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>For tests: the handler that carries the requests; a fresh socket handler when null.</summary>
    public HttpMessageHandler? Handler { get; init; }

    /// <summary>The player's answer on sharing play data; null sends as if yes (a sender outside the game).</summary>
    public PlayDataConsent? Consent { get; init; }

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
            error = $"\"{text}\" is not an absolute address such as https://collector.example.com";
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
                ? $"{uri.GetLeftPart(UriPartial.Path)}: plain http is only for a loopback address (localhost, 127.0.0.1, [::1]); use https"
                : $"{uri.GetLeftPart(UriPartial.Path)}: the address must be https";
            return false;
        }
        endpoint = uri;
        error = "";
        return true;
    }

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip);
}
