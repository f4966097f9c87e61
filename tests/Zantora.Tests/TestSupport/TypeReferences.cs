/*
 * Collects the set of types that one type depends on, by reflection for its declarations and by a
 * small IL decoder for its method bodies. Of walks the base type, interfaces, members and locals,
 * then feeds each body to Tokens, which steps through the byte code and resolves the metadata
 * tokens it meets. Whatever either finds passes through a local Add that reduces arrays and
 * generics to plain definitions. Nothing is kept between calls but the opcode table.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Zantora.Tests.TestSupport;

/// <summary>
/// The types a type names: in its base type, interfaces, fields, signatures, locals and the code of its
/// methods (every type, method and field token of the IL). Nested types (lambdas, iterators) count for
/// their own namespace, which is their outer type's.
/// </summary>
public static class TypeReferences
{
    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
    /// <summary>
    /// Built by reflecting over the static fields of OpCodes, so operand sizes come from the
    /// runtime's own list. The key is the signed 16-bit value: two-byte opcodes such as ceq
    /// (0xFE01) are negative here, and the lookup must cast the same way.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    public static IEnumerable<Type> Of(Type t)
    {
        var found = new HashSet<Type>();
        void Add(Type? r)
        {
            if (r == null) return;
            // An array, by-ref or pointer type counts as its element, so int[][] unwinds in two
            // steps to int.
            if (r.HasElementType) { Add(r.GetElementType()); return; }
            // List<Foo> yields Foo and then List<>. The open definition fails this test on the
            // second pass, which ends the recursion.
            if (r.IsGenericType && !r.IsGenericTypeDefinition)
            {
                foreach (var a in r.GetGenericArguments()) Add(a);
                Add(r.GetGenericTypeDefinition());
                return;
            }
            if (!r.IsGenericParameter) found.Add(r);
        }
        Add(t.BaseType);
        foreach (var i in t.GetInterfaces()) Add(i);
        foreach (var f in t.GetFields(All)) Add(f.FieldType);
        foreach (var p in t.GetProperties(All)) Add(p.PropertyType);
        foreach (var m in t.GetMethods(All).Cast<MethodBase>().Concat(t.GetConstructors(All)))
        {
            if (m is MethodInfo mi) Add(mi.ReturnType);
            foreach (var p in m.GetParameters()) Add(p.ParameterType);
            var body = m.GetMethodBody();
            // Abstract and extern methods have no IL, but their signatures have been added by now.
            if (body == null) continue;
            foreach (var l in body.LocalVariables) Add(l.LocalType);
            foreach (var member in Tokens(t, m, body.GetILAsByteArray()!))
            {
                if (member is Type type) { Add(type); continue; }
                Add(member.DeclaringType);
                if (member is MethodInfo called) { Add(called.ReturnType); foreach (var p in called.GetParameters()) Add(p.ParameterType); }
                if (member is FieldInfo field) Add(field.FieldType);
            }
        }
        return found;
    }

    private static IEnumerable<MemberInfo> Tokens(Type t, MethodBase m, byte[] il)
    {
        for (int pos = 0; pos < il.Length;)
        {
            short code = il[pos++];
            // 0xFE is a prefix: the opcode is this byte and the next one joined, so FE 01 becomes
            // 0xFE01.
            if (code == 0xFE) code = (short)(0xFE00 | il[pos++]);
            var op = OpCodesByValue[code];
            int size = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, pos),
                _ => 4,
            };
            if (op.OperandType is OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineType or OperandType.InlineTok)
            {
                // Tokens inside generic code can refer to type parameters, which resolve only when
                // the declaring type's and method's own arguments are given.
                var member = t.Module.ResolveMember(BitConverter.ToInt32(il, pos),
                    t.IsGenericType ? t.GetGenericArguments() : null, m.IsGenericMethod ? m.GetGenericArguments() : null);
                if (member != null) yield return member;
            }
            // The operand must be skipped exactly, or the next operand byte would be read as an
            // opcode. A switch with 3 targets takes 4 + 4 * 3 = 16 bytes.
            pos += size;
        }
    }
}
