using Gatebreaker.Engine.Diagnostics;

namespace Gatebreaker.Engine.Scenes;

// Running a component's step so that a scene error or fault is logged and the frame goes on.
public sealed partial class World
{
    /// <summary>
    /// Runs one step, bound operation or sequence step of a component. A scene error or a fault
    /// is logged in one line naming the object, the component and the member; the frame goes on.
    /// </summary>
    public bool Invoke(Component c, string member, Action<Component> call)
    {
        try
        {
            call(c);
            return true;
        }
        catch (SceneError e)
        {
            ReportError(c, member, e.Message, null);
        }
        catch (NullReferenceException e)
        {
            ReportError(c, member, MissingReference.Describe(c, e), e);
        }
        catch (Exception e)
        {
            ReportError(c, member, $"{e.GetType().Name}: {e.Message}", e);
        }
        return false;
    }

    /// <summary>
    /// As <see cref="Invoke(Component, string, Action{Component})"/> for a step that needs state: a
    /// static call and a value, so a step run every frame allocates nothing; the member's name is
    /// made only for the log line of a failure.
    /// </summary>
    internal bool Invoke<TState>(Component c, TState state, Action<Component, TState> call, Func<TState, string> member)
    {
        try
        {
            call(c, state);
            return true;
        }
        catch (SceneError e)
        {
            ReportError(c, member(state), e.Message, null);
        }
        catch (NullReferenceException e)
        {
            ReportError(c, member(state), MissingReference.Describe(c, e), e);
        }
        catch (Exception e)
        {
            ReportError(c, member(state), $"{e.GetType().Name}: {e.Message}", e);
        }
        return false;
    }

    private void ReportError(Component c, string member, string what, Exception? e)
    {
        // A step that trips over the same missing piece every frame says so once, for as long as
        // the component lives: a scene error by what it says (the object and the field), a fault
        // by where it happened as well.
        var key = e is null or NullReferenceException ? what : $"{member}\n{what}";
        if (!(c.ReportedErrors ??= new HashSet<string>(StringComparer.Ordinal)).Add(key)) return;
        ErrorCount++;
        var where = $"{c.Object.Name}/{c.GetType().Name}.{member}";
        if (e is null or NullReferenceException)
            Log.Error($"scene error in {where}: {what}");
        else
            Log.Error($"fault in {where}: {what}{Environment.NewLine}{e.StackTrace}");
    }
}
