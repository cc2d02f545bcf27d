using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Ui;
using Gatebreaker.Reporting.Outbox;

namespace Gatebreaker.Game.Ui;

/// <summary>
/// The settings panel's play data page: whether play data is shared, this copy's install id with
/// NEW ID to make another, and DELETE MY PLAY DATA, which asks first and then has the collector
/// erase what this install sent (what waits unsent is dropped), saying the outcome. After an
/// erasure the install id is renewed, so later play is not linked to what was erased.
/// </summary>
public sealed class PlayDataSettings : Component
{
    public TextLabel sharingText = null!;
    public TextLabel installText = null!;
    public TextLabel statusText = null!;
    public Button eraseButton = null!;
    public Button confirmButton = null!;
    public Button keepButton = null!;
    private Task<PlayDataErasure>? erasing;
    private bool confirming;

    public const string Asking = "DELETE WHAT THIS COPY HAS SENT? THIS CANNOT BE UNDONE.";
    public const string Erasing = "ERASING...";

    // A question and a refusal in the warning's red, a done erasure in the green of BACK.
    private static readonly Engine.Rendering.Rgba Warning = Engine.Rendering.Rgba.Parse("#c62828");
    private static readonly Engine.Rendering.Rgba Done = Engine.Rendering.Rgba.Parse("#2e7d32");

    protected override void OnFrame()
    {
        sharingText.text = World.Consent.Choice switch
        {
            ConsentChoice.Yes => "YES",
            ConsentChoice.No => "NO",
            _ => "NOT ASKED",
        };
        installText.text = World.Install.Id;
        if (erasing is { IsCompleted: true } done)
        {
            erasing = null;
            var outcome = done.IsCompletedSuccessfully ? done.Result : new PlayDataErasure(false, 0, "NOT ERASED: " + done.Exception?.GetBaseException().Message);
            if (outcome.Erased)
            {
                World.Install.Renew();
                Say(outcome.Message + ". NEW INSTALL ID MADE.", Done);
            }
            else Say(outcome.Message, Warning);
        }
        eraseButton.Object.Visible = !confirming;
        eraseButton.label = erasing is null ? "DELETE MY PLAY DATA" : Erasing;
        confirmButton.Object.Visible = confirming;
        keepButton.Object.Visible = confirming;
    }

    /// <summary>Shares anonymous play data, or stops sharing it (what waits undelivered is then dropped).</summary>
    public void ToggleSharing() => World.Consent.Choose(World.Consent.Choice != ConsentChoice.Yes);

    /// <summary>A new install id and secret: what this copy sends from now on is not linked to what it sent before.</summary>
    public void RenewInstall()
    {
        if (erasing is not null) return;
        World.Install.Renew();
        Say("NEW INSTALL ID MADE", Done);
    }

    public void AskErase()
    {
        if (erasing is not null) return;
        confirming = true;
        Say(Asking, Warning);
    }

    public void ConfirmErase()
    {
        if (!confirming || erasing is not null) return;
        confirming = false;
        Say(Erasing, Warning);
        erasing = World.ErasePlayData();
    }

    public void KeepData()
    {
        confirming = false;
        Say("NOTHING WAS DELETED", Done);
    }

    private void Say(string text, Engine.Rendering.Rgba colour)
    {
        statusText.text = text;
        statusText.colour = colour;
    }
}
