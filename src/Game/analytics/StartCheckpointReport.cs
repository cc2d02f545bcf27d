/*
 * Reports to World.Social when the player touches a start marker at a checkpoint. It works as
 * CheckpointReport does, with the tag test and logging in the abstract base and only the number in
 * each sealed subclass. Both send the number under the same parameter name, so the event name
 * alone tells the two kinds of report apart.
 */
using Gatebreaker.Engine;

namespace Gatebreaker.Game.Analytics;

/// <summary>
/// The start markers at the checkpoints: a contact by the course player ("Player2") logs
/// "Start_Game" with "Checkpointnumber" = the marker's number.
/// </summary>
public abstract class StartCheckpointReport : Component
{
    /// <summary>
    /// Fixed by the subclass and read afresh for each report; startcheckpoint4 reports 4 on every
    /// contact.
    /// </summary>
    protected abstract int Number { get; }

    /// <summary>
    /// There is no once-only flag, so each new contact by the player logs one more event.
    /// </summary>
    protected override void OnTriggerContact(SceneObject other)
    {
        // The tag is compared before anything is logged, so other objects pass through the marker
        // unreported.
        if (other.Tag == AnalyticsTags.Player2) LogStartcheckpointEvent(AppEvents.Digits(Number));
    }

    /// <summary>Logs this marker's own number whatever <paramref name="checkpointnumber"/> says.</summary>
    public void LogStartcheckpointEvent(string checkpointnumber) =>
        AppEvents.LogWithParameter(World.Social, AppEventNames.StartCheckpoint, AppEventNames.CheckpointNumber, AppEvents.Digits(Number));
}

public sealed class startcheckpoint1 : StartCheckpointReport { protected override int Number => 1; }

public sealed class startcheckpoint2 : StartCheckpointReport { protected override int Number => 2; }

public sealed class startcheckpoint3 : StartCheckpointReport { protected override int Number => 3; }

public sealed class startcheckpoint4 : StartCheckpointReport { protected override int Number => 4; }

public sealed class startcheckpoint5 : StartCheckpointReport { protected override int Number => 5; }

public sealed class startcheckpoint6 : StartCheckpointReport { protected override int Number => 6; }

public sealed class startcheckpoint7 : StartCheckpointReport { protected override int Number => 7; }

public sealed class startcheckpoint8 : StartCheckpointReport { protected override int Number => 8; }

public sealed class startcheckpoint9 : StartCheckpointReport { protected override int Number => 9; }

public sealed class startcheckpoint10 : StartCheckpointReport { protected override int Number => 10; }
