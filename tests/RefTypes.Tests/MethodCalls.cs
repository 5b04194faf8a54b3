/*
 * Lists the methods that a compiled method refers to, so that tests can check what its code calls.
 * Of reads the raw IL bytes and steps from one instruction to the next: it looks up the opcode,
 * records a method operand if there is one, and skips the operand by the length OperandSize gives.
 * One wrong length would make every later byte be misread.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Korvane.Launcher.Tests;

/// <summary>The methods that a method's IL calls, in order, read by walking its instructions.</summary>
internal static class MethodCalls
{
    /// <summary>
    /// Opcode values are signed shorts, so two-byte codes are negative; the cast to ushort makes
    /// them match the keys built in Of.
    /// </summary>
    private static readonly Dictionary<ushort, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => (ushort)o.Value);

    /// <summary>
    /// The name must belong to a single method with a body: overloads make the lookup throw, and a
    /// missing method or body fails on the null.
    /// </summary>
    public static List<MethodBase> Of(Type type, string methodName)
    {
        MethodInfo method = type.GetMethod(methodName, BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)!;
        byte[] il = method.GetMethodBody()!.GetILAsByteArray()!;
        var calls = new List<MethodBase>();
        int at = 0;
        while (at < il.Length)
        {
            // 0xFE introduces a two-byte opcode: FE 01 becomes 0xFE01 and advances by 2, while a
            // plain 0x28 advances by 1.
            ushort value = il[at] == 0xFE ? (ushort)(0xFE00 | il[at + 1]) : il[at];
            at += il[at] == 0xFE ? 2 : 1;
            OpCode code = OpCodesByValue[value];
            // This operand type also covers newobj and ldftn, so constructors and methods turned
            // into delegates are listed beside ordinary calls.
            if (code.OperandType == OperandType.InlineMethod)
                calls.Add(method.Module.ResolveMethod(BitConverter.ToInt32(il, at))!);
            at += OperandSize(code.OperandType, il, at);
        }

        return calls;
    }

    /// <summary>
    /// Expects the position just after the opcode. A switch stores a count and then one four-byte
    /// target for each case, so three cases take 4 + 12 = 16 bytes. The default of 4 covers tokens,
    /// long branches, 32-bit integers and single floats.
    /// </summary>
    private static int OperandSize(OperandType type, byte[] il, int at) => type switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => 4 + (4 * BitConverter.ToInt32(il, at)),
        _ => 4,
    };
}
