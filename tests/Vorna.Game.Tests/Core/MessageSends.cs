/*
 * Finds message names by decoding method bodies instead of running them. Read passes each declared
 * method and constructor to Scan, which has Decode turn the bytes into instructions with their
 * stack effects. Scan then records string loads and, at send calls, asks NameArgument to walk back
 * over those effects to the instruction that supplied the name. Resolve turns method tokens into
 * methods for both Scan and StackEffect, and null from it means the call is not understood.
 */
using System.Reflection;
using System.Reflection.Emit;
using Vorna.Engine.Core;

namespace Vorna.Game.Tests.Core;

/// <summary>
/// Reads the compiled code of an assembly for by-name messages: the string constants loaded anywhere,
/// and, at each call of SendMessage/SendMessageUpwards/BroadcastMessage, the constant passed as the name.
/// </summary>
internal sealed class MessageSends
{
    /// <summary>
    /// Keyed by the opcode's signed 16-bit value, the same form Decode builds from one or two
    /// bytes.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(op => op.Value);

    private static readonly HashSet<string> SendMethods = ["SendMessage", "SendMessageUpwards", "BroadcastMessage"];

    /// <summary>Every string constant loaded by the code.</summary>
    public HashSet<string> Literals { get; } = [];

    /// <summary>Names given as a constant at a send call, with the method that sends them.</summary>
    public List<(string Name, string Sender)> NamedSends { get; } = [];

    public static MessageSends Read(params Assembly[] assemblies)
    {
        var sends = new MessageSends();
        foreach (var type in assemblies.SelectMany(a => a.GetTypes()))
        {
            const BindingFlags declared = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            // GetMethods leaves constructors out, so they are added; with the Static flag this
            // includes static constructors, where field initializers run.
            foreach (var method in type.GetMethods(declared).Cast<MethodBase>().Concat(type.GetConstructors(declared)))
                sends.Scan(method);
        }
        return sends;
    }

    /// <summary>
    /// Token is 0 unless the operand is a method or a string. Pops is -1 when the effect is
    /// unknown.
    /// </summary>
    private readonly record struct Instruction(OpCode Code, int Token, int Pops, int Pushes);

    private void Scan(MethodBase method)
    {
        var il = method.GetMethodBody()?.GetILAsByteArray();
        // Abstract and external methods have no body to read.
        if (il is null) return;
        var code = Decode(method, il);
        for (var i = 0; i < code.Count; i++)
        {
            if (code[i].Code == OpCodes.Ldstr) Literals.Add(method.Module.ResolveString(code[i].Token));
            // The name is the first parameter, so the parameters after it lie above it on the
            // stack: depth 0 for a call with the name alone, 1 with one further argument. A name
            // that is not loaded as a constant right there is skipped here, though Literals may
            // still hold it.
            if ((code[i].Code == OpCodes.Call || code[i].Code == OpCodes.Callvirt) && Resolve(method, code[i].Token) is MethodInfo callee && IsSend(callee)
                && NameArgument(code, i, callee.GetParameters().Length - 1) is { } at && code[at].Code == OpCodes.Ldstr)
                NamedSends.Add((method.Module.ResolveString(code[at].Token), $"{method.DeclaringType?.Name}.{method.Name}"));
        }
    }

    /// <summary>
    /// The declaring type is checked as well, so a method on another type that happens to share a
    /// name is not taken for a send.
    /// </summary>
    private static bool IsSend(MethodInfo m) =>
        SendMethods.Contains(m.Name) && (m.DeclaringType == typeof(Entity) || m.DeclaringType == typeof(Component));

    /// <summary>
    /// Walks back from a call to the instruction that pushed its name argument, which lies under
    /// <paramref name="depth"/> later arguments. Arguments are short straight-line expressions at
    /// these calls, so counting pops and pushes backwards finds it.
    /// </summary>
    private static int? NameArgument(List<Instruction> code, int call, int depth)
    {
        for (var i = call - 1; i >= 0; i--)
        {
            var ins = code[i];
            if (ins.Pops < 0) return null;
            if (depth < ins.Pushes)
            {
                // Both values left by dup are copies of one input, so the search goes on for
                // whatever pushed the value then on top.
                if (ins.Code != OpCodes.Dup) return i;
                depth = 0;
                continue;
            }
            depth += ins.Pops - ins.Pushes;
        }
        return null;
    }

    private static List<Instruction> Decode(MethodBase method, byte[] il)
    {
        var list = new List<Instruction>();
        for (var pc = 0; pc < il.Length;)
        {
            short value = il[pc++];
            // 0xFE introduces a two-byte opcode. The cast makes the result negative, as in
            // OpCode.Value: 0xFE 0x01 becomes -511.
            if (value == 0xFE) value = (short)(0xFE00 | il[pc++]);
            var op = OpCodesByValue[value];
            var token = op.OperandType is OperandType.InlineMethod or OperandType.InlineString ? BitConverter.ToInt32(il, pc) : 0;
            // The size must be exact, since one wrong step would make operand bytes read as
            // opcodes for the rest of the method.
            pc += OperandSize(op, il, pc);
            var (pops, pushes) = StackEffect(method, op, token);
            list.Add(new Instruction(op, token, pops, pushes));
        }
        return list;
    }

    /// <summary>
    /// A switch holds a count followed by one 4-byte target each, so three targets take 4 + 12 = 16
    /// bytes. The other kinds not named here take 4.
    /// </summary>
    private static int OperandSize(OpCode op, byte[] il, int pc) => op.OperandType switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, pc),
        _ => 4,
    };

    /// <summary>Values taken from and left on the stack; -1 pops where the walk cannot follow.</summary>
    private static (int Pops, int Pushes) StackEffect(MethodBase method, OpCode op, int token)
    {
        // Calls have no fixed stack effect; it follows from the callee's signature.
        if (op.StackBehaviourPop == StackBehaviour.Varpop || op.StackBehaviourPush == StackBehaviour.Varpush)
        {
            if (op == OpCodes.Ret) return (0, 0);
            if (op == OpCodes.Calli || Resolve(method, token) is not { } callee) return (-1, 0);
            var args = callee.GetParameters().Length;
            // The new object is pushed by the instruction itself, so unlike an instance call it
            // takes no receiver from the stack: two arguments give (2, 1).
            if (op == OpCodes.Newobj) return (args, 1);
            var returns = callee is MethodInfo m && m.ReturnType != typeof(void) ? 1 : 0;
            return (args + (callee.IsStatic ? 0 : 1), returns);
        }
        return (Count(op.StackBehaviourPop), Count(op.StackBehaviourPush));
    }

    /// <summary>
    /// The enum names join one part per value with underscores, so Popref_popi_popi counts as 3 and
    /// Push1_push1 as 2.
    /// </summary>
    private static int Count(StackBehaviour b) => b switch
    {
        StackBehaviour.Pop0 or StackBehaviour.Push0 => 0,
        _ => b.ToString().Split('_').Length,
    };

    private static MethodBase? Resolve(MethodBase method, int token)
    {
        try
        {
            // Inside generic code a token can refer to the type's or method's own parameters,
            // which resolve only when those arguments are supplied.
            var typeArgs = method.DeclaringType is { IsGenericType: true } t ? t.GetGenericArguments() : null;
            var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
            return method.Module.ResolveMethod(token, typeArgs, methodArgs);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }
}
