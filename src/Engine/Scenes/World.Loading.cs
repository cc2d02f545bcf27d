using Gatebreaker.Engine.Diagnostics;

namespace Gatebreaker.Engine.Scenes;

// Scene loads and builds.
public sealed partial class World
{
    /// <summary>Asks for a scene load at the end of this frame. The first request of a frame wins.</summary>
    public void LoadScene(int index)
    {
        if (!Scenes.Contains(index)) throw new SceneError($"no scene has index {index} in the build list");
        pendingLoad ??= index;
    }

    /// <summary>Loads a scene at once: for start-up and between frames, never from a step.</summary>
    public void LoadSceneNow(int index)
    {
        if (stepping) throw new SceneError($"scene {index} cannot replace the scene while the frame steps it: use LoadScene");
        pendingLoad = null;
        UnloadScene();
        var build = Scenes.BuilderOf(index);
        ActiveSceneIndex = index;
        SceneLoads++;
        collections.BeforeBuild(index);
        var opened = BeginBuild();
        try
        {
            build(this);
        }
        finally
        {
            if (opened) EndBuild();
        }
        collections.AfterBuild(index);
        Trace.Emit("scene", TraceBus.F("index", index));
    }

    /// <summary>Builds objects in code as a scene would (fields first, then creation, then enable steps).</summary>
    public void Build(Action<World> build)
    {
        var opened = BeginBuild();
        try
        {
            build(this);
        }
        finally
        {
            if (opened) EndBuild();
        }
    }

    private void UnloadScene()
    {
        // A scene's end is its own trace line, not one removal an object.
        for (var i = 0; i < roots.Count; i++)
            if (!roots[i].SurvivesLoads) Queue(roots[i]);
        ApplyRemovals();
    }

    /// <summary>Opens a build unless one is open already; only the opener ends it.</summary>
    private bool BeginBuild()
    {
        if (building is not null) return false;
        building = spareBuildList ?? [];
        spareBuildList = null;
        return true;
    }

    private void EndBuild()
    {
        var made = building;
        if (made is null) return;
        building = null;
        foreach (var c in made)
        {
            if (c.Removed) continue;
            c.Created = true;
            Invoke(c, "OnCreate", static c => c.CallCreate());
        }
        foreach (var c in made)
            RefreshEnabled(c);
        made.Clear();
        spareBuildList ??= made;
    }
}
