namespace Gatebreaker.Collector;

/// <summary>
/// The dashboard's routes: GET /dashboard shows the page to a signed-in browser or a Bearer read
/// key and the sign-in form to anyone else; the form posts the key to /dashboard/sign-in, which
/// answers with the sign-in cookie (HttpOnly, SameSite=Strict, holding no key) and sends the
/// browser back to the page. The key never appears in a URL, a log line or a page.
/// </summary>
public sealed partial class CollectorApp
{
    private const string Dashboard = "/dashboard";

    /// <summary>A sign-in form is a key and little else; a larger body is no sign-in.</summary>
    private const int MaxSignInBody = 4096;

    /// <summary>A read that takes longer than this is no use to a reader: the page shows its other figures without it.</summary>
    private static readonly TimeSpan DashboardReadLimit = TimeSpan.FromSeconds(30);

    /// <summary>The players figures a page shows when it names no days: the last month.</summary>
    private const int DefaultDays = 30;

    private const string WriteKeyRefused = "That is the game's write key, which every copy of the game carries: it only posts events. The dashboard needs the game's read key.";

    private async Task GetDashboard(HttpContext context)
    {
        Guard(context.Response);
        // A tool's Bearer header goes through the read gate; a browser's sign-in cookie names the
        // read key it was given for, which the same gate budgets.
        var (scope, refusal) = context.Request.Headers.Authorization.Count > 0
            ? CheckScope(context)
            : SignIns.Parse(signIns.Check(context.Request.Cookies[SignIns.CookieName])) is { } signedIn
                ? CheckKey(new ApiKey(signedIn.KeyId, KeyRole.Read, signedIn.Game), budgeted: true)
                : (null, ScopeRefusal.NoKey);
        switch (refusal)
        {
            case ScopeRefusal.NoKey:
                context.Response.Headers.WWWAuthenticate = "Bearer";
                await Page(context, StatusCodes.Status401Unauthorized, DashboardPage.SignIn(null)).ConfigureAwait(false);
                return;
            case ScopeRefusal.WriteKey:
                await Page(context, StatusCodes.Status403Forbidden, Trouble(WriteKeyRefused)).ConfigureAwait(false);
                return;
            case ScopeRefusal.Budget:
                context.Response.Headers.RetryAfter = "1";
                await Page(context, StatusCodes.Status429TooManyRequests, Trouble("Too many reads for this game just now: reload in a second.")).ConfigureAwait(false);
                return;
        }
        if (!await funnelReads.WaitAsync(TimeSpan.Zero, context.RequestAborted).ConfigureAwait(false))
        {
            context.Response.Headers.RetryAfter = "1";
            await Page(context, StatusCodes.Status503ServiceUnavailable, Trouble("Other funnels are being read: reload in a second.")).ConfigureAwait(false);
            return;
        }
        // A store in trouble still has its lag to show, which is when it matters most: its funnel
        // is not waited for (a ClickHouse that takes no inserts answers no read either).
        var totals = new FunnelTotals();
        var readable = store.Problem is null;
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted);
        limit.CancelAfter(DashboardReadLimit);
        try
        {
            if (readable)
                await foreach (var session in store.FunnelAsync(scope!.Game, limit.Token).ConfigureAwait(false)) totals.Add(session);
        }
        catch (Exception e) when (e is not OperationCanceledException || !context.RequestAborted.IsCancellationRequested)
        {
            log($"collector: the dashboard's funnel could not be read: {e.Message}");
            readable = false;
        }
        finally
        {
            funnelReads.Release();
        }
        var (from, to, players, note) = await Players(context, scope!.Game, readable).ConfigureAwait(false);
        var rate = rates.TryGetValue(scope.Game, out var r) ? r.Read() : new EventRate(clock).Read();
        var data = new DashboardData(scope.Game, clock.GetUtcNow(), readable ? totals.Funnel() : null, rate, Lag(), from, to, players, note);
        await Page(context, StatusCodes.Status200OK, DashboardPage.Render(data)).ConfigureAwait(false);
    }

    /// <summary>The days the page asks for (by default the last 30, today's included) and who played in them, or why not.</summary>
    private async Task<(DateOnly From, DateOnly To, PlayersReport? Players, string? Note)> Players(HttpContext context, string game, bool readable)
    {
        var today = DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime);
        var query = context.Request.Query;
        var (from, to) = (today.AddDays(-(DefaultDays - 1)), today);
        if (query.ContainsKey("from") || query.ContainsKey("to"))
        {
            var (asked, until, wrong) = Range(query);
            if (wrong is not null) return (from, to, null, $"The days asked for cannot be shown: {wrong}.");
            (from, to) = (asked!.Value, until!.Value);
        }
        if (!readable) return (from, to, null, "The store cannot be read just now.");
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted);
        limit.CancelAfter(DashboardReadLimit);
        if (!await funnelReads.WaitAsync(TimeSpan.Zero, context.RequestAborted).ConfigureAwait(false))
            return (from, to, null, "Other reads are under way: reload in a second.");
        try
        {
            return (from, to, await store.PlayersAsync(game, from, to, limit.Token).ConfigureAwait(false), null);
        }
        catch (NotSupportedException e)
        {
            return (from, to, null, e.Message);
        }
        catch (OperationCanceledException) when (!context.RequestAborted.IsCancellationRequested)
        {
            log($"collector: the dashboard's players took over {DashboardReadLimit.TotalSeconds:0} s and were not waited for");
            return (from, to, null, $"The store took over {DashboardReadLimit.TotalSeconds:0} s to count the players: reload in a while.");
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log($"collector: the dashboard's players could not be read: {e.Message}");
            return (from, to, null, "The store cannot be read just now.");
        }
        finally
        {
            funnelReads.Release();
        }
    }

    private StoreLag Lag() => store is ClickHouseEventStore ch
        ? new StoreLag("ClickHouse", ch.Spooled, ch.OldestSpooledSince)
        : new StoreLag("SQLite", null, null);

    private async Task SignIn(HttpContext context)
    {
        Guard(context.Response);
        if (!SameOrigin(context.Request))
        {
            await Page(context, StatusCodes.Status403Forbidden, Trouble("A sign-in comes from this collector's own form.")).ConfigureAwait(false);
            return;
        }
        if (!context.Request.HasFormContentType || context.Request.ContentLength is not (> 0 and <= MaxSignInBody))
        {
            context.Response.Headers.Connection = "close";
            await Page(context, StatusCodes.Status400BadRequest, Trouble($"A sign-in is the form's one field, under {MaxSignInBody} bytes.")).ConfigureAwait(false);
            return;
        }
        var form = await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
        var key = form["key"].ToString().Trim();
        var given = key.Length == 0 ? null : keys.Accept("Bearer " + key);
        if (given is { Role: KeyRole.Write })
        {
            await Page(context, StatusCodes.Status403Forbidden, DashboardPage.SignIn(WriteKeyRefused)).ConfigureAwait(false);
            return;
        }
        if (given is null)
        {
            var peer = context.Connection.RemoteIpAddress?.ToString() ?? "";
            if (!refusals.TryTake(peer))
            {
                context.Response.Headers.RetryAfter = "10";
                await Page(context, StatusCodes.Status429TooManyRequests, Trouble("Too many wrong keys from this address: wait a little.")).ConfigureAwait(false);
                return;
            }
            await Page(context, StatusCodes.Status401Unauthorized, DashboardPage.SignIn("That is no read key of this collector.")).ConfigureAwait(false);
            return;
        }
        context.Response.Cookies.Append(SignIns.CookieName, signIns.Issue(SignIns.Scope(given.Id, given.Game)), new CookieOptions
        {
            HttpOnly = true,
            SameSite = SameSiteMode.Strict,
            Secure = OverHttps(context.Request),
            Path = Dashboard,
            MaxAge = SignIns.Lasts,
            IsEssential = true,
        });
        // See Other: the page is then asked for with GET, and a reload never posts the key again.
        context.Response.StatusCode = StatusCodes.Status303SeeOther;
        context.Response.Headers.Location = Dashboard;
    }

    private static Task SignOut(HttpContext context)
    {
        Guard(context.Response);
        context.Response.Cookies.Delete(SignIns.CookieName, new CookieOptions { Path = Dashboard, HttpOnly = true, SameSite = SameSiteMode.Strict, Secure = OverHttps(context.Request) });
        context.Response.StatusCode = StatusCodes.Status303SeeOther;
        context.Response.Headers.Location = Dashboard;
        return Task.CompletedTask;
    }

    /// <summary>
    /// A browser says where a form was posted from: only this collector's own page may sign in.
    /// The host is compared, not the scheme: behind a proxy that ends TLS the page is https and
    /// the request that reaches the collector plain http.
    /// </summary>
    private static bool SameOrigin(HttpRequest request)
    {
        var origin = request.Headers.Origin.ToString();
        if (origin.Length == 0) return true;
        return Uri.TryCreate(origin, UriKind.Absolute, out var from) && string.Equals(from.Authority, request.Host.Value, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Whether the browser reached the page over https, here or at a proxy in front: its cookie then never travels over plain http.</summary>
    private static bool OverHttps(HttpRequest request) =>
        request.IsHttps || request.Headers.Origin.ToString().StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    /// <summary>The page is a studio's figures: never cached, framed, sniffed, or named as a referrer elsewhere; it runs no script.</summary>
    private static void Guard(HttpResponse response)
    {
        var headers = response.Headers;
        headers.CacheControl = "no-store";
        headers.XContentTypeOptions = "nosniff";
        headers.XFrameOptions = "DENY";
        // Same origin, not none: under "no-referrer" a browser posts the form with "Origin: null".
        headers["Referrer-Policy"] = "same-origin";
        headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
    }

    private static Task Page(HttpContext context, int status, string html)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/html; charset=utf-8";
        return context.Response.WriteAsync(html, context.RequestAborted);
    }

    private static string Trouble(string what) => DashboardPage.Message(what);
}
