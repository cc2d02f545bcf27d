/*
 * Plays the headless game against temporary data folders and checks its analytics from end to end:
 * what the outbox keeps, what a receiver on this machine gets, and what the report and settings
 * commands say about it. Most tests follow one path: store settings, run the command line
 * in-process, then read back the outbox, the trace or the receiver and compare them by event id or
 * by the text of Describe. The data folder is the state that links successive runs, so a test that
 * starts the game twice on one folder depends on the order of those runs. The kill test starts a
 * real process instead, because it has to end the game from outside.
 */
using Gatebreaker.Reporting;
using Gatebreaker.Reporting.Outbox;
using Gatebreaker.Reporting.Storage;
using Gatebreaker.Testing;

namespace Gatebreaker.Desktop.Tests;

/// <summary>Headless runs of the game that report: what the outbox keeps, what reaches a receiver, and `report`.</summary>
[Trait("Category", "Slow")]
public class AnalyticsRunTests
{
    /// <summary>
    /// Distinctive enough to be searched for in output and traces, so a test can prove both that it
    /// arrived as a bearer token and that it was printed nowhere.
    /// </summary>
    private const string Key = "run-key-93be";

    [Theory]
    [InlineData("runner", 0, 51)]
    [InlineData("rhythm:1", 3, 60)]
    public void A_bot_run_keeps_every_traced_event_in_the_outbox_and_report_shows_its_funnel(string bot, int scene, int seconds)
    {
        using var folder = new TempFolder();
        var data = folder.File("data");
        var trace = folder.File("trace.jsonl");

        // The seed is fixed so that the bot's run can be repeated. The trace and the outbox come
        // from this one run, which is what makes them comparable afterwards.
        var (code, _, err) = CommandLine.Run("--headless", "--bot", bot, "--scene", $"{scene}", "--seed", "3", "--seconds", $"{seconds}",
            "--data-dir", data, "--trace", trace);

        Assert.True(code == 0, err);
        AssertKeptAsTracedAndReported(TraceRecord.ReadAll(trace), data);
    }

    /// <summary>
    /// The outbox of a finished run holds every event its trace shows, in order, with the same game
    /// times and one session, and `report` prints its funnel in each format.
    /// </summary>
    internal static void AssertKeptAsTracedAndReported(IReadOnlyList<TraceRecord> records, string data)
    {
        // The trace also holds other kinds, such as scene loads and time scale changes. Only these
        // two kinds have a counterpart in the outbox, and the filter keeps their order, which the
        // comparisons below rely on.
        var traced = records.Where(r => r.Kind is "progression" or "app_event").ToList();
        var kept = EventOutbox.ReadAll(data)!;
        Assert.NotEmpty(kept);
        // The two Describe overloads turn a trace record and an outbox event into the same text,
        // so a missing, extra or reordered event shows up as a difference between the lists.
        Assert.Equal(traced.Select(Describe), kept.Select(Describe));
        // Times are matched pair by pair with a tolerance of a millionth of a second, since both
        // sides are floating-point numbers that went through text.
        Assert.Equal(traced.Select(r => r.T), kept.Select(e => e.GameTime), (a, b) => Math.Abs(a - b) < 1e-6);
        Assert.Single(kept.Select(e => e.Session).Distinct());

        var (tableCode, table, _) = CommandLine.Run("report", "--data-dir", data);
        Assert.Equal(0, tableCode);
        Assert.Contains("Level1", table);
        // The parenthesis is left open on purpose: the count of sessions is checked, and the
        // wording after it is free to change.
        Assert.Contains("Total (1 session", table);
        var (_, json, _) = CommandLine.Run("report", "--data-dir", data, "--format", "json");
        // The expected funnel is computed here from the same kept events, so this compares the
        // command's output with the library's result and not with a stored text. Trim removes the
        // line end that printing adds.
        Assert.Equal(Funnel.Compute(kept).ToJson().Trim(), json.Trim());
        var (_, csv, _) = CommandLine.Run("report", "--data-dir", data, "--format", "csv");
        Assert.StartsWith("scope,session,kind,name,", csv);
        // Read against the header, this row has scope "total", an empty session, kind "level" and
        // name "Level1": a total belongs to no single session.
        Assert.Contains("total,,level,Level1,", csv);
    }

