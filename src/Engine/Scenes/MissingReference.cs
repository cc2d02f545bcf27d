using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;

namespace Gatebreaker.Engine.Scenes;

/// <summary>
/// Says which reference a null-reference fault in a component's step tripped over: the unset
/// object or component field of the component that the faulting code read last, and the source
/// line where the build carries line information. Runs only when a fault happened.
/// </summary>
internal static class MissingReference
{
    private static readonly Dictionary<short, OpCode> Codes = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    // A step that trips every frame is described once per place.
    private static readonly ConcurrentDictionary<(Module, int, int), (int Start, int End)?> Statements = new();

    /// <summary>"missing reference: field "missil" is not set (velocidade.Frame.cs:15)", as far as it can be told.</summary>
    public static string Describe(Component component, NullReferenceException fault)
    {
        var type = component.GetType();
        var unset = UnsetFields(component, type);
        var frame = FaultingFrame(fault, type);
        // Without a frame in the class (a fault deep in the engine) a lone unset field is the likely one.
        var field = frame is null ? unset.Count == 1 ? unset[0] : null : ReadBeforeFault(frame, unset);

        var text = "missing reference";
        if (field is not null) text += $": field \"{field.Name}\" is not set";
        else if (frame is null && unset.Count > 1) text += $": one of the unset fields {string.Join(", ", unset.Select(f => $"\"{f.Name}\""))}";
        if (frame?.GetFileName() is { } file && frame.GetFileLineNumber() > 0)
            text += $" ({Path.GetFileName(file)}:{frame.GetFileLineNumber()})";
        return text;
    }

    /// <summary>The component's object and component fields that hold null, public ones first.</summary>
    private static List<FieldInfo> UnsetFields(Component component, Type type)
    {
        var found = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if ((f.FieldType == typeof(SceneObject) || typeof(Component).IsAssignableFrom(f.FieldType)) && f.GetValue(component) is null)
                    found.Add(f);
        return [.. found.OrderBy(f => f.IsPublic ? 0 : 1)];
    }

    /// <summary>The innermost frame of the fault inside the component's class (its own methods, lambdas and sequences).</summary>
    private static StackFrame? FaultingFrame(Exception fault, Type type)
    {
        foreach (var frame in new StackTrace(fault, fNeedFileInfo: true).GetFrames())
        {
            for (var t = frame.GetMethod()?.DeclaringType; t is not null; t = t.DeclaringType)
                if (t == type) return frame;
        }
        return null;
    }

    /// <summary>
    /// The unset field that the faulting statement loads first: its own range of instructions where
    /// the build carries line information, else from the instruction the fault maps to on (which is
    /// where its statement starts in an optimised build). Null when the statement loads none: the
    /// null came from elsewhere (a call that found nothing).
    /// </summary>
    private static FieldInfo? ReadBeforeFault(StackFrame frame, List<FieldInfo> unset)
    {
        if (frame.GetMethod() is not MethodInfo method || method.GetMethodBody()?.GetILAsByteArray() is not { } il) return null;
        var at = frame.GetILOffset();
        if (at < 0) return null;
        var (from, to) = Statements.GetOrAdd((method.Module, method.MetadataToken, at), key => Statement(method, key.Item3)) ?? (at, il.Length);
        try
        {
            var i = 0;
            while (i < il.Length && i < to)
            {
                var start = i;
                short value = il[i++];
                if (value == 0xFE && i < il.Length) value = unchecked((short)(0xFE00 | il[i++]));
                if (!Codes.TryGetValue(value, out var code)) return null;
                var size = OperandSize(code.OperandType, il, i);
                if (start >= from && (code == OpCodes.Ldfld || code == OpCodes.Ldflda))
                {
                    var token = BitConverter.ToInt32(il, i);
                    var field = method.Module.ResolveField(token, method.DeclaringType?.GetGenericArguments(), method.GetGenericArguments());
                    var match = unset.FirstOrDefault(f => f.Name == field?.Name && f.DeclaringType == field.DeclaringType);
                    if (match is not null) return match;
                }
                i += size;
            }
        }
        catch (Exception e) when (e is ArgumentException or BadImageFormatException or IndexOutOfRangeException)
        {
            // An unreadable body only costs the field's name.
        }
        return null;
    }

    /// <summary>The instructions of the statement holding <paramref name="offset"/>, from the build's portable symbols next to it.</summary>
    private static (int Start, int End)? Statement(MethodInfo method, int offset)
    {
        try
        {
            var location = method.Module.Assembly.Location;
            if (location.Length == 0) return null;
            var pdb = Path.ChangeExtension(location, ".pdb");
            if (!File.Exists(pdb)) return null;
            using var stream = File.OpenRead(pdb);
            using var provider = MetadataReaderProvider.FromPortablePdbStream(stream);
            var reader = provider.GetMetadataReader();
            var handle = MetadataTokens.MethodDefinitionHandle(method.MetadataToken).ToDebugInformationHandle();
            var points = reader.GetMethodDebugInformation(handle).GetSequencePoints().Select(p => p.Offset).Distinct().Order().ToList();
            var start = points.LastOrDefault(p => p <= offset, -1);
            if (start < 0) return null;
            var end = points.FirstOrDefault(p => p > start, int.MaxValue);
            return (start, end);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }

    private static int OperandSize(OperandType type, byte[] il, int at) => type switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, at),
        _ => 4,
    };
}
