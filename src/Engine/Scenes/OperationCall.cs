using System.Reflection;
using System.Runtime.ExceptionServices;
using Gatebreaker.Engine.Timing;

namespace Gatebreaker.Engine.Scenes;

/// <summary>
/// A bound operation resolved to its method: found once (when the scene file is read, or at the
/// first call of a binding made in code), so a press or an animation event looks nothing up by name.
/// </summary>
internal sealed class OperationCall
{
    private readonly object?[] arguments;

    private OperationCall(Type component, MethodInfo method, object?[] arguments)
    {
        Component = component;
        Method = method;
        this.arguments = arguments;
    }

    /// <summary>The component class the call is made on (the target's component of this class).</summary>
    public Type Component { get; }

    public MethodInfo Method { get; }

    /// <summary>The operation returns a timed sequence, which the call starts on the component.</summary>
    public bool IsSequence => Method.ReturnType == typeof(IEnumerator<Wait>);

    /// <summary>The method as listings show it: "Gatebreaker.Game.Runner.velocidade.leftpress(int)".</summary>
    public string Signature =>
        $"{Component.FullName}.{Method.Name}({string.Join(", ", Method.GetParameters().Select(p => Keyword(p.ParameterType)))})";

    /// <summary>
    /// The public operation of <paramref name="component"/> named <paramref name="operation"/> that
    /// takes the given argument (an int, a text, or none); null with the reason when there is none.
    /// A text operation bound with no argument is called with null.
    /// </summary>
    public static OperationCall? Resolve(Type component, string operation, int? intArgument, string? textArgument, out string? problem)
    {
        problem = null;
        var named = component.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == operation && !m.IsSpecialName && !m.IsGenericMethodDefinition
                        && m.DeclaringType != typeof(object) && m.DeclaringType != typeof(Component))
            .ToList();
        if (named.Count == 0)
        {
            problem = $"{component.Name} has no public operation \"{operation}\"";
            return null;
        }
        var given = intArgument is not null ? typeof(int) : textArgument is not null ? typeof(string) : null;
        foreach (var m in named)
        {
            var ps = m.GetParameters();
            var fits = given is null
                ? ps.Length == 0 || ps.Length == 1 && ps[0].ParameterType == typeof(string)
                : ps.Length == 1 && ps[0].ParameterType == given;
            if (!fits) continue;
            if (m.ReturnType != typeof(void) && m.ReturnType != typeof(IEnumerator<Wait>))
            {
                problem = $"{component.Name}.{operation} returns {Keyword(m.ReturnType)}: a bound operation returns nothing or a timed sequence";
                return null;
            }
            object?[] args = ps.Length == 0 ? [] : [given == typeof(int) ? intArgument : textArgument];
            return new OperationCall(component, m, args);
        }
        var takes = string.Join(" or ", named.Select(m => m.GetParameters() is { Length: > 0 } ps ? string.Join(", ", ps.Select(p => Keyword(p.ParameterType))) : "no argument").Distinct());
        var kind = given == typeof(int) ? "an int (intArgument)" : given == typeof(string) ? "a text (textArgument)" : "no argument";
        problem = $"{component.Name}.{operation} takes {takes}, not {kind}";
        return null;
    }

    /// <summary>Calls the operation on <paramref name="target"/>; a returned sequence is started on it.</summary>
    public void Call(Component target, string name)
    {
        object? result;
        try
        {
            result = Method.Invoke(target, arguments);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
        if (result is IEnumerator<Wait> sequence) target.StartSequence(sequence, name);
    }

    private static string Keyword(Type t) =>
        t == typeof(int) ? "int" : t == typeof(string) ? "string" : t == typeof(void) ? "void" : t.Name;
}
