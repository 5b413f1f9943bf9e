/*
 * Finds what a type depends on by reading its metadata and decoding the IL of its methods. Of
 * walks the base type, interfaces, fields, properties, methods and constructors; it passes
 * signature types through Flatten and method bodies through Body. The results are lazy and may
 * repeat, so callers remove duplicates themselves. ArchitectureTests uses them to check the
 * borders between subsystems.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Glint.App.Tests.Architecture;

/// <summary>What a type uses: the types of its signatures and the members and types its method bodies name.</summary>
public static class References
{
    /// <summary>
    /// DeclaredOnly leaves out inherited members, so a use is reported for the type that contains
    /// it and not again for its subclasses.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Maps opcode values to their descriptions, read from the public fields of OpCodes. The key is
    /// a signed short, so two-byte opcodes are negative: ceq, 0xFE01, is stored as -511.
    /// </summary>
    private static readonly Dictionary<short, OpCode> Codes = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>Every member (method, constructor, field, type) that <paramref name="type"/> refers to, with the place it does.</summary>
    public static IEnumerable<(MemberInfo used, string where)> Of(Type type)
    {
        if (type.BaseType is { } b) foreach (var t in Flatten(b)) yield return (t, "base type");
        // GetInterfaces also returns interfaces inherited from the base type or from other
        // interfaces, so these are reported here as well.
        foreach (var i in type.GetInterfaces()) foreach (var t in Flatten(i)) yield return (t, "interface");
        foreach (var f in type.GetFields(Declared))
            foreach (var t in Flatten(f.FieldType)) yield return (t, f.Name);
        foreach (var p in type.GetProperties(Declared))
            foreach (var t in Flatten(p.PropertyType)) yield return (t, p.Name);
        foreach (var m in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            if (m is MethodInfo mi) foreach (var t in Flatten(mi.ReturnType)) yield return (t, m.Name);
            foreach (var p in m.GetParameters()) foreach (var t in Flatten(p.ParameterType)) yield return (t, m.Name);
            foreach (var used in Body(m)) yield return (used, m.Name);
        }
    }

    /// <summary>A type with its element and generic argument types.</summary>
    public static IEnumerable<Type> Flatten(Type t)
    {
        // Arrays, pointers and by-reference types are peeled down to what they hold, so Foo[]
        // yields Foo.
        if (t.HasElementType) { foreach (var e in Flatten(t.GetElementType()!)) yield return e; yield break; }
        if (t.IsGenericParameter) yield break;
        // Yields the open definition and then the arguments: Dictionary<string, Foo[]> gives
        // Dictionary<,>, string and Foo. Generic parameters such as T yield nothing.
        yield return t.IsGenericType ? t.GetGenericTypeDefinition() : t;
        if (t.IsGenericType) foreach (var a in t.GetGenericArguments()) foreach (var x in Flatten(a)) yield return x;
    }

    /// <summary>The members and types named by the IL of <paramref name="method"/>.</summary>
    public static IEnumerable<MemberInfo> Body(MethodBase method)
    {
        byte[]? il;
        // Abstract and extern methods have no IL body and end up as null. The bytes are fetched
        // before anything is yielded, because C# allows no yield return inside a try with a catch.
        try { il = method.GetMethodBody()?.GetILAsByteArray(); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException) { il = null; }
        if (il is null) yield break;
        // Tokens inside generic code may refer to type parameters, and ResolveMember needs these
        // arguments to resolve them. Constructors have no generic arguments of their own, hence
        // the test for MethodInfo.
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method is MethodInfo { IsGenericMethod: true } g ? g.GetGenericArguments() : null;
        int i = 0;
        while (i < il.Length)
        {
            short value = il[i++];
            // 0xFE announces a two-byte opcode. The bytes FE 01 combine to 0xFE01, which wraps to
            // -511 and matches the key in Codes.
            if (value == 0xFE) value = unchecked((short)(0xFE00 | il[i++]));
            var op = Codes[value];
            // Each case must advance i by the exact operand size. One byte too many or too few,
            // and operand bytes would be read as opcodes from there on.
            switch (op.OperandType)
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI or OperandType.InlineBrTarget or OperandType.InlineSig or OperandType.InlineString or OperandType.ShortInlineR: i += 4; break;
                case OperandType.InlineI8 or OperandType.InlineR: i += 8; break;
                // The operand is a count followed by that many 4-byte targets: a count of 3 takes
                // 4 + 4 × 3 = 16 bytes.
                case OperandType.InlineSwitch: i += 4 + 4 * BitConverter.ToInt32(il, i); break;
                case OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineType or OperandType.InlineTok:
                    int token = BitConverter.ToInt32(il, i);
                    i += 4;
                    // Declared outside the try so that the yield can follow it. A token that
                    // cannot be resolved leaves it null and is skipped.
                    MemberInfo? used = null;
                    try { used = method.Module.ResolveMember(token, typeArgs, methodArgs); }
                    catch (ArgumentException) { }
                    // Members are yielded as resolved, without Flatten, so a generic type may
                    // arrive closed; the caller reduces it to its definition.
                    if (used is not null) yield return used;
                    break;
                // An operand kind not listed above has an unknown size here, so decoding stops
                // with an error and does not go on out of step.
                default: throw new InvalidOperationException($"unknown operand type {op.OperandType}");
            }
        }
    }
}
