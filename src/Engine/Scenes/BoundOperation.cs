namespace Gatebreaker.Engine.Scenes;

/// <summary>
/// A public operation of a component that a button or an animation event calls: target object,
/// component class, operation name and an optional int or text argument, as a scene file writes it.
/// A scene file's bindings are checked and resolved when the file is read; an operation that
/// returns a timed sequence is started as one.
/// </summary>
public sealed class BoundOperation
{
    public SceneObject? target;
    public string component = "";
    public string operation = "";
    public int? intArgument;
    public string? textArgument;

    // Set by the scene loader; a binding made in code resolves itself at its first call.
    private OperationCall? call;

    internal OperationCall? Call
    {
        get => call;
        set => call = value;
    }

    public override string ToString() =>
        $"{target?.Name ?? "?"}/{component}.{operation}({(object?)intArgument ?? (textArgument is null ? "" : $"\"{textArgument}\"")})";

    /// <summary>
    /// Calls the operation through the engine's error guard: a missing target, component or
    /// operation is a scene error logged like any other. Returns whether the call completed.
    /// </summary>
    public bool Invoke(World world, Component caller)
    {
        if (target is null || target.IsRemoved)
            return world.Invoke(caller, operation, _ => throw new SceneError($"bound operation {this} has no target object"));
        var resolved = call;
        Component? c;
        if (resolved is null)
        {
            c = target.Components.FirstOrDefault(x => x.GetType().Name == component && !x.Removed);
            if (c is null)
                return world.Invoke(caller, operation, _ => throw new SceneError($"{target.Name} has no {component} for bound operation {operation}"));
            resolved = OperationCall.Resolve(c.GetType(), operation, intArgument, textArgument, out var problem);
            if (resolved is null)
                return world.Invoke(c, operation, _ => throw new SceneError(problem!));
            call = resolved;
        }
        else
        {
            c = target.GetComponent(resolved.Component);
            if (c is null)
                return world.Invoke(caller, operation, _ => throw new SceneError($"{target.Name} has no {component} for bound operation {operation}"));
        }
        return world.Invoke(c, operation, x => resolved.Call(x, operation));
    }
}
