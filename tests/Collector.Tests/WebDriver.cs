using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Gatebreaker.Collector.Tests;

/// <summary>
/// Debian's headless Chromium driven through chromedriver over the W3C WebDriver protocol: the
/// few commands a page test needs (go to, find, type, click, read, cookies, screenshot), as plain
/// JSON over HTTP. Each instance has its own driver on a free port and an empty profile.
/// </summary>
internal sealed class WebDriver : IAsyncDisposable
{
    public const string Chromium = "/usr/bin/chromium";
    public const string ChromeDriver = "/usr/bin/chromedriver";

    // The key W3C WebDriver names an element by in its answers.
    private const string ElementKey = "element-6066-11e4-a52e-4f735466cecf";

    private readonly Process driver;
    private readonly HttpClient http;
    private readonly string profile;
    private readonly string session;

    /// <summary>Why no browser test can run here, or null when Chromium and its driver are installed.</summary>
    public static string? Missing() =>
        File.Exists(Chromium) && File.Exists(ChromeDriver) ? null : $"needs Debian's chromium and chromium-driver ({Chromium}, {ChromeDriver})";

    private WebDriver(Process driver, HttpClient http, string profile, string session)
    {
        this.driver = driver;
        this.http = http;
        this.profile = profile;
        this.session = session;
    }