    [Theory]
    [InlineData("runner", 0, 30)]
    [InlineData("rhythm:1", 3, 60)]
    public void With_an_endpoint_every_event_of_the_run_arrives_with_the_key_and_the_key_is_nowhere_else(string bot, int scene, int seconds)
    {
        using var folder = new TempFolder();
        using var receiver = LoopbackReceiver.Start();
        var data = folder.File("data");
        var trace = folder.File("trace.jsonl");
        // Both settings must be in the folder before the game starts. Without the consent the
        // events would stay in the outbox and the receiver would get no request.
        TextSettings.Set(data, TextSettings.AnalyticsKey, Key);
        TextSettings.Set(data, TextSettings.AnalyticsConsent, "yes");

        var (code, stdout, err) = CommandLine.Run("--headless", "--bot", bot, "--scene", $"{scene}", "--seed", "11", "--seconds", $"{seconds}",
            "--data-dir", data, "--trace", trace, "--analytics-endpoint", receiver.Endpoint);

        Assert.True(code == 0, err);
        var kept = EventOutbox.ReadAll(data)!;
        Assert.NotEmpty(kept);
        // Taken before any restart, so the set holds the events of the bot's run alone; the
        // restarts below write to the same outbox.
        var ids = kept.Select(e => e.Id).ToHashSet();
        // A headless run plays its minute in about a second and leaves at most a second for
        // delivery: on a loaded machine what did not make it goes at the next start, as a
        // player's would.
        for (var next = 0; next < 3 && !ids.IsSubsetOf(receiver.Ids); next++)
        {
            // A restart has no bot and no trace. Its output is added to the first run's, so that
            // the search for the key at the end covers every start.
            var (again, moreOut, moreErr) = CommandLine.Run("--headless", "--frames", "120", "--data-dir", data, "--analytics-endpoint", receiver.Endpoint);
            Assert.True(again == 0, moreErr);
            stdout += moreOut;
            err += moreErr;
        }
        // Events that the restarts may have sent are filtered out first. Comparing sets also lets
        // an event arrive more than once without failing the test.
        Assert.Equal(ids, receiver.Ids.Where(ids.Contains).ToHashSet());
        Assert.Empty(receiver.Problems);
        Assert.All(receiver.Authorizations, a => Assert.Equal($"Bearer {Key}", a));
        Assert.DoesNotContain(Key, stdout + err + File.ReadAllText(trace));
    }

