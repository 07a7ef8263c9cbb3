using System.Reflection;
using System.Reflection.Emit;

namespace AutoFare.Tests.FloorPlan;

/// <summary>
/// Which namespaces of an assembly use which, read from the built code: base types, interfaces,
/// fields, signatures, locals, attributes and every type, method and field a method body names.
/// </summary>
public static class Dependencies
{
    const BindingFlags Everything = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance |
                                    BindingFlags.Static | BindingFlags.DeclaredOnly;

    static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>Each type of the assembly (by full name) with the types of the same assembly it uses.</summary>
    public static Dictionary<Type, HashSet<Type>> TypeGraph(Assembly assembly)
    {
        var graph = new Dictionary<Type, HashSet<Type>>();
        foreach (var type in assembly.GetTypes())
        {
            var used = new HashSet<Type>();
            void Add(Type? t) => Collect(t, assembly, used);
            Add(type.BaseType);
            foreach (var i in type.GetInterfaces()) Add(i);
            foreach (var a in type.GetCustomAttributesData()) Add(a.AttributeType);
            foreach (var f in type.GetFields(Everything)) Add(f.FieldType);
            foreach (var p in type.GetProperties(Everything)) Add(p.PropertyType);
            foreach (var e in type.GetEvents(Everything)) Add(e.EventHandlerType);
            foreach (var m in type.GetMethods(Everything).Cast<MethodBase>().Concat(type.GetConstructors(Everything)))
            {
                if (m is MethodInfo mi) Add(mi.ReturnType);
                foreach (var p in m.GetParameters()) Add(p.ParameterType);
                foreach (var a in m.GetCustomAttributesData()) Add(a.AttributeType);
                Body(m, used, assembly);
            }
            used.Remove(type);
            graph[type] = used;
        }
        return graph;
    }

    /// <summary>The same, folded by a function that names each type's room (null leaves a type out).</summary>
    public static Dictionary<string, Dictionary<string, List<string>>> RoomGraph(Assembly assembly, Func<Type, string?> roomOf,
        Func<Type, Type, bool>? ignore = null)
    {
        var rooms = new Dictionary<string, Dictionary<string, List<string>>>();
        foreach (var (type, used) in TypeGraph(assembly))
        {
            if (roomOf(type) is not { } from) continue;
            if (!rooms.TryGetValue(from, out var edges)) rooms[from] = edges = new();
            foreach (var u in used)
            {
                if (roomOf(u) is not { } to || to == from) continue;
                if (ignore?.Invoke(Outer(type), Outer(u)) == true) continue;
                if (!edges.TryGetValue(to, out var why)) edges[to] = why = new();
                why.Add($"{Outer(type).FullName} uses {Outer(u).FullName}");
            }
        }
        return rooms;
    }

    /// <summary>The outermost declaring type (a closure or an iterator belongs to the type that wrote it).</summary>
    public static Type Outer(Type t)
    {
        while (t.DeclaringType is { } d) t = d;
        return t;
    }

    static void Collect(Type? t, Assembly assembly, HashSet<Type> into)
    {
        if (t is null || t.IsGenericParameter) return;
        if (t.HasElementType)
        {
            Collect(t.GetElementType(), assembly, into);
            return;
        }
        if (t.IsGenericType)
        {
            foreach (var a in t.GetGenericArguments()) Collect(a, assembly, into);
            if (!t.IsGenericTypeDefinition) t = t.GetGenericTypeDefinition();
        }
        if (t.Assembly == assembly) into.Add(t);
    }

    static void Body(MethodBase m, HashSet<Type> used, Assembly assembly)
    {
        MethodBody? body;
        try { body = m.GetMethodBody(); }
        catch (InvalidOperationException) { return; }
        if (body is null) return;
        foreach (var l in body.LocalVariables) Collect(l.LocalType, assembly, used);
        var il = body.GetILAsByteArray();
        if (il is null) return;
        var typeArgs = m.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        var module = m.Module;
        for (var i = 0; i < il.Length;)
        {
            short value = il[i++];
            if (value == 0xFE) value = unchecked((short)(0xFE00 | il[i++]));
            var op = OpCodesByValue[value];
            switch (op.OperandType)
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI8 or OperandType.InlineR: i += 8; break;
                case OperandType.InlineSwitch: i += 4 + 4 * BitConverter.ToInt32(il, i); break;
                case OperandType.InlineType or OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineTok:
                    Member(module, BitConverter.ToInt32(il, i), typeArgs, methodArgs, used, assembly);
                    i += 4;
                    break;
                default: i += 4; break;
            }
        }
    }

    static void Member(Module module, int token, Type[]? typeArgs, Type[]? methodArgs, HashSet<Type> used, Assembly assembly)
    {
        MemberInfo? member;
        try { member = module.ResolveMember(token, typeArgs, methodArgs); }
        catch (ArgumentException) { return; }
        switch (member)
        {
            case Type t: Collect(t, assembly, used); break;
            case MethodBase mb:
                Collect(mb.DeclaringType, assembly, used);
                if (mb.IsGenericMethod) foreach (var a in mb.GetGenericArguments()) Collect(a, assembly, used);
                break;
            case FieldInfo f:
                Collect(f.DeclaringType, assembly, used);
                break;
        }
    }
}
