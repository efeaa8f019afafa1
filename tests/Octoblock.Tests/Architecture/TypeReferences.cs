/*
 * Builds the whole map in the constructor, which visits the assembly's types one by one and passes
 * each to Definition. Definition reads the declared members and sends methods and constructors to
 * Method, which walks their IL and hands metadata tokens to Token. All of these end in Use, which
 * adds to the set in target under the name in self, so both fields must be set before Definition
 * runs. BetweenNamespaces then regroups the finished map without reading the assembly again.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Octoblock.Tests.Architecture;

/// <summary>
/// Which of an assembly's own types each of its types uses, read from the loaded assembly: base types
/// and interfaces, generic constraints, fields, method signatures and locals, properties and events,
/// attributes, and every type, method and field a method body names (generic arguments included).
/// Nested types count as their outermost type.
/// </summary>
public sealed class TypeReferences
{
    /// <summary>Full name of each top-level type → the full names of the assembly's types it uses (itself left out).</summary>
    public readonly IReadOnlyDictionary<string, SortedSet<string>> Uses;
    /// <summary>Full name of each top-level type → its namespace.</summary>
    public readonly IReadOnlyDictionary<string, string> NamespaceOf;

    /// <summary>
    /// DeclaredOnly leaves inherited members to the type that declares them.
    /// </summary>
    const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Opcode lookup by byte value. Two-byte opcodes share the prefix 0xFE and are indexed by their
    /// second byte: ret (0x2A) is OneByte[0x2A], ceq (0xFE01) is TwoByte[0x01].
    /// </summary>
    static readonly OpCode[] OneByte = new OpCode[256], TwoByte = new OpCode[256];

    static TypeReferences()
    {
        foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            var op = (OpCode)f.GetValue(null)!;
            // Value is a signed short, negative for the two-byte opcodes; the cast gives back the
            // plain bit pattern.
            ushort v = (ushort)op.Value;
            if (op.Size == 1) OneByte[v] = op; else TwoByte[v & 0xFF] = op;
        }
    }

    readonly Assembly assembly;
    /// <summary>
    /// The set and the name of the type being read; Use writes to the one and compares with the
    /// other.
    /// </summary>
    SortedSet<string> target = null!;
    string self = "";

    public TypeReferences(Assembly assembly)
    {
        this.assembly = assembly;
        var usesOf = new Dictionary<string, SortedSet<string>>();
        var namespaces = new Dictionary<string, string>();
        foreach (var type in assembly.GetTypes())
        {
            var top = Outermost(type);
            var owner = top.FullName ?? top.Name;
            // A name opening with an angle bracket cannot be written in C# source, so such a type
            // gets no entry. Use applies the same test to the types it records.
            if (owner.StartsWith("<", StringComparison.Ordinal)) continue;
            namespaces[owner] = top.Namespace ?? "";
            // GetTypes also returns nested types, so an owner can come up several times and its
            // set must be reused, not replaced.
            if (!usesOf.TryGetValue(owner, out var set)) usesOf[owner] = set = new SortedSet<string>(StringComparer.Ordinal);
            target = set;
            self = owner;
            Definition(type);
        }
        Uses = usesOf;
        NamespaceOf = namespaces;
    }

    /// <summary>The assembly's types a namespace's types use in another namespace: (from, to) → "FromType → ToType" lines.</summary>
    public SortedDictionary<(string from, string to), SortedSet<string>> BetweenNamespaces()
    {
        var result = new SortedDictionary<(string, string), SortedSet<string>>();
        foreach (var (type, used) in Uses)
        {
            var from = NamespaceOf[type];
            foreach (var target in used)
            {
                // Uses within one namespace are left out, since only crossings are wanted.
                if (!NamespaceOf.TryGetValue(target, out var to) || to == from) continue;
                if (!result.TryGetValue((from, to), out var lines)) result[(from, to)] = lines = new SortedSet<string>(StringComparer.Ordinal);
                lines.Add($"{type} → {target}");
            }
        }
        return result;
    }

    /// <summary>
    /// Lambda closures and iterator bodies live in nested types, so folding them outward credits
    /// their uses to the class that holds them.
    /// </summary>
    static Type Outermost(Type t)
    {
        while (t.DeclaringType != null) t = t.DeclaringType;
        return t;
    }

    /// <summary>A type as a signature names it: the type itself, what it is an array or reference of, its generic arguments.</summary>
    void Use(Type? t)
    {
        // A generic parameter is no type of its own; Definition and Method read its constraints
        // instead.
        if (t == null || t.IsGenericParameter) return;
        // Arrays, references and pointers are peeled one layer per call, so an array of arrays
        // ends at its innermost element.
        if (t.HasElementType) { Use(t.GetElementType()); return; }
        if (t.IsGenericType && !t.IsGenericTypeDefinition)
        {
            // The arguments are visited before the assembly check because the outer type may be
            // foreign: for a List of Foo, List is dropped below but Foo is recorded.
            foreach (var a in t.GetGenericArguments()) Use(a);
            t = t.GetGenericTypeDefinition();
        }
        if (t.Assembly != assembly) return;
        var top = Outermost(t);
        var name = top.FullName ?? top.Name;
        if (name != self && !name.StartsWith("<", StringComparison.Ordinal)) target.Add(name);
    }

    void Attributes(IEnumerable<CustomAttributeData> attributes)
    {
        foreach (var a in attributes)
        {
            Use(a.AttributeType);
            // A typeof given to an attribute counts as a use of that type.
            foreach (var arg in a.ConstructorArguments) if (arg.Value is Type t) Use(t);
            foreach (var arg in a.NamedArguments) if (arg.TypedValue.Value is Type t) Use(t);
        }
    }

    void Definition(Type type)
    {
        Use(type.BaseType);
        // GetInterfaces also returns interfaces inherited from base types, so those count for this
        // type too.
        foreach (var i in type.GetInterfaces()) Use(i);
        Attributes(type.CustomAttributes);
        if (type.IsGenericTypeDefinition)
            foreach (var p in type.GetGenericArguments())
                foreach (var c in p.GetGenericParameterConstraints()) Use(c);
        foreach (var f in type.GetFields(Declared))
        {
            Use(f.FieldType);
            Attributes(f.CustomAttributes);
        }
        foreach (var p in type.GetProperties(Declared))
        {
            Use(p.PropertyType);
            Attributes(p.CustomAttributes);
        }
        foreach (var e in type.GetEvents(Declared))
        {
            Use(e.EventHandlerType);
            Attributes(e.CustomAttributes);
        }
        // The Static flag brings in the static constructor as well.
        foreach (var m in type.GetConstructors(Declared)) Method(m);
        // Property and event accessors are among these methods, so their bodies are read here.
        foreach (var m in type.GetMethods(Declared))
        {
            // Read here because MethodBase, which Method takes, has no return type.
            Use(m.ReturnType);
            Method(m);
        }
    }

    void Method(MethodBase m)
    {
        Attributes(m.CustomAttributes);
        foreach (var p in m.GetParameters())
        {
            Use(p.ParameterType);
            Attributes(p.CustomAttributes);
        }
        if (m.IsGenericMethodDefinition)
            foreach (var p in m.GetGenericArguments())
                foreach (var c in p.GetGenericParameterConstraints()) Use(c);
        var body = m.GetMethodBody();
        // Abstract methods have a signature but no body.
        if (body == null) return;
        foreach (var local in body.LocalVariables) Use(local.LocalType);
        // Finally, fault and filter clauses name no exception type.
        foreach (var clause in body.ExceptionHandlingClauses)
            if (clause.Flags == ExceptionHandlingClauseOptions.Clause) Use(clause.CatchType);
        var il = body.GetILAsByteArray();
        if (il == null) return;
        // A token in generic code can refer to a type parameter by position, and resolving it
        // needs these arguments as context.
        var typeArguments = m.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArguments = m.IsGenericMethod ? m.GetGenericArguments() : null;
        int at = 0;
        // Each pass reads one opcode and must skip its operand exactly; one wrong size and operand
        // bytes would be taken for opcodes from there on. A call is 1 + 4 bytes, the long form of
        // ldarg 2 + 2.
        while (at < il.Length)
        {
            byte first = il[at++];
            var op = first == 0xFE ? TwoByte[il[at++]] : OneByte[first];
            switch (op.OperandType)
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget: case OperandType.ShortInlineI: case OperandType.ShortInlineVar: at += 1; break;
                case OperandType.InlineVar: at += 2; break;
                case OperandType.InlineI8: case OperandType.InlineR: at += 8; break;
                case OperandType.InlineSwitch:
                    // A switch holds a count and then one 4-byte offset per target: three targets
                    // take 4 + 12 = 16 bytes.
                    int targets = BitConverter.ToInt32(il, at);
                    at += 4 + 4 * targets;
                    break;
                case OperandType.InlineTok: case OperandType.InlineType: case OperandType.InlineMethod: case OperandType.InlineField:
                    Token(m.Module, BitConverter.ToInt32(il, at), typeArguments, methodArguments);
                    at += 4;
                    break;
                // Branch targets, numbers, strings and an indirect call's signature (the game makes none).
                default: at += 4; break;
            }
        }
    }

    /// <summary>A type, method or field a body names: the type it is or belongs to, and the types of its signature.</summary>
    void Token(Module module, int token, Type[]? typeArguments, Type[]? methodArguments)
    {
        MemberInfo? member;
        // A token that cannot be resolved in this context adds no use, and the walk goes on.
        try { member = module.ResolveMember(token, typeArguments, methodArguments); }
        catch (ArgumentException) { return; }
        switch (member)
        {
            case Type t: Use(t); break;
            case FieldInfo f:
                Use(f.DeclaringType);
                Use(f.FieldType);
                break;
            // Covers constructors too, which have no return type and so skip the inner block.
            case MethodBase mb:
                Use(mb.DeclaringType);
                if (mb is MethodInfo mi)
                {
                    Use(mi.ReturnType);
                    // In a call such as GetComponent, the requested type may appear only as a
                    // generic argument.
                    if (mi.IsGenericMethod) foreach (var a in mi.GetGenericArguments()) Use(a);
                }
                foreach (var p in mb.GetParameters()) Use(p.ParameterType);
                break;
        }
    }
}