    [Fact]
    public void A_game_killed_in_the_middle_of_sending_sends_everything_at_the_next_start_once_each_after_deduplication()
    {
        using var folder = new TempFolder();
        var data = folder.File("data");
        // The first batch is stored but never answered: the game dies waiting for the answer.
        using var receiver = LoopbackReceiver.Start(n => n == 0 ? Answer.StoreThenHang : Answer.Store);
        TextSettings.Set(data, TextSettings.AnalyticsConsent, "yes");
        // Both starts share these arguments, and above all the data folder: the second start can
        // only resend what the first one left there.
        string[] run = ["--headless", "--data-dir", data, "--analytics-endpoint", receiver.Endpoint];

        // An hour of game time: still playing, and still waiting on the first answer, when it is killed.
        using (var first = GameProcess.Start([.. run, "--bot", "runner", "--seed", "3", "--seconds", "3600"]))
        {
            // Killing before a request has arrived would prove nothing about a batch in flight, so
            // the test waits up to 60 seconds for one.
            Assert.True(LoopbackReceiver.WaitFor(() => receiver.Requests >= 1, seconds: 60), "the first run sent nothing");
            Assert.False(first.HasExited, "the first run ended before it was killed");
            first.Kill();
            first.WaitForExit();
            // 137 is 128 + 9, the exit status Unix gives a process ended by signal 9 (SIGKILL). It
            // shows that the game had no chance to shut down in order.
            Assert.Equal(137, first.ExitCode);
        }
        // Read once the process is gone, so nothing can still be appended while the ids are
        // collected.
        var keptBefore = EventOutbox.ReadAll(data)!.Select(e => e.Id).ToHashSet();
        Assert.NotEmpty(keptBefore);

        // A short start without a bot is enough, because the waiting events are sent whether or
        // not anything new is played.
        var (code, log) = GameProcess.Run([.. run, "--frames", "30"]);

        Assert.True(code == 0, log);
        var kept = EventOutbox.ReadAll(data)!.Select(e => e.Id).ToHashSet();
        // The first argument is the expected subset: every event kept before the kill must still
        // be there, while the second start may add its own.
        Assert.Superset(keptBefore, kept);
        Assert.Equal(kept, receiver.Ids);
        // The batch that was stored before the kill came again with the same ids.
        var stored = receiver.Stored;
        Assert.True(stored.Count >= 2);
        // The first argument is the allowed superset. The ids of batch 0 must all occur again in
        // the later batches: the game never saw an answer for them, so it sends them again, and
        // the unchanged ids let a receiver drop the copies.
        Assert.Subset(stored.Skip(1).SelectMany(b => b.Select(e => e.Id)).ToHashSet(), stored[0].Select(e => e.Id).ToHashSet());
    }

    [Fact]
    public void A_setting_makes_the_social_sdk_fail_to_start_with_one_log_line_losing_its_app_events_and_the_game_plays_on()
    {
        using var folder = new TempFolder();
        var trace = folder.File("trace.jsonl");
        // Makes the failure happen on demand, through the same settings file a normal start reads.
        TextSettings.Set(folder.Path, TextSettings.SocialFailInitialization, "true");

        var (code, stdout, err) = CommandLine.Run("--headless", "--bot", "runner", "--seed", "3", "--frames", "600",
            "--data-dir", folder.Path, "--trace", trace);

        Assert.True(code == 0, err);
        // Exactly one line may mention the failure, however many app events are refused during the
        // 600 frames.
        Assert.Single(err.Split('\n'), l => l.Contains("Failed to initialise the social SDK"));
        Assert.Contains("600 frames", stdout);
        // The game gave the SDK its app events (the start of the game, the play button); it refused them.
        Assert.Contains(TraceRecord.ReadAll(trace), r => r.Kind == "app_event");
        var kept = EventOutbox.ReadAll(folder.Path)!;
        Assert.Contains(kept, e => e.IsProgression);
        // In this run the trace and the outbox differ by design: the trace shows what the game
        // handed over, the outbox what was accepted. Progression events do not depend on the SDK
        // and stay.
        Assert.DoesNotContain(kept, e => !e.IsProgression);
    }

    [Fact]
    public void The_window_hidden_and_shown_reaches_FACEs_callback_which_stops_game_time_and_runs_it_again()
    {
        using var folder = new TempFolder();
        var trace = folder.File("trace.jsonl");
        // A recorded session's window lines: hidden and shown at one game time, since none passes between.
        var script = folder.Write("window.jsonl", "{\"t\": 1, \"window\": \"hidden\"}\n{\"t\": 1, \"window\": \"shown\"}\n");

        var (code, _, err) = CommandLine.Run("--headless", "--seconds", "2", "--data-dir", folder.File("data"), "--input", script, "--trace", trace);

        Assert.True(code == 0, err);
        var scales = TraceRecord.ReadAll(trace).Where(r => r.Kind == "time_scale").ToList();
        // One record for each window line and in that order: 0 stops game time, 1 runs it again. A
        // third change of scale would fail here too.
        Assert.Equal([0.0, 1.0], scales.Select(r => r.Number("value")));
        // The lines take effect at a frame, not at an exact instant. At the default 60 frames a
        // second the upper bound of 1/30 s allows two frames after t = 1.
        Assert.All(scales, r => Assert.InRange(r.T, 1 - 1e-6, 1 + 1.0 / 30));
    }

