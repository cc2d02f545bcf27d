using Gatebreaker.Reporting.Storage;


namespace Gatebreaker.Collector.Tests;

public sealed class ReportTests
{
    private static (int Code, string Out, string Err) Game(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = Desktop.Program.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public async Task A_bot_run_sent_to_a_collector_reports_the_same_funnel_from_the_collector_as_from_its_outbox()
    {
        var dir = Rig.TempDir();
        var data = Path.Combine(dir, "data");
        TextSettings.Set(data, TextSettings.AnalyticsKey, Rig.Key);
        TextSettings.Set(data, TextSettings.AnalyticsReadKey, Rig.ReadKey);
        TextSettings.Set(data, TextSettings.AnalyticsConsent, "yes");
        await using var collector = await Rig.Start(SqliteEventStore.Create(Path.Combine(dir, "collector.db")));
        var url = collector.Address.GetLeftPart(UriPartial.Authority);

        var run = Game("--headless", "--bot", "runner", "--seed", "3", "--seconds", "60", "--data-dir", data, "--analytics-endpoint", url);
        Assert.True(run.Code == 0, run.Err);

        var local = Game("report", "--data-dir", data, "--format", "json");
        var remote = Game("report", "--collector", url, "--data-dir", data, "--format", "json");
        Assert.True(remote.Code == 0, remote.Err);
        Assert.Contains("\"Level1\"", local.Out);
        Assert.Equal(local.Out, remote.Out);

        var table = Game("report", "--collector", url, "--data-dir", data);
        Assert.Contains("Level1", table.Out);
        Assert.Contains($"from {url}/v1/funnel", table.Out);
    }

    [Fact]
    public void An_unreachable_collector_is_one_line_and_a_failure()
    {
        var dir = Rig.TempDir();
        var (code, _, err) = Game("report", "--collector", $"http://127.0.0.1:{Rig.FreePort()}", "--data-dir", dir);

        Assert.NotEqual(0, code);
        Assert.Contains("cannot reach", err);
        Assert.Single(err.Trim().Split('\n'));
    }
}