    public static async Task<WebDriver> StartAsync(int width, int height, CancellationToken cancel)
    {
        var port = Rig.FreePort();
        var start = new ProcessStartInfo(ChromeDriver) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add($"--port={port}");
        var driver = Process.Start(start)!;
        driver.OutputDataReceived += (_, _) => { };
        driver.ErrorDataReceived += (_, _) => { };
        driver.BeginOutputReadLine();
        driver.BeginErrorReadLine();
        var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(60) };
        var profile = Rig.TempDir();
        try
        {
            await WaitReady(http, driver, cancel);
            List<string> args =
            [
                "--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
                "--disable-component-update", "--disable-sync", "--hide-scrollbars", $"--user-data-dir={profile}", $"--window-size={width},{height}",
            ];
            // Chromium's sandbox refuses to start as root (CI runs so); a user's run keeps it.
            if (Environment.IsPrivilegedProcess) args.Add("--no-sandbox");
            var capabilities = new JsonObject
            {
                ["capabilities"] = new JsonObject
                {
                    ["alwaysMatch"] = new JsonObject
                    {
                        ["browserName"] = "chrome",
                        ["goog:chromeOptions"] = new JsonObject
                        {
                            ["binary"] = Chromium,
                            ["args"] = new JsonArray([.. args.Select(a => JsonValue.Create(a))]),
                        },
                    },
                },
            };
            var answer = await Send(http, HttpMethod.Post, "session", capabilities, cancel);
            return new WebDriver(driver, http, profile, answer["sessionId"]!.GetValue<string>());
        }
        catch
        {
            driver.Kill(entireProcessTree: true);
            driver.Dispose();
            http.Dispose();
            throw;
        }
    }

    private static async Task WaitReady(HttpClient http, Process driver, CancellationToken cancel)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (driver.HasExited) throw new InvalidOperationException($"chromedriver exited with {driver.ExitCode}");
            try
            {
                var status = await Send(http, HttpMethod.Get, "status", null, cancel);
                if (status["ready"]?.GetValue<bool>() == true) return;
            }
            catch (HttpRequestException)
            {
            }
            await Task.Delay(50, cancel);
        }
        throw new TimeoutException("chromedriver did not become ready in 30 s");
    }

    public Task GoTo(Uri url, CancellationToken cancel) => Command(HttpMethod.Post, "url", new JsonObject { ["url"] = url.ToString() }, cancel);

    public async Task<string> Url(CancellationToken cancel) => (await Command(HttpMethod.Get, "url", null, cancel))!.GetValue<string>();

    public async Task<string> Source(CancellationToken cancel) => (await Command(HttpMethod.Get, "source", null, cancel))!.GetValue<string>();

    /// <summary>The elements a CSS selector finds, in document order.</summary>
    public async Task<IReadOnlyList<Element>> FindAll(string css, CancellationToken cancel)
    {
        var found = (JsonArray)(await Command(HttpMethod.Post, "elements", new JsonObject { ["using"] = "css selector", ["value"] = css }, cancel))!;
        return [.. found.Select(e => new Element(this, e![ElementKey]!.GetValue<string>()))];
    }

    /// <summary>The one element a CSS selector finds; fails naming the selector when it finds none or several.</summary>
    public async Task<Element> Find(string css, CancellationToken cancel)
    {
        var all = await FindAll(css, cancel);
        return all.Count == 1 ? all[0] : throw new InvalidOperationException($"\"{css}\" found {all.Count} elements, not one");
    }

    /// <summary>The one element a selector finds once the page has it (a click's navigation may still be under way); fails after 20 s.</summary>
    public async Task<Element> WaitFor(string css, CancellationToken cancel)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            var all = await FindAll(css, cancel);
            if (all.Count == 1) return all[0];
            if (watch.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException($"\"{css}\" found {all.Count} elements after 20 s, not one");
            await Task.Delay(50, cancel);
        }
    }

    public async Task<JsonArray> Cookies(CancellationToken cancel) => (JsonArray)(await Command(HttpMethod.Get, "cookie", null, cancel))!;

    /// <summary>The page whole, as tall as it is (at the window's width).</summary>
    public async Task<byte[]> FullScreenshot(int width, CancellationToken cancel)
    {
        // The window's height is the page's and whatever frame the browser keeps around it.
        var height = (await Command(HttpMethod.Post, "execute/sync", new JsonObject
        {
            ["script"] = "return document.documentElement.scrollHeight + window.outerHeight - window.innerHeight",
            ["args"] = new JsonArray(),
        }, cancel))!.GetValue<int>();
        await Command(HttpMethod.Post, "window/rect", new JsonObject { ["width"] = width, ["height"] = height }, cancel);
        return await Screenshot(cancel);
    }

    public async Task<byte[]> Screenshot(CancellationToken cancel) =>
        Convert.FromBase64String((await Command(HttpMethod.Get, "screenshot", null, cancel))!.GetValue<string>());

    internal sealed class Element(WebDriver browser, string id)
    {
        public async Task<string> Text(CancellationToken cancel) => (await browser.Command(HttpMethod.Get, $"element/{id}/text", null, cancel))!.GetValue<string>();

        public async Task<string?> Attribute(string name, CancellationToken cancel) =>
            (await browser.Command(HttpMethod.Get, $"element/{id}/attribute/{name}", null, cancel))?.GetValue<string>();

        public Task Type(string text, CancellationToken cancel) => browser.Command(HttpMethod.Post, $"element/{id}/value", new JsonObject { ["text"] = text }, cancel);

        public Task Click(CancellationToken cancel) => browser.Command(HttpMethod.Post, $"element/{id}/click", new JsonObject(), cancel);
    }

    private Task<JsonNode?> Command(HttpMethod method, string path, JsonObject? body, CancellationToken cancel) =>
        Value(http, method, $"session/{session}/{path}", body, cancel);

    private static async Task<JsonNode> Send(HttpClient http, HttpMethod method, string path, JsonObject? body, CancellationToken cancel) =>
        (await Value(http, method, path, body, cancel))!;

    /// <summary>A command's "value"; a WebDriver error is thrown with its own words.</summary>
    private static async Task<JsonNode?> Value(HttpClient http, HttpMethod method, string path, JsonObject? body, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(method, path);
        // With its length: chromedriver cuts a chunked body's connection.
        if (body is not null) request.Content = new StringContent(body.ToJsonString(), System.Text.Encoding.UTF8, "application/json");
        using var answer = await http.SendAsync(request, cancel);
        var json = JsonNode.Parse(await answer.Content.ReadAsStringAsync(cancel))!;
        var value = json["value"];
        if (!answer.IsSuccessStatusCode)
            throw new InvalidOperationException($"WebDriver {method} {path}: {value?["error"]}: {value?["message"]}");
        return value;
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            await Value(http, HttpMethod.Delete, $"session/{session}", null, cancel.Token);
        }
        catch (Exception e) when (e is HttpRequestException or InvalidOperationException or OperationCanceledException or JsonException)
        {
            // The driver goes below whatever the browser did.
        }
        if (!driver.HasExited) driver.Kill(entireProcessTree: true);
        await driver.WaitForExitAsync();
        driver.Dispose();
        http.Dispose();
        try
        {
            Directory.Delete(profile, recursive: true);
        }
        catch (IOException)
        {
            // A browser process still closing its profile: the temporary folder stays.
        }
    }
}