    [Fact]
    public void Nothing_is_delivered_before_the_player_says_yes_and_a_no_drops_what_waited()
    {
        using var folder = new TempFolder();
        using var receiver = LoopbackReceiver.Start();
        var data = folder.File("data");
        // Run three times on one data folder, so the outbox grows from run to run and only the
        // consent setting differs between them.
        string[] run = ["--headless", "--bot", "runner", "--seed", "5", "--seconds", "20", "--data-dir", data, "--analytics-endpoint", receiver.Endpoint];

        // A fresh data folder: asked, not answered.
        var (code, _, err) = CommandLine.Run(run);
        Assert.True(code == 0, err);
        var unanswered = EventOutbox.ReadAll(data)!;
        Assert.NotEmpty(unanswered);
        // The endpoint is given on the command line, yet that alone is not enough: without an
        // answer from the player no request is made.
        Assert.Equal(0, receiver.Requests);

        // No: still nothing sent, and what waited is never to be sent, though still reported here.
        Assert.Equal(0, CommandLine.Run("settings", "set", TextSettings.AnalyticsConsent, "no", "--data-dir", data).Code);
        Assert.Equal(0, CommandLine.Run(run).Code);
        Assert.Equal(0, receiver.Requests);
        var declined = EventOutbox.ReadAll(data)!;
        var (delivered, _, withheld) = DeliveryQueue.Handled(data);
        // Withheld equals the whole outbox, so the no covers both the events that waited from the
        // first run and those the second run added after it.
        Assert.Equal((0, declined.Count), (delivered, withheld));
        var (_, table, _) = CommandLine.Run("report", "--data-dir", data);
        Assert.Contains($"{declined.Count} never to be sent", table);
        Assert.Contains("runner  Level1", table);

        // Yes: only what comes after it goes.
        TextSettings.Set(data, TextSettings.AnalyticsConsent, "yes");
        Assert.Equal(0, CommandLine.Run(run).Code);
        // Taking away the ids known at the time of the no leaves just the third run's events.
        var after = EventOutbox.ReadAll(data)!.Select(e => e.Id).Except(declined.Select(e => e.Id)).ToHashSet();
        Assert.NotEmpty(after);
        // Equality checks both directions: every event after the yes arrived, and none of the
        // declined ones slipped out with them.
        Assert.Equal(after, receiver.Ids);
    }

    [Theory]
    [InlineData("http://collector.example.com", "plain http is only for a loopback address")]
    [InlineData("https://me:pw@collector.example.com", "must not carry a user name or password")]
    [InlineData("not a url", "is not an absolute address")]
    public void A_bad_endpoint_is_refused_before_the_run(string endpoint, string message)
    {
        var (code, stdout, err) = CommandLine.Run("--headless", "--frames", "1", "--analytics-endpoint", endpoint);

        Assert.NotEqual(0, code);
        // "frames," belongs to the summary of a finished run, so its absence shows that the
        // endpoint was checked before the game started.
        Assert.DoesNotContain("frames,", stdout);
        Assert.Contains(message, err);
        // The second case has "pw" as its password. The refusal must explain the problem without
        // echoing the credentials.
        Assert.DoesNotContain("pw", err);
    }

