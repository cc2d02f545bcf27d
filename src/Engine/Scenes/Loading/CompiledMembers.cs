using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Gatebreaker.Engine.Scenes.Loading;

/// <summary>
/// Field setters and constructors compiled once per member, for building checked scenes: a reload
/// sets tens of thousands of fields, and a compiled setter costs a fraction of a reflected one.
/// </summary>
internal static class CompiledMembers
{
    // Members never change, so what is compiled is kept for the process: type metadata, not game state.
    private static readonly ConcurrentDictionary<FieldInfo, Action<object, object?>> Setters = new();
    private static readonly ConcurrentDictionary<Type, Func<object>> Factories = new();
    private static readonly ConcurrentDictionary<Type, Func<int, object>> SizedFactories = new();

    /// <summary>Sets the field on an object, as <see cref="FieldInfo.SetValue(object, object)"/> does (null sets a value type's default).</summary>
    public static Action<object, object?> SetterOf(FieldInfo field) => Setters.GetOrAdd(field, Compile);

    /// <summary>Makes an object of a class with a public constructor without parameters.</summary>
    public static Func<object> FactoryOf(Type type) => Factories.GetOrAdd(type, CompileFactory);

    /// <summary>Makes a collection with room for a number of items, through its constructor taking a capacity when it has one.</summary>
    public static Func<int, object> SizedFactoryOf(Type type) => SizedFactories.GetOrAdd(type, CompileSizedFactory);

    private static Action<object, object?> Compile(FieldInfo field)
    {
        if (field.DeclaringType is not { IsValueType: false } owner || field.IsInitOnly || field.IsStatic || field.IsLiteral)
            return field.SetValue;
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        Expression converted = field.FieldType.IsValueType
            ? Expression.Condition(Expression.Equal(value, Expression.Constant(null)), Expression.Default(field.FieldType), Expression.Convert(value, field.FieldType))
            : Expression.Convert(value, field.FieldType);
        var assign = Expression.Assign(Expression.Field(Expression.Convert(target, owner), field), converted);
        return Expression.Lambda<Action<object, object?>>(assign, target, value).Compile();
    }

    private static Func<object> CompileFactory(Type type)
    {
        if (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is null) return () => Activator.CreateInstance(type)!;
        return Expression.Lambda<Func<object>>(Expression.New(type)).Compile();
    }

    private static Func<int, object> CompileSizedFactory(Type type)
    {
        if (type.IsValueType || type.GetConstructor([typeof(int)]) is not { } sized)
        {
            var plain = FactoryOf(type);
            return _ => plain();
        }
        var capacity = Expression.Parameter(typeof(int), "capacity");
        return Expression.Lambda<Func<int, object>>(Expression.New(sized, capacity), capacity).Compile();
    }
}
