using Gatebreaker.Engine.Timing;

namespace Gatebreaker.Engine.Scenes;

// Timed sequences and the frame, in its order.
public sealed partial class World
{
    internal Sequence StartSequence(Component owner, IEnumerator<Wait> routine, string name)
    {
        var sequence = new Sequence(owner, routine, name);
        sequences.Add(sequence);
        Invoke(owner, name, _ => sequence.Advance(Time, starting: true));
        return sequence;
    }

    /// <summary>Timed sequences still running, in the order they were started.</summary>
    public IEnumerable<Sequence> RunningSequences => sequences.Where(s => !s.IsDone);

    // ---- the frame

    /// <summary>
    /// Plays <paramref name="frameTime"/> real seconds as the hosts do: as many frames of
    /// <see cref="FrameStep"/> as the time owed covers (the rest is owed to the next call), then
    /// <paramref name="draw"/> once. Input pushed before the call is seen by the first of them;
    /// <paramref name="beforeEachFrame"/> (bots, scripted input) acts before each. Returns the frames run.
    /// </summary>
    public int Advance(float frameTime, Action? draw = null, Action? beforeEachFrame = null)
    {
        owed += frameTime;
        Time.Owed = owed;
        // Input pushed since the last call was read now, which may be between two of the game's frames.
        Pointer.StampPress(Time.HostNow);
        var frames = 0;
        // The allowance keeps a host frame of exactly one step (1/60 s as a float) one frame.
        while (owed + 1e-6 >= FrameStep)
        {
            owed = Math.Max(0, owed - FrameStep);
            Time.Owed = owed;
            frames++;
            beforeEachFrame?.Invoke();
            if (owed + 1e-6 >= FrameStep) Frame(FrameStep);
            else Frame(FrameStep, draw);
        }
        if (frames == 0) draw?.Invoke();
        return frames;
    }

    /// <summary>Steps one frame of <paramref name="frameTime"/> real seconds; <paramref name="draw"/> runs where the frame is drawn.</summary>
    public void Frame(float frameTime, Action? draw = null)
    {
        // 1. input, and the clients' callbacks, on the main thread
        Time.BeginFrame(frameTime);
        collections.Look();
        Pointer.Sample(Time.NowPrecise);
        Keys.Sample();
        foreach (var pump in pumps) pump.DeliverPending();

        // Steps 2 to 6 walk the component and sequence lists, which only the frame's end may shrink.
        stepping = true;
        try
        {
            // 2. pending start steps
            RunPendingStarts();

            // 3. fixed physics steps
            RunPhysicsSteps();

            // 4. UI events
            Ui.ProcessEvents();

            // 5. frame steps, of the components whose class has one and that have not rested it
            MergeWoken();
            var count = frameSteppers.Count;
            for (var i = 0; i < count; i++)
            {
                var c = frameSteppers[i];
                if (c.Started && !c.FrameResting && c.IsActiveAndEnabled) Invoke(c, "OnFrame", static c => c.CallFrame());
            }

            // 6. timed sequences whose wait is over, in the order they were started
            ResumeSequences();
        }
        finally
        {
            stepping = false;
        }

        // 7. drawing
        draw?.Invoke();

        // 8. removals, then a requested scene load
        ApplyRemovals();
        if (pendingLoad is int next)
        {
            pendingLoad = null;
            LoadSceneNow(next);
        }
    }

    private void RunPendingStarts()
    {
        // Compacted in place: inactive components wait here every frame until they are shown.
        var waiting = pendingStart.Count;
        var kept = 0;
        for (var i = 0; i < waiting; i++)
        {
            var c = pendingStart[i];
            if (c.Removed || c.Started) continue;
            if (!c.IsActiveAndEnabled)
            {
                pendingStart[kept++] = c;
                continue;
            }
            c.Started = true;
            Invoke(c, "OnStart", static c => c.CallStart());
        }
        // Components made by these start steps start at the next frame.
        var added = pendingStart.Count - waiting;
        for (var i = 0; i < added; i++) pendingStart[kept + i] = pendingStart[waiting + i];
        pendingStart.RemoveRange(kept + added, pendingStart.Count - kept - added);
    }