    [Fact]
    public void Report_from_a_collector_prints_its_funnel_in_every_format_and_names_a_bad_answer()
    {
        using var folder = new TempFolder();
        TextSettings.Set(folder.Path, TextSettings.AnalyticsKey, Key);
        using var collector = LoopbackReceiver.Start();
        var funnel = Funnel.Compute(EventOutboxFixture.Events());
        // The collector answers with a funnel known to the test, so the printed report can be
        // compared with it exactly.
        collector.FunnelBody = funnel.ToJson();

        var (code, json, err) = CommandLine.Run("report", "--collector", collector.Endpoint, "--data-dir", folder.Path, "--format", "json");
        var (_, table, _) = CommandLine.Run("report", "--collector", collector.Endpoint, "--data-dir", folder.Path);

        Assert.True(code == 0, err);
        Assert.Equal(funnel.ToJson().Trim(), json.Trim());
        Assert.Contains("Level2", table);
        Assert.All(collector.Authorizations, a => Assert.Equal($"Bearer {Key}", a));

        // Valid JSON, but without the rest of a funnel. The command must reject it by its shape
        // and not print a half-empty report.
        collector.FunnelBody = "{\"sessions\": 3}";
        var (badCode, _, badErr) = CommandLine.Run("report", "--collector", collector.Endpoint, "--data-dir", folder.Path);
        Assert.NotEqual(0, badCode);
        Assert.Contains("not a funnel report", badErr);
        Assert.DoesNotContain(Key, badErr);
    }

