using System.Reflection;

namespace Gatebreaker.Engine;

/// <summary>
/// A public operation of a component that a button or an animation event calls: target object,
/// component class, operation name and an optional int or text argument, as a scene file writes it.
/// </summary>
public sealed class BoundOperation
{
    public SceneObject? target;
    public string component = "";
    public string operation = "";
    public int? intArgument;
    public string? textArgument;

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
        var c = target.Components.FirstOrDefault(x => x.GetType().Name == component && !x.Removed);
        if (c is null)
            return world.Invoke(caller, operation, _ => throw new SceneError($"{target.Name} has no {component} for bound operation {operation}"));
        var method = Resolve(c.GetType());
        if (method is null)
            return world.Invoke(c, operation, _ => throw new SceneError($"{component} has no public operation {operation} taking {ArgumentKind}"));
        object?[] args = method.GetParameters().Length == 0 ? [] : [intArgument is int i ? i : textArgument];
        return world.Invoke(c, operation, x =>
        {
            try
            {
                method.Invoke(x, args);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            }
        });
    }

    private string ArgumentKind => intArgument is not null ? "an int" : textArgument is not null ? "a text" : "no argument";

    /// <summary>The operation as the argument given selects it; null when the class has none.</summary>
    public MethodInfo? Resolve(Type componentType)
    {
        foreach (var m in componentType.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != operation || m.ReturnType != typeof(void) && m.ReturnType != typeof(System.Collections.IEnumerator)) continue;
            var ps = m.GetParameters();
            if (intArgument is not null && ps.Length == 1 && ps[0].ParameterType == typeof(int)) return m;
            if (textArgument is not null && ps.Length == 1 && ps[0].ParameterType == typeof(string)) return m;
            if (intArgument is null && textArgument is null && ps.Length == 0) return m;
            // A text operation bound with no argument is called with null, as an empty binding would.
            if (intArgument is null && textArgument is null && ps.Length == 1 && ps[0].ParameterType == typeof(string)) return m;
        }
        return null;
    }
}
