/*
 * Maps each outermost type of a compiled assembly to the full names of the types it uses. Of opens
 * the file and Collect walks the type definitions, gathering base types, interfaces, signatures
 * and method bodies into one set per outermost type. AddBody steps through the IL, with ReadOpCode
 * and OperandSize finding where each instruction ends, and hands the tokens to AddEntity, which
 * turns them into names. Signatures go through NameProvider, which calls back into NameOf, so both
 * routes spell a type alike. The walk must finish before the PE reader is disposed.
 */
using System.Collections.Immutable;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Quillmere.Tests.Architecture;

/// <summary>
/// Which types each type of an assembly refers to, read from the compiled assembly itself: base types,
/// interfaces, field and method signatures, and every type, method and field token in the method bodies
/// (compiler-made closures and iterators count for the type that declares them). Names are full names
/// ("Namespace.Type"); nested types are named by their outermost type.
/// </summary>
internal sealed class TypeReferences
{
    private readonly MetadataReader reader;
    /// <summary>
    /// Owns the file stream and the memory that the metadata reader and the method bodies point
    /// into.
    /// </summary>
    private readonly PEReader pe;
    private readonly NameProvider names;

    private TypeReferences(string assemblyPath)
    {
        pe = new PEReader(File.OpenRead(assemblyPath));
        reader = pe.GetMetadataReader();
        names = new NameProvider(this);
    }

    /// <summary>For every outermost type of the assembly, the full names of the types it refers to.</summary>
    public static Dictionary<string, HashSet<string>> Of(string assemblyPath)
    {
        var refs = new TypeReferences(assemblyPath);
        // Collect returns a finished dictionary of strings, not a lazy query, so nothing reads the
        // image after this disposal.
        using (refs.pe) return refs.Collect();
    }

