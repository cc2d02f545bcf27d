/*
 * Posts good and bad batches over HTTP to an in-process collector and checks the status, the
 * reason given and what the store then holds. xUnit makes a new instance of the class for each
 * test case, theory rows included, so InitializeAsync starts a collector on an empty SQLite file
 * in its own folder and DisposeAsync stops it. The counts asserted are therefore totals for one
 * test. Refusals are read through Reason, while accepted batches are checked by reading app.Store
 * directly, past the HTTP layer.
 */
using System.Net;
using System.Text.Json;

namespace Gatebreaker.Collector.Tests;

public sealed class RefusalTests : IAsyncLifetime
{
    private readonly string dir = Rig.TempDir();
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body runs, so tests may use it
    /// without a null check.
    /// </summary>
    private CollectorApp app = null!;

    public async ValueTask InitializeAsync() => app = await Rig.Start(SqliteEventStore.Create(Path.Combine(dir, "c.db")));

    public async ValueTask DisposeAsync() => await app.DisposeAsync();

    /// <summary>
    /// Builds a batch of one valid event. The extra fields are pasted in raw after "p2", so they
    /// must begin with a comma, and the wall time defaults to now so that it is no reason for
    /// refusal.
    /// </summary>
    private static string One(string fields, long? wallMs = null) =>
        $$"""{"events": [{"id": "00000000000000000000000000000001", "session": "5e55105e55105e55105e55105e55105e", "client": "analytics", "kind": "progression", "game_time": 1, "wall_time_ms": {{wallMs ?? DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}}, "status": "Start", "p1": "World1", "p2": "Level1"{{fields}}}]}""";

    /// <summary>
    /// Each row holds a label, a body and a piece of the expected reason. Most rows spoil one thing
    /// in the batch from One by replacing exact text, spaces included: if One's layout changes, a
    /// Replace that finds nothing leaves the batch valid and its row fails.
    /// </summary>
    public static TheoryData<string, string, string> BadBatches() => new()
    {
        { "malformed JSON", """{"events": [{"id": """, "malformed JSON at line 1" },
        { "not a batch", """[1, 2]""", "must be an object" },
        { "a field of the wrong type", One("").Replace("\"game_time\": 1", "\"game_time\": \"soon\""), "\"game_time\" must be a number" },
        { "an unknown field", One(", \"level\": 3"), "unknown field \"level\"" },
        { "an oversized text", One("").Replace("\"Level1\"", $"\"{new string('L', 300)}\""), "\"p2\" is longer than 256" },
        { "a time far in the future", One("", DateTimeOffset.UtcNow.AddDays(3).ToUnixTimeMilliseconds()), "in the future" },
        { "an unknown status", One("").Replace("\"Start\"", "\"Won\""), "unknown status \"Won\"" },
        { "an id with a quote in it", One("").Replace("00000000000000000000000000000001", "1'; DROP TABLE events; --"), "\"id\" must be 8 to 64" },
        { "more than 1,000 events", "{\"events\": [" + string.Join(", ", Enumerable.Repeat("{}", 1001)) + "]}", "1001 events in one batch" },
    };

    [Theory]
    [MemberData(nameof(BadBatches))]
    public async Task A_bad_batch_is_refused_with_400_and_the_reason_and_nothing_is_stored(string what, string body, string reason)
    {
        using var http = Rig.Client();
        using var answer = await http.PostAsync(new Uri(app.Address, "/v1/events"), Rig.Body(body), TestContext.Current.CancellationToken);

        // The label goes in as the failure message, so a failing row names its case.
        Assert.True(answer.StatusCode == HttpStatusCode.BadRequest, what);
        Assert.Contains(reason, await Reason(answer));
        // The store began empty, so zero shows that the refused batch left nothing behind.
        Assert.Equal(0, await app.Store.CountAsync(TestContext.Current.CancellationToken));
    }

    /// <summary>
    /// A null key sends no Authorization header at all; the other rows send one with a key that is
    /// not in the keys file.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("not-the-key")]
    [InlineData("")]
    public async Task A_missing_or_wrong_key_is_401(string? key)
    {
        // Passing null matters: Rig.Client would otherwise put the valid key on its requests by
        // default.
        using var http = Rig.Client(null);
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(app.Address, "/v1/events")) { Content = Rig.Body([Rig.Event(0)]) };
        if (key is not null) request.Headers.TryAddWithoutValidation("Authorization", $"Bearer {key}");
        using var answer = await http.SendAsync(request, TestContext.Current.CancellationToken);