    private void RunPhysicsSteps()
    {
        accumulator += Time.FrameDeltaTime;
        var steps = 0;
        while (accumulator + 1e-7 >= FixedStep && steps < MaxPhysicsStepsPerFrame)
        {
            accumulator -= FixedStep;
            steps++;
            Time.EnterFixedStep(FixedStep);
            var count = physicsSteppers.Count;
            for (var i = 0; i < count; i++)
            {
                var c = physicsSteppers[i];
                if (c.Started && c.IsActiveAndEnabled) Invoke(c, "OnPhysicsStep", static c => c.CallPhysicsStep());
            }
            Physics.Step(FixedStep);
            Time.LeaveFixedStep();
        }
        if (steps == MaxPhysicsStepsPerFrame && accumulator >= FixedStep) accumulator = 0;
    }

    private void ResumeSequences()
    {
        var count = sequences.Count;
        for (var i = 0; i < count; i++)
        {
            var s = sequences[i];
            if (s.IsDone) continue;
            if (s.Owner.Removed)
            {
                s.Stop();
                continue;
            }
            if (!s.IsDue(Time)) continue;
            // A chained wait whose deadline has already gone by (a long frame, steps closer than a
            // frame) runs in this frame too, so each step still comes at the first frame at or
            // after its own time.
            var steps = 0;
            do Invoke(s.Owner, s.Name, _ => s.Advance(Time));
            while (!s.IsDone && s.IsChained && s.IsDue(Time) && !s.Owner.Removed && ++steps < MaxCatchUpSteps);
        }
        sequences.RemoveAll(s => s.IsDone);
    }

    private void ApplyRemovals()
    {
        if (removals.Count == 0)
        {
            DropResting();
            return;
        }
        Physics.BeginRemovals();
        try
        {
            RemoveQueued();
        }
        finally
        {
            Physics.EndRemovals();
        }
        DropResting();
    }

    private void RemoveQueued()
    {
        while (removals.Count > 0)
        {
            var batch = removals.ToArray();
            removals.Clear();
            var gone = new List<Component>();
            var tree = RentObjectList();
            foreach (var root in batch)
            {
                if (root.IsRemoved) continue;
                tree.Clear();
                root.CollectSelfAndDescendants(tree);
                foreach (var o in tree)
                {
                    var components = o.ComponentList;
                    for (var i = 0; i < components.Count; i++)
                    {
                        var c = components[i];
                        if (c.Removed) continue;
                        if (c.EnableDelivered)
                        {
                            c.EnableDelivered = false;
                            Invoke(c, "OnDisable", static c => c.CallDisable());
                        }
                        if (c.Created) Invoke(c, "OnDestroy", static c => c.CallDestroy());
                        c.Removed = true;
                        gone.Add(c);
                    }
                }
                foreach (var o in tree) o.IsRemoved = true;
                // Dropped from the root list in one pass below: one search per root is quadratic in an unload.
                if (root.Parent is null) rootsGone = true;
                root.DetachForRemoval();
            }
            ReturnObjectList(tree);
            if (rootsGone)
            {
                rootsGone = false;
                roots.RemoveAll(static r => r.IsRemoved);
            }
            if (gone.Count == 0) continue;
            components.RemoveAll(static c => c.Removed);
            physicsSteppers.RemoveAll(static c => c.Removed);
            pendingStart.RemoveAll(static c => c.Removed);
            frameRests = true;
            foreach (var list in byType.Values)
                for (var i = list.Count - 1; i >= 0; i--)
                    if (((Component)list[i]!).Removed) list.RemoveAt(i);
            foreach (var s in sequences)
                if (s.Owner.Removed) s.Stop();
            foreach (var c in gone) Physics.Forget(c);
        }
    }

    /// <summary>Runs the validate step of a component, as the scene editor does when one of its fields changes.</summary>
    public bool Validate(Component c) => Invoke(c, "validate step", static x => x.CallValidate());
}
