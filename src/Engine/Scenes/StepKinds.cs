using System.Collections.Concurrent;
using System.Reflection;

namespace Gatebreaker.Engine.Scenes;

/// <summary>
/// The steps a component class overrides. Found once per class, so the frame calls a component
/// only in the steps it has code for; a class that overrides none (a collider, a renderer) costs
/// the frame nothing.
/// </summary>
internal readonly record struct StepKinds(bool Frame, bool PhysicsStep)
{
    // Classes never change, so the answer is kept for the process: it is type metadata, not game state.
    private static readonly ConcurrentDictionary<Type, StepKinds> Known = new();

    public static StepKinds Of(Type type) => Known.GetOrAdd(type, static t => new StepKinds(Overrides(t, "OnFrame"), Overrides(t, "OnPhysicsStep")));

    private static bool Overrides(Type type, string step) =>
        type.GetMethod(step, BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component);
}
