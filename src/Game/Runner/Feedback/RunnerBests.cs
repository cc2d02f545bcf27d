using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Ui;

namespace Gatebreaker.Game.Runner.Feedback;

/// <summary>
/// The player's bests on the runner's level: the most walls smashed and the largest size (the
/// counter the HUD shows) brought into the finish zone. The start panel's second line shows them
/// in place of its hint once there are any; a finish that beats one stores it and shows "NEW BEST" over the
/// result panel. Only a finished run counts: a failure never reaches the finish zone.
/// </summary>
public sealed class RunnerBests : Component
{
    public velocidade runner = null!;
    /// <summary>The start panel's second line: its own words until the level has bests.</summary>
    public TextLabel bests = null!;
    /// <summary>Shown, with what was beaten, when a finish beats a best.</summary>
    public TextLabel newBest = null!;

    private int level;
    private bool read;
    private float sizeAtFinish = -1;
    private bool judged;

    // The finish state 3: the finish shown, walls and payout settled.
    private const int Finished = 3;

    // From the first frame step on: the runner's start step has read the stored level by then.
    protected override void OnFrame()
    {
        if (!read)
        {
            read = true;
            level = runner.nivel;
            ShowBests();
            newBest.Object.Visible = false;
        }
        if (sizeAtFinish < 0 && runner.mudarcam == 1) sizeAtFinish = runner.contador;
        if (!judged && runner.passou == Finished)
        {
            judged = true;
            Judge();
            RestFrameSteps();
        }
    }

    private void ShowBests()
    {
        var walls = World.Store.GetInt(StoredKeys.LevelBestWalls(level));
        var size = World.Store.GetFloat(StoredKeys.LevelBestSize(level));
        if (walls > 0 || size > 0) LocalBests.Show(World, bests, $"YOUR BEST HERE: {LocalBests.Count(walls)} walls, size {Size(size)}");
    }

    private void Judge()
    {
        var beaten = new List<string>();
        if (LocalBests.Raise(World, StoredKeys.LevelBestWalls(level), runner.paredesdistruidas))
            beaten.Add(LocalBests.Count(runner.paredesdistruidas) + " walls");
        if (sizeAtFinish > 0 && LocalBests.Raise(World, StoredKeys.LevelBestSize(level), sizeAtFinish))
            beaten.Add("size " + Size(sizeAtFinish));
        if (beaten.Count == 0) return;
        LocalBests.Show(World, newBest, LocalBests.NewBest + ": " + string.Join(", ", beaten));
        newBest.Object.Visible = true;
    }

    private string Size(float size) => size.ToString("G7", World.NumberFormat) + "X";
}
