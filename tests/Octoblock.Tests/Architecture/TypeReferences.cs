using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Octoblock.Tests.Architecture;

/// <summary>
/// Which of an assembly's own types each of its types uses, read from the built file: base types and
/// interfaces, fields, method signatures and locals, properties and events, attributes, and every
/// type, method and field a method body names (generic arguments included). Nested types count as
/// their outermost type.
/// </summary>
public sealed class TypeReferences
{
    /// <summary>Full name of each top-level type → the full names of the assembly's types it uses (itself left out).</summary>
    public readonly IReadOnlyDictionary<string, SortedSet<string>> Uses;
    /// <summary>Full name of each top-level type → its namespace.</summary>
    public readonly IReadOnlyDictionary<string, string> NamespaceOf;

    public TypeReferences(string assemblyPath)
    {
        using var stream = File.OpenRead(assemblyPath);
        using var pe = new PEReader(stream);
        var reader = pe.GetMetadataReader();
        var collector = new Collector(reader);
        var usesOf = new Dictionary<string, SortedSet<string>>();
        var namespaces = new Dictionary<string, string>();

        foreach (var handle in reader.TypeDefinitions)
        {
            var owner = collector.TopName(handle);
            if (owner == "<Module>" || owner.StartsWith("<", StringComparison.Ordinal)) continue;
            namespaces[owner] = collector.NamespaceOf(handle);
            if (!usesOf.TryGetValue(owner, out var set)) usesOf[owner] = set = new SortedSet<string>(StringComparer.Ordinal);
            collector.Into(set, owner);
            collector.TypeDefinition(handle, pe);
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
                if (!NamespaceOf.TryGetValue(target, out var to) || to == from) continue;
                if (!result.TryGetValue((from, to), out var lines)) result[(from, to)] = lines = new SortedSet<string>(StringComparer.Ordinal);
                lines.Add($"{type} → {target}");
            }
        }
        return result;
    }

    sealed class Collector : ISignatureTypeProvider<object?, object?>
    {
        static readonly OpCode[] oneByte = new OpCode[256], twoByte = new OpCode[256];

        static Collector()
        {
            foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
            {
                var op = (OpCode)f.GetValue(null)!;
                ushort v = (ushort)op.Value;
                if (op.Size == 1) oneByte[v] = op; else twoByte[v & 0xFF] = op;
            }
        }

        readonly MetadataReader reader;
        SortedSet<string> target = null!;
        string self = "";

        public Collector(MetadataReader reader) { this.reader = reader; }

        public void Into(SortedSet<string> set, string owner) { target = set; self = owner; }

        public string TopName(TypeDefinitionHandle handle)
        {
            var def = reader.GetTypeDefinition(handle);
            while (def.IsNested) def = reader.GetTypeDefinition(def.GetDeclaringType());
            var ns = reader.GetString(def.Namespace);
            var name = reader.GetString(def.Name);
            return ns.Length == 0 ? name : ns + "." + name;
        }

        public string NamespaceOf(TypeDefinitionHandle handle)
        {
            var def = reader.GetTypeDefinition(handle);
            while (def.IsNested) def = reader.GetTypeDefinition(def.GetDeclaringType());
            return reader.GetString(def.Namespace);
        }

        void Use(TypeDefinitionHandle handle)
        {
            var name = TopName(handle);
            if (name != self && !name.StartsWith("<", StringComparison.Ordinal)) target.Add(name);
        }

        public void TypeDefinition(TypeDefinitionHandle handle, PEReader pe)
        {
            var def = reader.GetTypeDefinition(handle);
            Entity(def.BaseType);
            foreach (var i in def.GetInterfaceImplementations()) Entity(reader.GetInterfaceImplementation(i).Interface);
            Attributes(def.GetCustomAttributes());
            foreach (var p in def.GetGenericParameters())
                foreach (var c in reader.GetGenericParameter(p).GetConstraints()) Entity(reader.GetGenericParameterConstraint(c).Type);
            foreach (var f in def.GetFields())
            {
                var field = reader.GetFieldDefinition(f);
                field.DecodeSignature(this, null);
                Attributes(field.GetCustomAttributes());
            }
            foreach (var p in def.GetProperties())
            {
                var property = reader.GetPropertyDefinition(p);
                property.DecodeSignature(this, null);
                Attributes(property.GetCustomAttributes());
            }
            foreach (var e in def.GetEvents())
            {
                var ev = reader.GetEventDefinition(e);
                Entity(ev.Type);
                Attributes(ev.GetCustomAttributes());
            }
            foreach (var m in def.GetMethods())
            {
                var method = reader.GetMethodDefinition(m);
                method.DecodeSignature(this, null);
                Attributes(method.GetCustomAttributes());
                foreach (var p in method.GetParameters()) Attributes(reader.GetParameter(p).GetCustomAttributes());
                if (method.RelativeVirtualAddress != 0) Body(pe.GetMethodBody(method.RelativeVirtualAddress));
            }
        }

        void Attributes(CustomAttributeHandleCollection attributes)
        {
            foreach (var a in attributes) Entity(reader.GetCustomAttribute(a).Constructor);
        }

        void Body(MethodBodyBlock body)
        {
            if (!body.LocalSignature.IsNil) reader.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(this, null);
            foreach (var region in body.ExceptionRegions) Entity(region.CatchType);
            var il = body.GetILReader();
            while (il.RemainingBytes > 0)
            {
                byte first = il.ReadByte();
                var op = first == 0xFE ? twoByte[il.ReadByte()] : oneByte[first];
                switch (op.OperandType)
                {
                    case OperandType.InlineNone: break;
                    case OperandType.ShortInlineBrTarget: case OperandType.ShortInlineI: case OperandType.ShortInlineVar: il.Offset += 1; break;
                    case OperandType.InlineVar: il.Offset += 2; break;
                    case OperandType.InlineI8: case OperandType.InlineR: il.Offset += 8; break;
                    case OperandType.InlineSwitch:
                        int targets = il.ReadInt32();
                        il.Offset += 4 * targets;
                        break;
                    case OperandType.InlineTok: case OperandType.InlineType: case OperandType.InlineMethod: case OperandType.InlineField:
                        Entity(MetadataTokens.EntityHandle(il.ReadInt32()));
                        break;
                    case OperandType.InlineSig:
                        reader.GetStandaloneSignature((StandaloneSignatureHandle)MetadataTokens.EntityHandle(il.ReadInt32())).DecodeMethodSignature(this, null);
                        break;
                    default: il.Offset += 4; break;
                }
            }
        }

        void Entity(EntityHandle handle)
        {
            if (handle.IsNil) return;
            switch (handle.Kind)
            {
                case HandleKind.TypeDefinition: Use((TypeDefinitionHandle)handle); break;
                case HandleKind.TypeSpecification: reader.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(this, null); break;
                case HandleKind.MethodDefinition:
                    var method = reader.GetMethodDefinition((MethodDefinitionHandle)handle);
                    Use(method.GetDeclaringType());
                    break;
                case HandleKind.FieldDefinition:
                    Use(reader.GetFieldDefinition((FieldDefinitionHandle)handle).GetDeclaringType());
                    break;
                case HandleKind.MemberReference:
                    var member = reader.GetMemberReference((MemberReferenceHandle)handle);
                    Entity(member.Parent);
                    if (member.GetKind() == MemberReferenceKind.Method) member.DecodeMethodSignature(this, null);
                    else member.DecodeFieldSignature(this, null);
                    break;
                case HandleKind.MethodSpecification:
                    var instantiation = reader.GetMethodSpecification((MethodSpecificationHandle)handle);
                    Entity(instantiation.Method);
                    instantiation.DecodeSignature(this, null);
                    break;
            }
        }

        public object? GetTypeFromDefinition(MetadataReader r, TypeDefinitionHandle handle, byte rawTypeKind) { Use(handle); return null; }
        public object? GetTypeFromReference(MetadataReader r, TypeReferenceHandle handle, byte rawTypeKind) => null;
        public object? GetTypeFromSpecification(MetadataReader r, object? context, TypeSpecificationHandle handle, byte rawTypeKind)
        {
            r.GetTypeSpecification(handle).DecodeSignature(this, context);
            return null;
        }
        public object? GetPrimitiveType(PrimitiveTypeCode typeCode) => null;
        public object? GetSZArrayType(object? elementType) => null;
        public object? GetArrayType(object? elementType, ArrayShape shape) => null;
        public object? GetByReferenceType(object? elementType) => null;
        public object? GetPointerType(object? elementType) => null;
        public object? GetPinnedType(object? elementType) => null;
        public object? GetGenericInstantiation(object? genericType, ImmutableArray<object?> typeArguments) => null;
        public object? GetGenericMethodParameter(object? context, int index) => null;
        public object? GetGenericTypeParameter(object? context, int index) => null;
        public object? GetFunctionPointerType(MethodSignature<object?> signature) => null;
        public object? GetModifiedType(object? modifier, object? unmodifiedType, bool isRequired) => null;
    }
}