        Assert.Equal(HttpStatusCode.Unauthorized, answer.StatusCode);
        Assert.Contains("API key", await Reason(answer));
        // The key above was set on that one request, not on the client, so this read goes without
        // a key in all the rows.
        using var funnel = await http.GetAsync(new Uri(app.Address, "/v1/funnel"), TestContext.Current.CancellationToken);
        Assert.Equal(HttpStatusCode.Unauthorized, funnel.StatusCode);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_body_over_1_MiB_is_413_whether_or_not_it_says_its_length(bool chunked)
    {
        using var http = Rig.Client();
        // 1,048,576 + 10 bytes, just past the limit. Spaces are legal JSON whitespace, so the
        // filler itself is not malformed.
        var big = new byte[(1 << 20) + 10];
        Array.Fill(big, (byte)' ');
        HttpContent content = chunked ? new StreamContent(new MemoryStream(big)) : new ByteArrayContent(big);
        // StreamContent would work out the length from the seekable MemoryStream. Setting null
        // explicitly stops that, and the body goes out chunked with no Content-Length.
        if (chunked) content.Headers.ContentLength = null;
        using var answer = await http.PostAsync(new Uri(app.Address, "/v1/events"), content, TestContext.Current.CancellationToken);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, answer.StatusCode);
    }

    [Fact]
    public async Task Health_says_the_version_without_a_key()
    {
        using var http = Rig.Client(key: null);
        using var health = JsonDocument.Parse(await http.GetStringAsync(new Uri(app.Address, "/healthz"), TestContext.Current.CancellationToken));
        Assert.Equal(CollectorApp.Version, health.RootElement.GetProperty("version").GetString());
        // The pattern has no end anchor, so a suffix after the three numbers is allowed.
        Assert.Matches(@"^\d+\.\d+\.\d+", CollectorApp.Version);
    }

    [Fact]
    public async Task A_batch_sent_twice_is_stored_once()
    {
        using var http = Rig.Client();
        // Rig.Event derives the id from i, so the 300 ids are distinct and both posts carry the
        // same ones.
        var events = Enumerable.Range(0, 300).Select(i => Rig.Event(i)).ToList();
        for (var i = 0; i < 2; i++)
        {
            using var answer = await http.PostAsync(new Uri(app.Address, "/v1/events"), Rig.Body(events), TestContext.Current.CancellationToken);
            // The repeat must also be answered 200, so a sender that retries a delivered batch
            // sees success.
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        }

        Assert.Equal(300, await app.Store.CountAsync(TestContext.Current.CancellationToken));
        var stored = await app.Store.ReadAllAsync(Rig.GameName, TestContext.Current.CancellationToken);
        // Both sides are sorted because the order in which the store returns events is not what is
        // tested.
        Assert.Equal(events.Select(e => e.Id).Order(), stored.Select(e => e.Id).Order());
        // Only odd events have Params, so this compares event 1, looked up in the store by its id.
        Assert.Equal(events.First(e => e.Params is not null).Params, stored.First(e => e.Id == events.First(x => x.Params is not null).Id).Params);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_largest_batch_is_taken_whole_whether_or_not_it_says_its_length(bool chunked)
    {
        using var http = Rig.Client();
        // 1,000 events is the most a batch may hold; BadBatches has 1,001 refused.
        var events = Enumerable.Range(0, 1000).Select(i => Rig.Event(i)).ToList();
        var body = Reporting.Outbox.EventJson.Batch(events);
        HttpContent content = chunked ? new StreamContent(new MemoryStream(body)) : new ByteArrayContent(body);
        if (chunked) content.Headers.ContentLength = null;
        using var answer = await http.PostAsync(new Uri(app.Address, "/v1/events"), content, TestContext.Current.CancellationToken);

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        var stored = await app.Store.ReadAllAsync(Rig.GameName, TestContext.Current.CancellationToken);
        // Even events carry P2 and odd ones Name, so the tuples cover both kinds. Ids are unique,
        // so they alone decide the sort.
        Assert.Equal(events.Select(e => (e.Id, e.P2, e.Name)).Order(), stored.Select(e => (e.Id, e.P2, e.Name)).Order());
    }

    [Theory]
    [InlineData(65536)]
    [InlineData(4096)]
    [InlineData(100)]
    public async Task A_chunked_body_of_exactly_1_MiB_is_taken_whatever_its_chunks(int chunk)
    {
        using var http = Rig.Client();
        var events = Enumerable.Range(0, 1000).Select(i => Rig.Event(i)).ToList();
        var batch = Reporting.Outbox.EventJson.Batch(events);
        // Padded with spaces before its last brace to the limit exactly.
        var body = new byte[CollectorApp.MaxBody];
        // The fill must come before the copy, or it would wipe out the batch.
        Array.Fill(body, (byte)' ');
        // Leaves out the closing brace, which goes into the last byte instead. The padding then
        // sits inside the object, where whitespace is legal, and the parser must read all of the
        // body to finish.
        batch.AsSpan(0, batch.Length - 1).CopyTo(body);
        body[^1] = (byte)'}';
        var content = new StreamContent(new MemoryStream(body), chunk);
        content.Headers.ContentLength = null;
        using var answer = await http.PostAsync(new Uri(app.Address, "/v1/events"), content, TestContext.Current.CancellationToken);

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal(1000, await app.Store.CountAsync(TestContext.Current.CancellationToken));
    }

    /// <summary>
    /// Returns the "error" text of a JSON answer. It throws if the body is not JSON or lacks that
    /// property, so a refusal without a reason fails the test.
    /// </summary>
    internal static async Task<string> Reason(HttpResponseMessage answer)
    {
        using var doc = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        return doc.RootElement.GetProperty("error").GetString()!;
    }
}
