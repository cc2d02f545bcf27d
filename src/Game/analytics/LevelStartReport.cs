/*
 * Reports to World.Analytics that a level has begun when the player touches its start marker. The
 * abstract base filters the contact and builds the progression event, and each sealed LevelStarted
 * class supplies only the level number, 1 to 19. The matching Complete and Fail reports are made
 * by velocidade when it judges the level's result.
 */
using Gatebreaker.Engine;
using Gatebreaker.Engine.Reporting;
using Gatebreaker.Game.Runner;

namespace Gatebreaker.Game.Analytics;

/// <summary>
/// The level-start markers: a contact by the course player ("Player2") sends progression Start
/// with "World1" and "Level" + the marker's number. Each contact sends again.
/// </summary>
public abstract class LevelStartReport : Component
{
    /// <summary>
    /// Becomes the second part of the progression name, so two markers with the same number would
    /// report the same level.
    /// </summary>
    protected abstract int Number { get; }

    /// <summary>
    /// Keeps no state between contacts, which is why a player who comes back over the marker starts
    /// the level again in the reports.
    /// </summary>
    protected override void OnTriggerContact(SceneObject other)
    {
        // Only the course player counts; anything else that touches the marker sends nothing.
        if (other.Tag != AnalyticsTags.Player2) return;
        // The world part is the same for all markers and only the level part varies:
        // LevelStarted12 sends the level prefix followed by the digits of 12.
        World.Analytics.SendProgression(ProgressionStatus.Start, RunnerEvents.World1, RunnerEvents.LevelPrefix + AppEvents.Digits(Number));
    }
}

public sealed class LevelStarted1 : LevelStartReport { protected override int Number => 1; }

public sealed class LevelStarted2 : LevelStartReport { protected override int Number => 2; }

public sealed class LevelStarted3 : LevelStartReport { protected override int Number => 3; }

public sealed class LevelStarted4 : LevelStartReport { protected override int Number => 4; }

public sealed class LevelStarted5 : LevelStartReport { protected override int Number => 5; }

public sealed class LevelStarted6 : LevelStartReport { protected override int Number => 6; }

public sealed class LevelStarted7 : LevelStartReport { protected override int Number => 7; }

public sealed class LevelStarted8 : LevelStartReport { protected override int Number => 8; }

public sealed class LevelStarted9 : LevelStartReport { protected override int Number => 9; }

public sealed class LevelStarted10 : LevelStartReport { protected override int Number => 10; }

public sealed class LevelStarted11 : LevelStartReport { protected override int Number => 11; }

public sealed class LevelStarted12 : LevelStartReport { protected override int Number => 12; }

public sealed class LevelStarted13 : LevelStartReport { protected override int Number => 13; }

public sealed class LevelStarted14 : LevelStartReport { protected override int Number => 14; }

public sealed class LevelStarted15 : LevelStartReport { protected override int Number => 15; }

public sealed class LevelStarted16 : LevelStartReport { protected override int Number => 16; }

public sealed class LevelStarted17 : LevelStartReport { protected override int Number => 17; }

public sealed class LevelStarted18 : LevelStartReport { protected override int Number => 18; }

public sealed class LevelStarted19 : LevelStartReport { protected override int Number => 19; }
