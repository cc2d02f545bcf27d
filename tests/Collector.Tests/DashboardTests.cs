/*
 * Checks the dashboard with plain HTTP requests and searches of its HTML, and tests the EventRate
 * and SegmentSpool classes directly. Each page test starts a collector of its own on a fresh
 * folder, so sign-ins and counters do not carry over. The sign-in test takes the cookie out of one
 * answer and sends it back by hand, whole and altered. The rate test steps a clock of its own
 * instead of sleeping, while the spool tests work on real files and the system's time.
 */
using System.Net;
using System.Text.Json;
using Gatebreaker.Reporting.Outbox;

namespace Gatebreaker.Collector.Tests;

/// <summary>The dashboard over plain HTTP: who gets the page, what the sign-in cookie holds, and what the page says.</summary>
public sealed class DashboardTests
{
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    /// <summary>
    /// Redirects are not followed, so a test sees the 303 and its Set-Cookie header instead of the
    /// page behind them. Cookies are not kept either: a sign-in cannot leak into a later request of
    /// the same client, and the Cookie header is the test's own. Without a key no Authorization
    /// header is sent.
    /// </summary>
    private static HttpClient NoRedirects(string? key = null)
    {
        var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false });
        if (key is not null) http.DefaultRequestHeaders.Authorization = new("Bearer", key);
        return http;
    }

    private static FormUrlEncodedContent Form(string key) => new([new("key", key)]);

    [Fact]
    public async Task Only_a_read_key_or_its_sign_in_cookie_gets_the_page()
    {
        await using var app = await Rig.Start(SqliteEventStore.Create(Path.Combine(Rig.TempDir(), "c.db")));
        var page = new Uri(app.Address, "/dashboard");
        using var anyone = NoRedirects();

        using (var answer = await anyone.GetAsync(page, Cancel))
        {
            // The answer is a 401 whose body is the sign-in form itself, not a redirect to it.
            Assert.Equal(HttpStatusCode.Unauthorized, answer.StatusCode);
            var html = await answer.Content.ReadAsStringAsync(Cancel);
            Assert.Contains("action=\"/dashboard/sign-in\"", html);
            Assert.DoesNotContain("id=\"funnel\"", html);
        }
        using (var writer = NoRedirects(Rig.Key))
        using (var answer = await writer.GetAsync(page, Cancel))
        {
            // 403 rather than 401: the key is a known one, but it may not read.
            Assert.Equal(HttpStatusCode.Forbidden, answer.StatusCode);
            Assert.Contains("write key", await answer.Content.ReadAsStringAsync(Cancel));
        }
        using (var bearer = NoRedirects(Rig.ReadKey))
        using (var answer = await bearer.GetAsync(page, Cancel))
        {
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            Assert.Contains("id=\"funnel\"", await answer.Content.ReadAsStringAsync(Cancel));
            // no-store keeps the studio's figures out of the browser's and any proxy's cache.
            Assert.Equal("no-store", answer.Headers.CacheControl?.ToString());
        }

        using (var wrong = await anyone.PostAsync(new Uri(app.Address, "/dashboard/sign-in"), Form("not-a-key"), Cancel))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
            Assert.False(wrong.Headers.Contains("Set-Cookie"));
        }
        // Declared out here because the cases below need it after the sign-in's answer is
        // disposed.
        string cookie;
        using (var written = await anyone.PostAsync(new Uri(app.Address, "/dashboard/sign-in"), Form(Rig.Key), Cancel))
        {
            Assert.Equal(HttpStatusCode.Forbidden, written.StatusCode);
            Assert.False(written.Headers.Contains("Set-Cookie"));
        }
        using (var signIn = await anyone.PostAsync(new Uri(app.Address, "/dashboard/sign-in"), Form(Rig.ReadKey), Cancel))
        {
            // 303 makes a browser fetch the page with GET, so reloading it does not post the key
            // again.
            Assert.Equal(HttpStatusCode.SeeOther, signIn.StatusCode);
            Assert.Equal("/dashboard", signIn.Headers.Location?.ToString());
            var set = Assert.Single(signIn.Headers.GetValues("Set-Cookie"));
            Assert.Contains("httponly", set, StringComparison.OrdinalIgnoreCase);
            Assert.Contains("samesite=strict", set, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain(Rig.ReadKey, set);
            // The name=value pair stands before the first semicolon and the attributes after it; a
            // browser sends back only the pair.
            cookie = set.Split(';')[0];
        }

        var value = cookie[(cookie.IndexOf('=') + 1)..];
        // The second last character changes whatever it was: a value ending in "AQ" gets "BB", one
        // ending in "Qw" gets "AA".
        var forged = value[..^2] + (value[^2] == 'A' ? "BB" : "AA");
        // Only the untouched cookie gets in. The third value has the right key id and game but was
        // issued by another SignIns object, so a collector must honour only what its own one
        // issued. The last is a cookie with an empty value.
        var cases = new (string Cookie, HttpStatusCode Status)[]
        {
            (cookie, HttpStatusCode.OK),
            ($"{SignIns.CookieName}={forged}", HttpStatusCode.Unauthorized),
            ($"{SignIns.CookieName}={new SignIns(TimeProvider.System).Issue(SignIns.Scope(ApiKeys.IdOf(Rig.ReadKey), Rig.GameName))}", HttpStatusCode.Unauthorized),
            ($"{SignIns.CookieName}=", HttpStatusCode.Unauthorized),
        };
        foreach (var (sent, status) in cases)
        {
            // A new message for each case, since HttpClient refuses to send the same one twice.
            using var request = new HttpRequestMessage(HttpMethod.Get, page);
            request.Headers.Add("Cookie", sent);
            using var answer = await anyone.SendAsync(request, Cancel);
            Assert.True(status == answer.StatusCode, sent);
        }
    }

    [Fact]
    public async Task A_sign_in_posted_from_another_site_or_larger_than_a_form_is_refused_and_one_from_the_https_page_keeps_its_cookie_to_https()
    {
        await using var app = await Rig.Start(SqliteEventStore.Create(Path.Combine(Rig.TempDir(), "c.db")));
        using var http = NoRedirects();
        var signIn = new Uri(app.Address, "/dashboard/sign-in");

        using (var request = new HttpRequestMessage(HttpMethod.Post, signIn) { Content = Form(Rig.ReadKey) })
        {
            // The key in the form is valid, so the foreign Origin is the only reason left for the
            // 403.
            request.Headers.Add("Origin", "https://elsewhere.example");
            using var answer = await http.SendAsync(request, Cancel);
            Assert.Equal(HttpStatusCode.Forbidden, answer.StatusCode);
            Assert.False(answer.Headers.Contains("Set-Cookie"));
        }
        // The form encoding writes each space as one plus sign, which takes the body past 5000
        // bytes. The size is refused with 400, before or regardless of the key in front.
        using (var answer = await http.PostAsync(signIn, Form(Rig.ReadKey + new string(' ', 5000)), Cancel))
            Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);

        // Behind a proxy that ends TLS: the page's own https origin signs in, with a cookie kept to https.
        using (var request = new HttpRequestMessage(HttpMethod.Post, signIn) { Content = Form(Rig.ReadKey) })
        {
            // The same host and port as the request, with only the scheme set to https.
            request.Headers.Add("Origin", $"https://{app.Address.Authority}");
            using var answer = await http.SendAsync(request, Cancel);
            Assert.Equal(HttpStatusCode.SeeOther, answer.StatusCode);
            Assert.Contains("secure", Assert.Single(answer.Headers.GetValues("Set-Cookie")), StringComparison.OrdinalIgnoreCase);
        }
    }

    [Fact]
    public async Task Names_a_game_sent_are_shown_as_text_never_as_markup()
    {
        await using var app = await Rig.Start(SqliteEventStore.Create(Path.Combine(Rig.TempDir(), "c.db")));
        using var http = Rig.Client();
        // Holds a whole script tag, and then a quote and a bracket that would end an attribute,
        // because level names are written both as text and inside data attributes.
        var hostile = "<script>alert(1)</script>\"><b>";
        var events = new[]
        {
            new OutboxEvent
            {
                Id = $"{1:x32}", Session = "5e55105e55105e55105e55105e55105e", Client = OutboxEvent.AnalyticsClient, Kind = OutboxEvent.ProgressionKind,
                GameTime = 1, WallTimeMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), Status = "Start", P1 = "World1", P2 = hostile,
            },
        };
        using (var posted = await http.PostAsync(new Uri(app.Address, "/v1/events"), Rig.Body(events), Cancel)) posted.EnsureSuccessStatusCode();

        using var studio = Rig.Client(Rig.ReadKey);
        var html = await studio.GetStringAsync(new Uri(app.Address, "/dashboard"), Cancel);

        // Searches the whole page, so this also fails once the dashboard gets a script element of
        // its own.
        Assert.DoesNotContain("<script", html);
        Assert.DoesNotContain("<b>", html);
        // Without this the two checks above would pass on a page that left the name out.
        Assert.Contains("&lt;script&gt;", html);
    }

    [Fact]
    public async Task A_clickhouse_store_that_cannot_insert_shows_its_spool_and_its_oldest_row_as_healthz_does()
    {
        // No server listens there: every batch stays in the spool, and the funnel cannot be read.
        var store = new ClickHouseEventStore(new Uri($"http://127.0.0.1:{Rig.FreePort()}/"), Path.Combine(Rig.TempDir(), "spool"), _ => { });
        await using var app = await Rig.Start(store);
        using var http = Rig.Client();
        // Three batches with numbers 0 to 9, 10 to 19 and 20 to 29: 30 different events, the
        // figure expected below. The posts succeed although nothing can be inserted, because the
        // spool takes them.
        for (var batch = 0; batch < 3; batch++)
        {
            using var posted = await http.PostAsync(new Uri(app.Address, "/v1/events"), Rig.Body([.. Enumerable.Range(batch * 10, 10).Select(i => Rig.Event(i))]), Cancel);
            posted.EnsureSuccessStatusCode();
        }
        // The failed insert is noticed apart from the posts, so the test has to wait for it.
        Assert.True(Rig.WaitFor(() => store.Problem is not null), "the store never said it cannot insert");

        using var studio = Rig.Client(Rig.ReadKey);
        var html = await studio.GetStringAsync(new Uri(app.Address, "/dashboard"), Cancel);
        // Degraded: /healthz answers 503, with its figures.
        using var answer = await http.GetAsync(new Uri(app.Address, "/healthz"), Cancel);
        // The body is read whatever the status; GetStringAsync would throw on the 503 and lose the
        // figures.
        using var health = JsonDocument.Parse(await answer.Content.ReadAsStringAsync(Cancel));
        var figures = health.RootElement.GetProperty("clickhouse");

        Assert.Equal(30, figures.GetProperty("spooled_rows").GetInt64());
        Assert.Contains("<span id=\"spool-rows\">30</span>", html);
        // Both answers must name the same moment to the last character. Nothing leaves the spool,
        // so the oldest row is the same for both requests.
        Assert.Contains($"<time id=\"oldest-waiting\" datetime=\"{figures.GetProperty("oldest_spooled").GetString()}\"", html);
        // The page is still served when the funnel cannot be read, with a note in its place.
        Assert.Contains("id=\"funnel-unreadable\"", html);
        // Counts events as the collector accepts them, not as ClickHouse stores them.
        Assert.Contains("<span id=\"events-since-start\">30</span>", html);
    }

    [Fact]
    public void The_rate_counts_whole_seconds_of_the_last_minute_only()
    {
        var clock = new SteppedClock();
        var rate = new EventRate(clock);
        rate.Add(5);
        clock.Advance(1);
        rate.Add(7);
        clock.Advance(1);
        rate.Add(100);

        // The second under way (100) is not over: two whole seconds, 12 events.
        var first = rate.Read();
        Assert.Equal(12, first.LastMinute);
        // 12 events over the 2 whole seconds that have passed, not over the full window; otherwise
        // the rate would read too low just after a start.
        Assert.Equal(6, first.PerSecond);
        Assert.Equal(112, first.Total);
        // Seconds runs from the oldest to the newest whole second, so the last two are the 5 and
        // the 7.
        Assert.Equal([5L, 7L], first.Seconds.TakeLast(2));

        // The clock stood at 1002 when the 100 came. One window later that second is over and is
        // the oldest still inside, hence index 0, while 1000 and 1001 have dropped out.
        clock.Advance(EventRate.WindowSeconds);
        var later = rate.Read();
        Assert.Equal(100, later.LastMinute);
        Assert.Equal(100.0 / EventRate.WindowSeconds, later.PerSecond);
        Assert.Equal(100, later.Seconds[0]);

        clock.Advance(EventRate.WindowSeconds);
        Assert.Equal(0, rate.Read().LastMinute);
        // The total, 5 + 7 + 100, does not age with the window.
        Assert.Equal(112, rate.Read().Total);
    }

    [Fact]
    public void The_spool_knows_when_its_oldest_unacknowledged_record_came_whatever_order_movers_finish_in()
    {
        var dir = Rig.TempDir();
        using var spool = new SegmentSpool(dir, _ => { });
        Assert.Null(spool.OldestWaiting());
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        spool.Append("{\"id\": \"a\"}\n"u8, 1);
        var first = spool.OldestWaiting();
        Assert.InRange(first!.Value, before, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        // Times are in milliseconds, and the check that the third is later than the first is
        // strict, so the records must not share one.
        Thread.Sleep(20);
        spool.Append("{\"id\": \"b\"}\n"u8, 1);
        spool.Append("{\"id\": \"c\"}\n"u8, 1);

        // Next hands a record out without letting go of it: it counts as waiting until it is
        // acknowledged.
        var a = spool.Next(1)!;
        var b = spool.Next(1)!;
        Assert.Equal(first, spool.OldestWaiting());
        // The later record is finished first. The oldest must stay a, which is still in a mover's
        // hands.
        spool.Acknowledge(b);
        Assert.Equal(first, spool.OldestWaiting());
        // Now a and b are both done, so the oldest jumps past b to c.
        spool.Acknowledge(a);
        var third = spool.OldestWaiting();
        Assert.True(third > first);

        var c = spool.Next(10)!;
        Assert.Equal(third, spool.OldestWaiting());
        spool.Acknowledge(c);
        Assert.Null(spool.OldestWaiting());
    }

    [Fact]
    public void Records_left_by_an_earlier_run_wait_since_their_segment_was_last_written()
    {
        var dir = Rig.TempDir();
        // Disposed at once, with its record never acknowledged, so that the file is closed before
        // its time is changed and the folder is opened again.
        using (var spool = new SegmentSpool(dir, _ => { })) spool.Append("{\"id\": \"a\"}\n"u8, 1);
        // The folder may also hold empty segments; exactly one must have data.
        var segment = Directory.GetFiles(dir, "*.seg").Single(f => new FileInfo(f).Length > 0);
        var written = DateTime.UtcNow.AddHours(-3);
        File.SetLastWriteTimeUtc(segment, written);

        using var reopened = new SegmentSpool(dir, _ => { });

        // The record's age comes from the file's write time, three hours back, and not from the
        // moment of reopening.
        Assert.Equal(new DateTimeOffset(written).ToUnixTimeMilliseconds(), reopened.OldestWaiting());
    }

    /// <summary>
    /// Time moves only when a test calls Advance. Only the timestamp members are replaced, so code
    /// under test has to measure through GetTimestamp to follow this clock.
    /// </summary>
    private sealed class SteppedClock : TimeProvider
    {
        private long seconds = 1000;

        public void Advance(int by) => seconds += by;

        /// <summary>
        /// One tick a second, so a timestamp is a number of whole seconds and Advance(1) is exactly
        /// one second.
        /// </summary>
        public override long TimestampFrequency => 1;

        public override long GetTimestamp() => seconds;
    }
}
