#nullable disable
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Ui;

namespace Gatebreaker.Game.Analytics;

/// <summary>
/// Sits on a button and logs "Start game" when it is clicked: at its start step it hands the
/// button its private click operation, so the scene needs no binding for it.
/// </summary>
public sealed class start : Component
{
    private Button button;

    protected override void OnStart()
    {
        button = GetComponent<Button>() ?? throw new SceneError($"{Object.Name} has no Button for start to listen to");
        button.Clicked += TaskOnClick;
    }

    protected override void OnDestroy()
    {
        if (button is not null) button.Clicked -= TaskOnClick;
    }

    public void LogStartGameEvent() => AppEvents.LogBare(World.Social, AppEventNames.StartGameSpaced);

    private void TaskOnClick() => LogStartGameEvent();
}
