/*
 * Guards the names under which the game keeps its settings, from two sides. Reflection over the
 * public static fields of StoredKeys, read through Entries, checks that the listed keys exist once
 * with the right type and that no name occurs twice. A scan of the IL of the game assembly, done
 * by Calls with the opcode table, then checks that no type but StoredKeys calls a settings store
 * directly.
 */
using System.Reflection;
using System.Reflection.Emit;
using Gatebreaker.Game.Progress;
using Gatebreaker.Game.Runner;
using Gatebreaker.Reporting.Storage;

namespace Gatebreaker.Game.Tests.Progress;

public class StoredKeysTests
{
    private static readonly FieldInfo[] Catalogue = typeof(StoredKeys).GetFields(BindingFlags.Public | BindingFlags.Static);

    /// <summary>
    /// The name comes from the field's value but the type from its declaration, so a key held in a
    /// field of a more general type would not match its row. A public static field that holds
    /// anything but a key makes this throw, which fails the tests that read it.
    /// </summary>
    private static (string Name, Type Kind)[] Entries() =>
        [.. Catalogue.Select(f => (f.GetValue(null) switch
        {
            IntKey k => k.Name,
            FloatKey k => k.Name,
            DeletedKey k => k.Name,
            var other => throw new InvalidOperationException($"{f.Name} is a {other?.GetType().Name}, not a key"),
        }, f.FieldType))];

    [Theory]
    // key, how the game keeps it
    [InlineData("nivel", typeof(IntKey))]
    [InlineData("dindin", typeof(IntKey))]
    [InlineData("vlr", typeof(IntKey))]
    [InlineData("tamanho", typeof(FloatKey))]
    [InlineData("contador", typeof(FloatKey))]
    [InlineData("recordsave", typeof(IntKey))]
    [InlineData("x1", typeof(FloatKey))]
    [InlineData("y1", typeof(FloatKey))]
    [InlineData("z1", typeof(FloatKey))]
    [InlineData("llevell", typeof(IntKey))]
    [InlineData("dinnnn", typeof(IntKey))]
    [InlineData("cmp1", typeof(IntKey))]
    [InlineData("cmp4", typeof(IntKey))]
    [InlineData("rei1", typeof(IntKey))]
    [InlineData("rei5", typeof(IntKey))]
    [InlineData("MUTED", typeof(IntKey))]
    [InlineData("LevelPassed", typeof(IntKey))]
    [InlineData("sk", typeof(IntKey))]
    [InlineData("nvl", typeof(DeletedKey))]
    [InlineData("din", typeof(DeletedKey))]
    [InlineData("skinatt", typeof(DeletedKey))]
    [InlineData("skin1", typeof(DeletedKey))]
    [InlineData("skin4", typeof(DeletedKey))]
    public void The_catalogue_holds_the_key_once_with_its_type(string key, Type kind)
    {
        var entries = Entries().Where(e => e.Name == key).ToList();
        // Comparing the whole list covers three failures at once: a missing key gives an empty
        // list, a duplicate gives two entries, and a wrong type gives a different pair.
        Assert.Equal([(key, kind)], entries);
    }

    [Fact]
    public void No_two_entries_share_a_key()
    {
        var twice = Entries().GroupBy(e => e.Name).Where(g => g.Count() > 1).Select(g => g.Key);
        Assert.Empty(twice);
    }

    /// <summary>
    /// Only the catalogue's own typed calls reach the store by a key's text; every other method
    /// of the game (the runner's, the rhythm game's, the menus', lambdas and iterators included)
    /// goes through them, so a key is never spelt, or typed, twice.
    /// </summary>
    [Fact]
    public void Only_the_catalogue_calls_the_store_by_a_keys_text()
    {
        var callers = new List<string>();
        // velocidade serves only to name the game assembly. GetTypes returns nested and private
        // types too.
        foreach (var type in typeof(velocidade).Assembly.GetTypes())
        {
            if (type == typeof(StoredKeys)) continue;
            // DeclaredOnly keeps an inherited method from being reported again for each subclass.
            // GetMethods leaves constructors out, so they are added separately.
            const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
            foreach (var method in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
                foreach (var called in Calls(method))
                    if (called.DeclaringType is { } owner && typeof(ISettingsStore).IsAssignableFrom(owner))
                        callers.Add($"{type.FullName}.{method.Name} calls {owner.Name}.{called.Name}");
        }
        Assert.Empty(callers);
    }

    /// <summary>
    /// Keyed by short because that is the type of OpCode.Value. Two-byte opcodes come out negative:
    /// ldftn, FE 06, is 0xFE06, or -506.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue =
        typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    /// <summary>The methods a method body calls (call, callvirt, newobj, ldftn), read from its IL.</summary>
    private static IEnumerable<MethodBase> Calls(MethodBase method)
    {
        var il = method.GetMethodBody()?.GetILAsByteArray();
        // Abstract and extern methods have no body and so no calls.
        if (il is null) yield break;
        // A token inside generic code may refer to type parameters, and ResolveMethod needs the
        // arguments in force to make sense of it.
        var genericTypes = method.DeclaringType?.IsGenericType == true ? method.DeclaringType.GetGenericArguments() : null;
        var genericMethods = method.IsGenericMethod ? method.GetGenericArguments() : null;
        var i = 0;
        while (i < il.Length)
        {
            // 0xFE announces a two-byte opcode. Size is then 1 or 2, so adding it leaves i on the
            // first byte of the operand.
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            var op = OpCodesByValue[value];
            i += op.Size;
            if (op.OperandType == OperandType.InlineMethod)
            {
                // C# does not allow yield return inside a try that has a catch, so the result is
                // carried out in a variable. A token that cannot be resolved is passed over and
                // the walk goes on, since i moves forward below either way.
                MethodBase? called = null;
                try
                {
                    called = method.Module.ResolveMethod(BitConverter.ToInt32(il, i), genericTypes, genericMethods);
                }
                catch (ArgumentException)
                {
                }
                if (called is not null) yield return called;
            }
            // The step must match the operand's length exactly, or operand bytes would be read as
            // opcodes from there on. A switch holds a count and then that many four-byte targets,
            // so three cases take 4 + 4 * 3 = 16 bytes. Tokens, long branches, int and float
            // operands fall under the default of 4.
            i += op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                _ => 4,
            };
        }
    }
}
