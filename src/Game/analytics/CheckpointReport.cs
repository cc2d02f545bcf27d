/*
 * Reports to World.Social when the player touches a checkpoint marker. The abstract base holds the
 * tag test and the logging, and each sealed chk class supplies only its number. Nothing remembers
 * an earlier contact, so touching the same marker again logs again.
 */
using Gatebreaker.Engine;

namespace Gatebreaker.Game.Analytics;

/// <summary>
/// The checkpoint markers: a contact by the course player ("Player2") logs "Check_point" with
/// "Checkpointnumber" = the marker's number.
/// </summary>
public abstract class CheckpointReport : Component
{
    /// <summary>
    /// Read at each report rather than stored, so a marker's number is fixed by its type and not by
    /// scene data.
    /// </summary>
    protected abstract int Number { get; }

    protected override void OnTriggerContact(SceneObject other)
    {
        // Contacts by objects with another tag end here; the logging method itself makes no tag
        // test.
        if (other.Tag == AnalyticsTags.Player2) LogCheckpointsEvent(AppEvents.Digits(Number));
    }

    /// <summary>Logs this marker's own number whatever <paramref name="checkpointnumber"/> says.</summary>
    public void LogCheckpointsEvent(string checkpointnumber) =>
        AppEvents.LogWithParameter(World.Social, AppEventNames.CheckPoint, AppEventNames.CheckpointNumber, AppEvents.Digits(Number));
}

public sealed class chk1 : CheckpointReport { protected override int Number => 1; }

public sealed class chk2 : CheckpointReport { protected override int Number => 2; }

public sealed class chk3 : CheckpointReport { protected override int Number => 3; }

public sealed class chk4 : CheckpointReport { protected override int Number => 4; }

public sealed class chk5 : CheckpointReport { protected override int Number => 5; }

public sealed class chk6 : CheckpointReport { protected override int Number => 6; }

public sealed class chk7 : CheckpointReport { protected override int Number => 7; }

public sealed class chk8 : CheckpointReport { protected override int Number => 8; }

public sealed class chk9 : CheckpointReport { protected override int Number => 9; }

/// <summary>
/// A further marker needs only another such subclass with its own number.
/// </summary>
public sealed class chk10 : CheckpointReport { protected override int Number => 10; }
