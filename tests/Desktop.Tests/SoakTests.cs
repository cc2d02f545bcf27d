using Gatebreaker.Rigs.Soak;

namespace Gatebreaker.Desktop.Tests;

/// <summary>
/// The soak in short: ten minutes of game time cycling every scene with its bot. Nothing of a scene
/// may live on after it, and nothing may fail. (The hour, and the memory it holds, are the bench's
/// `soak`: other tests share this process's memory.)
/// </summary>
[Trait("Category", "Slow")]
public class SoakTests
{
    [Fact]
    public void Ten_minutes_of_every_scene_with_its_bot_leave_nothing_behind_and_log_no_error()
    {
        var result = SoakRun.Run(gameSeconds: 600, secondsPerScene: 40);

        Assert.True(result.Cycles >= 2, $"only {result.Cycles} cycles");
        Assert.Empty(result.Problems);
        Assert.Equal(0, result.SceneErrors);
    }
}