    private Dictionary<string, HashSet<string>> Collect()
    {
        var result = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var handle in reader.TypeDefinitions)
        {
            var owner = NameOf(handle);
            // The pseudo-type that holds module-level members; it is not a declared type.
            if (owner == "<Module>") continue;
            // A nested type resolves to its outermost type's name, so it adds to the set already
            // made for that owner instead of replacing it.
            if (!result.TryGetValue(owner, out var used)) result[owner] = used = new HashSet<string>(StringComparer.Ordinal);
            var type = reader.GetTypeDefinition(handle);
            // Interfaces have no base type, which shows as a nil handle.
            if (!type.BaseType.IsNil) AddEntity(type.BaseType, used);
            foreach (var i in type.GetInterfaceImplementations()) AddEntity(reader.GetInterfaceImplementation(i).Interface, used);
            foreach (var f in type.GetFields()) used.UnionWith(reader.GetFieldDefinition(f).DecodeSignature(names, null));
            foreach (var m in type.GetMethods())
            {
                var method = reader.GetMethodDefinition(m);
                var signature = method.DecodeSignature(names, null);
                used.UnionWith(signature.ReturnType);
                foreach (var p in signature.ParameterTypes) used.UnionWith(p);
                // An address of 0 means there is no IL to read, as for abstract and interface
                // methods.
                if (method.RelativeVirtualAddress != 0) AddBody(pe.GetMethodBody(method.RelativeVirtualAddress), used);
            }
            // Nested types, calls to own methods and uses of own fields all name the owner itself;
            // removing it here leaves only references to other types.
            used.Remove(owner);
        }
        return result;
    }

    /// <summary>
    /// Adds the types of the local variables, then scans the instructions from start to end. Each
    /// operand must be skipped by its exact size, or the bytes after it would be taken for opcodes.
    /// </summary>
    private void AddBody(MethodBodyBlock body, HashSet<string> used)
    {
        // A body without locals has no local signature to decode.
        if (!body.LocalSignature.IsNil)
            foreach (var local in reader.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(names, null))
                used.UnionWith(local);
        var il = body.GetILReader();
        while (il.RemainingBytes > 0)
        {
            var op = ReadOpCode(ref il);
            switch (OperandSize(op))
            {
                case OperandKind.Token:
                    var token = il.ReadInt32();
                    // The top byte of a token is its metadata table, and HandleKind uses the same
                    // numbers: 0x0A000005 >> 24 is 0x0A, a MemberReference. The filter below drops
                    // tokens that name no type or member, such as the string token of ldstr
                    // (0x70).
                    var kind = (HandleKind)(token >> 24);
                    if (kind is HandleKind.TypeDefinition or HandleKind.TypeReference or HandleKind.TypeSpecification
                        or HandleKind.MethodDefinition or HandleKind.MemberReference or HandleKind.FieldDefinition
                        or HandleKind.MethodSpecification)
                        AddEntity(MetadataTokens.EntityHandle(token), used);
                    break;
                case OperandKind.Switch:
                    var count = il.ReadInt32();
                    // The branch count is followed by that many 4-byte offsets, so a switch with 3
                    // targets skips 12 bytes after the count.
                    il.Offset += count * 4;
                    break;
                case OperandKind.Bytes1: il.Offset += 1; break;
                case OperandKind.Bytes2: il.Offset += 2; break;
                case OperandKind.Bytes4: il.Offset += 4; break;
                case OperandKind.Bytes8: il.Offset += 8; break;
            }
        }
    }

    /// <summary>
    /// Reduces a handle to type names. A method or field counts for the type that declares it, and
    /// wrapped handles are unpacked by recursion or by decoding their signature.
    /// </summary>
    private void AddEntity(EntityHandle handle, HashSet<string> used)
    {
        switch (handle.Kind)
        {
            case HandleKind.TypeDefinition:
                used.Add(NameOf((TypeDefinitionHandle)handle));
                break;
            case HandleKind.TypeReference:
                used.Add(NameOf((TypeReferenceHandle)handle));
                break;
            case HandleKind.TypeSpecification:
                // A constructed type, such as an array or List<Foo>, has no name of its own, so
                // its signature supplies the names of its parts.
                used.UnionWith(reader.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(names, null));
                break;
            case HandleKind.MethodDefinition:
                used.Add(NameOf(reader.GetMethodDefinition((MethodDefinitionHandle)handle).GetDeclaringType()));
                break;
            case HandleKind.FieldDefinition:
                used.Add(NameOf(reader.GetFieldDefinition((FieldDefinitionHandle)handle).GetDeclaringType()));
                break;
            case HandleKind.MemberReference:
                var member = reader.GetMemberReference((MemberReferenceHandle)handle);
                // The parent can be a type reference or a constructed generic type, hence the
                // recursion. A module parent marks a global function, which has no declaring type
                // to name.
                if (!member.Parent.IsNil && member.Parent.Kind != HandleKind.ModuleReference) AddEntity(member.Parent, used);
                if (member.GetKind() == MemberReferenceKind.Field) used.UnionWith(member.DecodeFieldSignature(names, null));
                break;
            case HandleKind.MethodSpecification:
                var instantiation = reader.GetMethodSpecification((MethodSpecificationHandle)handle);
                // A call such as Make<Foo>() yields the type that declares Make and then, from the
                // type arguments, Foo.
                AddEntity(instantiation.Method, used);
                foreach (var t in instantiation.DecodeSignature(names, null)) used.UnionWith(t);
                break;
        }
    }

    private string NameOf(TypeDefinitionHandle handle)
    {
        // Metadata stores the namespace on the outermost type, so the walk outwards must come
        // before the name is built.
        var type = reader.GetTypeDefinition(handle);
        while (type.IsNested) type = reader.GetTypeDefinition(type.GetDeclaringType());
        return Full(reader.GetString(type.Namespace), reader.GetString(type.Name));
    }

    private string NameOf(TypeReferenceHandle handle)
    {
        // For a nested reference the resolution scope is the enclosing type's reference; the walk
        // ends when the scope is something else, such as an assembly.
        var type = reader.GetTypeReference(handle);
        while (type.ResolutionScope.Kind == HandleKind.TypeReference) type = reader.GetTypeReference((TypeReferenceHandle)type.ResolutionScope);
        return Full(reader.GetString(type.Namespace), reader.GetString(type.Name));
    }

    private static string Full(string ns, string name) => ns.Length == 0 ? name : ns + "." + name;

    /// <summary>Decodes signatures into the set of named types they mention.</summary>
    private sealed class NameProvider(TypeReferences owner) : ISignatureTypeProvider<ImmutableHashSet<string>, object?>
    {
        /// <summary>
        /// Primitives and generic parameters add no names. Signatures encode int, string and object
        /// as primitives, so a string field adds nothing here.
        /// </summary>
        private static readonly ImmutableHashSet<string> None = ImmutableHashSet<string>.Empty;

        public ImmutableHashSet<string> GetPrimitiveType(PrimitiveTypeCode typeCode) => None;

        public ImmutableHashSet<string> GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => [owner.NameOf(handle)];

        public ImmutableHashSet<string> GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => [owner.NameOf(handle)];

        /// <summary>
        /// Decodes the nested signature with this same provider, so its names join the result like
        /// those of any other part.
        /// </summary>
        public ImmutableHashSet<string> GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind) =>
            reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);

        public ImmutableHashSet<string> GetSZArrayType(ImmutableHashSet<string> elementType) => elementType;

        public ImmutableHashSet<string> GetArrayType(ImmutableHashSet<string> elementType, ArrayShape shape) => elementType;

        public ImmutableHashSet<string> GetByReferenceType(ImmutableHashSet<string> elementType) => elementType;

        public ImmutableHashSet<string> GetPointerType(ImmutableHashSet<string> elementType) => elementType;

        public ImmutableHashSet<string> GetPinnedType(ImmutableHashSet<string> elementType) => elementType;

        /// <summary>
        /// Joins the generic type with its arguments: Dictionary&lt;string, List&lt;Foo&gt;&gt;
        /// gives Dictionary`2, List`1 and Foo.
        /// </summary>
        public ImmutableHashSet<string> GetGenericInstantiation(ImmutableHashSet<string> genericType, ImmutableArray<ImmutableHashSet<string>> typeArguments) =>
            typeArguments.Aggregate(genericType, (all, t) => all.Union(t));

        /// <summary>
        /// The placeholder is not resolved to an argument, which is why callers can pass null as
        /// the generic context.
        /// </summary>
        public ImmutableHashSet<string> GetGenericMethodParameter(object? genericContext, int index) => None;

        public ImmutableHashSet<string> GetGenericTypeParameter(object? genericContext, int index) => None;

        public ImmutableHashSet<string> GetFunctionPointerType(MethodSignature<ImmutableHashSet<string>> signature) =>
            signature.ParameterTypes.Aggregate(signature.ReturnType, (all, t) => all.Union(t));

        /// <summary>
        /// The modifier is dropped, so the marker type behind a volatile field is not counted as a
        /// use.
        /// </summary>
        public ImmutableHashSet<string> GetModifiedType(ImmutableHashSet<string> modifier, ImmutableHashSet<string> unmodifiedType, bool isRequired) => unmodifiedType;
    }

    /// <summary>
    /// OperandSize gives None to any opcode it does not list, and AddBody then skips nothing, so an
    /// opcode with an operand needs an arm there.
    /// </summary>
    private enum OperandKind { None, Token, Switch, Bytes1, Bytes2, Bytes4, Bytes8 }

    /// <summary>
    /// Opcodes starting with 0xFE take two bytes: FE 06 becomes 0xFE06, while 28 stays 0x28. The
    /// reader is a mutable struct, so it is passed by ref to move the caller's position.
    /// </summary>
    private static int ReadOpCode(ref BlobReader il)
    {
        var first = il.ReadByte();
        return first == 0xFE ? 0xFE00 | il.ReadByte() : first;
    }

    /// <summary>The operand that follows each IL instruction (ECMA-335, Partition III).</summary>
    private static OperandKind OperandSize(int op) => op switch
    {
        // ldarg.s, ldarga.s, starg.s, ldloc.s, ldloca.s, stloc.s, ldc.i4.s, the short branches, unaligned.
        0x0E or 0x0F or 0x10 or 0x11 or 0x12 or 0x13 or 0x1F or (>= 0x2B and <= 0x37) or 0xDE or 0xFE12 => OperandKind.Bytes1,
        // ldarg, ldarga, starg, ldloc, ldloca, stloc.
        0xFE09 or 0xFE0A or 0xFE0B or 0xFE0C or 0xFE0D or 0xFE0E => OperandKind.Bytes2,
        // ldc.i4, ldc.r4, the long branches, leave.
        0x20 or 0x22 or (>= 0x38 and <= 0x44) or 0xDD => OperandKind.Bytes4,
        0x21 or 0x23 => OperandKind.Bytes8,
        0x45 => OperandKind.Switch,
        // jmp, call, calli, callvirt, cpobj, ldobj, ldstr, newobj, castclass, isinst, unbox, ldfld, ldflda,
        // stfld, ldsfld, ldsflda, stsfld, stobj, box, newarr, ldelema, ldelem, stelem, unbox.any,
        // refanyval, mkrefany, ldtoken, ldftn, ldvirtftn, initobj, constrained., sizeof.
        0x27 or 0x28 or 0x29 or 0x6F or 0x70 or 0x71 or 0x72 or 0x73 or 0x74 or 0x75 or 0x79 or (>= 0x7B and <= 0x81)
            or 0x8C or 0x8D or 0x8F or 0xA3 or 0xA4 or 0xA5 or 0xC2 or 0xC6 or 0xD0
            or 0xFE06 or 0xFE07 or 0xFE15 or 0xFE16 or 0xFE1C => OperandKind.Token,
        _ => OperandKind.None,
    };
}