    [Fact]
    public void Report_without_an_outbox_says_so_and_succeeds()
    {
        using var folder = new TempFolder();

        var (code, stdout, _) = CommandLine.Run("report", "--data-dir", folder.Path);

        // Having nothing to report yet is a normal state and no failure, so scripts can call the
        // command on a new data folder.
        Assert.Equal(0, code);
        Assert.Contains("no analytics outbox", stdout);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_key_is_written_for_its_owner_alone_never_shown_and_ignored_in_a_file_others_can_read()
    {
        using var folder = new TempFolder();
        // The key is handed over through the input reader, and the null value below makes the
        // command read it from there; a key typed as an argument would be visible in the process
        // list.
        var settings = new Cli.SettingsCommand(new StringReader(Key + "\n"), new StringWriter(), new StringWriter());
        Assert.Equal(0, settings.Set(folder.Path, TextSettings.AnalyticsKey, null));
        var file = Path.Combine(folder.Path, TextSettings.FileName);
        // Owner read and write only, mode 600.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        Assert.Equal(Key, TextSettings.Load(folder.Path).Get(TextSettings.AnalyticsKey));

        var (_, listed, _) = CommandLine.Run("settings", "list", "--data-dir", folder.Path);
        Assert.Contains("analytics.key = (set)", listed);
        Assert.DoesNotContain(Key, listed);

        // One extra permission bit, read for others, is enough to make the loader ignore the
        // stored key and warn about it.
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
        var exposed = TextSettings.Load(folder.Path);
        Assert.Null(exposed.Get(TextSettings.AnalyticsKey));
        Assert.Contains(exposed.Warnings, w => w.Contains("other users") && !w.Contains(Key));
        // Only the copy in the file is ignored. The key is still accepted from the named variable,
        // which the test supplies through a function so that the real environment stays untouched.
        Assert.Equal(Key, exposed.AnalyticsKeyFrom(name => name == TextSettings.AnalyticsKeyVariable ? Key : null));
    }

    [Fact]
    public void A_settings_file_with_an_unknown_name_is_set_aside_with_the_file_and_the_name_and_the_game_plays_on()
    {
        using var folder = new TempFolder();
        // The name is misspelt on purpose: it must be reported, not silently ignored, or a player
        // would believe the endpoint was set.
        const string text = """{ "analytics.endpoit": "https://x.example.com" }""";
        folder.Write(TextSettings.FileName, text);

        var (code, _, err) = CommandLine.Run("--headless", "--frames", "1", "--data-dir", folder.Path);

        Assert.True(code == 0, err);
        // The one line must carry the file, the wrong name and the new file name together, as the
        // checks below require.
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(Path.Combine(folder.Path, TextSettings.FileName), line);
        Assert.Contains("unknown setting \"analytics.endpoit\"", line);
        var aside = Assert.Single(Directory.GetFiles(folder.Path, TextSettings.FileName + ".damaged-*"));
        Assert.Contains(Path.GetFileName(aside), line);
        Assert.Equal(text, File.ReadAllText(aside));
    }

    [Fact]
    public void Settings_list_names_the_fault_of_a_damaged_file_and_set_moves_it_aside_for_a_new_one()
    {
        using var folder = new TempFolder();
        // In a raw string the escape stays as written, so the JSON reader meets half of a
        // surrogate pair inside the value.
        const string text = """{ "analytics.endpoint": "https://c\ud800.example.com" }""";
        var file = folder.Write(TextSettings.FileName, text);

        var (listed, _, listErr) = CommandLine.Run("settings", "list", "--data-dir", folder.Path);

        Assert.Equal(Cli.ExitCodes.Failed, listed);
        var line = Assert.Single(listErr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Column 25 is the opening quote of the value: the brace, a space and the quoted 18-letter
        // name fill columns 1 to 22, then come the colon and a space.
        Assert.Contains($"{file}: malformed JSON at line 1, column 25", line);
        // Listing only reads: the damaged file stays where it is until something has to be
        // written.
        Assert.Equal(text, File.ReadAllText(file));

        var (set, setOut, setErr) = CommandLine.Run("settings", "set", TextSettings.SocialFailInitialization, "true", "--data-dir", folder.Path);

        Assert.True(set == 0, setErr);
        Assert.Contains("set in", setOut);
        var aside = Assert.Single(Directory.GetFiles(folder.Path, TextSettings.FileName + ".damaged-*"));
        Assert.Contains($"moved it to {Path.GetFileName(aside)}", setErr);
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.Equal("true", TextSettings.Load(folder.Path).Get(TextSettings.SocialFailInitialization));
    }

    /// <summary>
    /// The raw JSON text of value and params is used, so a JSON null reads "null" here, the same
    /// word the overload for outbox events writes for a missing value.
    /// </summary>
    private static string Describe(TraceRecord r) => r.Kind == "progression"
        ? $"{r.Text("status")} {r.Text("p1")} {r.Text("p2")}"
        : $"{r.Text("name")} {r.Fields.GetProperty("value").GetRawText()} {r.Fields.GetProperty("params").GetRawText()}";

    /// <summary>
    /// Must give the same text as the overload for trace records. The invariant culture keeps the
    /// decimal point a point, so 0.5 does not become "0,5" on some machines.
    /// </summary>
    private static string Describe(OutboxEvent e) => e.IsProgression
        ? $"{e.Status} {e.P1} {e.P2}"
        : $"{e.Name} {(e.Value is double v ? v.ToString(System.Globalization.CultureInfo.InvariantCulture) : "null")} " +
          (e.Params is null ? "null" : System.Text.Json.JsonSerializer.Serialize(e.Params));

    /// <summary>A few events of two sessions, for a collector to answer a funnel of.</summary>
    private static class EventOutboxFixture
    {
        /// <summary>
        /// Session a completes Level1 and session b fails Level2, so the funnel has both outcomes,
        /// and Level2 in the printed table can only come from b.
        /// </summary>
        public static IReadOnlyList<OutboxEvent> Events() =>
        [
            Progression("a", 1, "Start", "Level1"), Progression("a", 2, "Complete", "Level1"),
            Progression("b", 1, "Start", "Level2"), Progression("b", 2, "Fail", "Level2"),
        ];

        /// <summary>
        /// The wall time follows the game time one millisecond a second (t = 2 gives 1002), which
        /// keeps the events of a session in order by either clock.
        /// </summary>
        private static OutboxEvent Progression(string session, double t, string status, string level) => new()
        {
            Id = OutboxEvent.NewId(), Session = session, Client = OutboxEvent.AnalyticsClient, Kind = OutboxEvent.ProgressionKind,
            GameTime = t, WallTimeMs = 1000 + (long)t, Status = status, P1 = "World1", P2 = level,
        };
    }
}
