/*
 * Compares CompiledMembers with reflection. One test writes the same value through a compiled
 * setter and through FieldInfo.SetValue, on two separate Holder objects, and expects equal fields.
 * The other writes a struct, a list and a readonly field, reads them back directly, and asks
 * FactoryOf for a new Holder.
 */
using System.Numerics;
using System.Reflection;
using Gatebreaker.Engine.Scenes.Loading;

namespace Gatebreaker.Engine.Tests.Scenes;

/// <summary>The compiled setters a scene build uses behave as reflection's SetValue does.</summary>
public class CompiledMembersTests
{
    private sealed class Holder
    {
        /// <summary>
        /// Starts at 7, not at the int default, so that the null row shows a write: SetValue turns
        /// null into 0 for a value type, and a setter that skipped null would leave 7.
        /// </summary>
        public int number = 7;
        public Vector3 vector = Vector3.One;
        public string? text = "x";
        public List<int> list = [1];
        public readonly int fixedNumber = 3;
    }

    [Theory]
    [InlineData(nameof(Holder.number), 42)]
    [InlineData(nameof(Holder.number), null)]
    [InlineData(nameof(Holder.text), "set")]
    [InlineData(nameof(Holder.text), null)]
    public void A_compiled_setter_sets_what_reflection_would(string name, object? value)
    {
        var field = typeof(Holder).GetField(name)!;
        var (compiled, reflected) = (new Holder(), new Holder());

        CompiledMembers.SetterOf(field)(compiled, value);
        field.SetValue(reflected, value);

        Assert.Equal(field.GetValue(reflected), field.GetValue(compiled));
    }

    [Fact]
    public void Structs_lists_and_read_only_fields_are_set_too()
    {
        var h = new Holder();
        CompiledMembers.SetterOf(typeof(Holder).GetField(nameof(Holder.vector))!)(h, new Vector3(1, 2, 3));
        CompiledMembers.SetterOf(typeof(Holder).GetField(nameof(Holder.list))!)(h, new List<int> { 4, 5 });
        CompiledMembers.SetterOf(typeof(Holder).GetField(nameof(Holder.fixedNumber), BindingFlags.Public | BindingFlags.Instance)!)(h, 9);

        Assert.Equal((new Vector3(1, 2, 3), 9), (h.vector, h.fixedNumber));
        Assert.Equal([4, 5], h.list);
        Assert.IsType<Holder>(CompiledMembers.FactoryOf(typeof(Holder))());
    }
}
