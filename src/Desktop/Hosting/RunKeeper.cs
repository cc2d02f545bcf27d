using Gatebreaker.Desktop.Cli;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Game.Analytics;
using Gatebreaker.Reporting.Outbox;

namespace Gatebreaker.Desktop.Hosting;

/// <summary>
/// Keeps the last run of each mode to watch again: a window session is recorded from its start,
/// and when a scene of the runner, the course or the rhythm game ends (another scene loads, or the
/// session ends) the recording so far is kept as that mode's replay, to be watched from the
/// drawn frame the scene began with. The files live in the data folder's replays folder, one a
/// mode, each replacing the last; nothing of them leaves the machine.
/// </summary>
public sealed class RunKeeper
{
    public const string FolderName = "replays";

    private static readonly string[] Modes = [OutboxEvent.RunnerMode, OutboxEvent.CourseMode, OutboxEvent.RhythmMode];

    private readonly GameSession session;
    private readonly InputRecorder recorder;
    private readonly string folder;
    private int loadsSeen = -1;
    private int scene;
    private long runFrom;

    public RunKeeper(GameSession session, InputRecorder recorder, string dataDir)
    {
        this.session = session;
        this.recorder = recorder;
        folder = Path.Combine(dataDir, FolderName);
        session.BeforeEveryFrame(Watch);
    }

    /// <summary>The kept replay of a mode ("runner", "course", "rhythm").</summary>
    public static string PathOf(string dataDir, string mode) => Path.Combine(dataDir, FolderName, mode + ".jsonl");

    /// <summary>The mode of the scene playing now, if it is one whose runs are kept.</summary>
    public string? ModeNow => KeptMode(session.World.ActiveSceneIndex);

    /// <summary>Keeps the run under way now (for WATCH REPLAY, and at the session's end); its file, or null when this scene keeps none.</summary>
    public string? KeepNow()
    {
        if (KeptMode(scene) is not { } mode) return null;
        var path = Path.Combine(folder, mode + ".jsonl");
        try
        {
            recorder.Keep(path, runFrom);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            session.World.Log.Warning($"the {mode} run could not be kept to watch again: {e.Message}");
            return null;
        }
    }

    /// <summary>The newest replay kept of any mode, or null.</summary>
    public string? Newest() =>
        Modes.Select(m => Path.Combine(folder, m + ".jsonl")).Where(File.Exists).OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault();

    private void Watch(World world)
    {
        if (world.SceneLoads == loadsSeen) return;
        if (loadsSeen >= 0) KeepNow();
        loadsSeen = world.SceneLoads;
        scene = world.ActiveSceneIndex;
        runFrom = session.FramesRun;
    }

    private static string? KeptMode(int scene) => ReportingModes.OfScene(scene) is var mode && Modes.Contains(mode) ? mode : null;
}
