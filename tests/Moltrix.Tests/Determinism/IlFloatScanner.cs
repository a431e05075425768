/*
 * Walks the metadata of an assembly file and decodes its IL without running any of it. Scan opens
 * the file and calls Run, which visits the types in scope, checks their fields and hands each
 * method that is not exempt to ScanMethod. That checks signature, locals and instructions, and
 * passes tokens to the Check methods. NameProvider turns handles and signatures into text, and the
 * checks compare that text, so the naming format and the matching must change together. Findings
 * gather in two lists on the instance, which Scan returns.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Moltrix.Tests.Determinism;

/// <summary>
/// Reads the IL of every method of the types in scope straight from the assembly file and reports each use of
/// floating point (float opcodes, float-typed signatures, locals, fields and tokens, calls into System.Math and
/// MathF or into float members) and each iteration of a hash-ordered collection. Members are named as
/// "Namespace.Type+Nested::Method(Param,Param):Return".
/// </summary>
internal sealed class IlFloatScanner
{
    /// <summary>
    /// Both tables are indexed by one byte: the opcode itself, or the byte after 0xFE for two-byte
    /// opcodes. A null slot means no such opcode, and ScanMethod throws on it.
    /// </summary>
    private static readonly OpCode?[] OneByteOps = new OpCode?[256];
    private static readonly OpCode?[] TwoByteOps = new OpCode?[256];

    // Types whose values are floating point, or that compute with them inside.
    private static readonly string[] FloatTypes =
    [
        "System.Single", "System.Double", "System.Half",
        "System.Numerics.Vector2", "System.Numerics.Vector3", "System.Numerics.Vector4",
        "System.Numerics.Quaternion", "System.Numerics.Matrix3x2", "System.Numerics.Matrix4x4", "System.Numerics.Plane",
    ];

    /// <summary>
    /// Kept apart from FloatTypes because a call into these counts even when its signature holds
    /// only integers, as with Math.Abs on a long.
    /// </summary>
    private static readonly string[] FloatLibraries = ["System.Math", "System.MathF"];

    // Enumerating these yields an order that depends on hashing and insertion history, not on the data alone.
    private static readonly string[] HashOrderedCollections =
    [
        "System.Collections.Generic.Dictionary`2", "System.Collections.Generic.HashSet`1",
    ];

    static IlFloatScanner()
    {
        foreach (FieldInfo field in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            // Nternal marks reserved entries such as the prefix bytes, which are not instructions
            // and would otherwise fill slots in the table.
            if (field.GetValue(null) is not OpCode op || op.OpCodeType == OpCodeType.Nternal) continue;
            // Value is a signed short, so two-byte opcodes come out negative. For ceq the cast
            // gives 0xFE01, and the mask below leaves index 0x01.
            ushort value = unchecked((ushort)op.Value);
            if (op.Size == 1) OneByteOps[value] = op;
            else TwoByteOps[value & 0xFF] = op;
        }
    }

    /// <summary>
    /// Both readers depend on the stream that Scan holds open, so an instance is usable only inside
    /// Scan.
    /// </summary>
    private readonly MetadataReader _reader;
    private readonly PEReader _pe;
    private readonly NameProvider _names = new();
    private readonly List<string> _violations = [];
    private readonly List<string> _scanned = [];

    private IlFloatScanner(PEReader pe)
    {
        _pe = pe;
        _reader = pe.GetMetadataReader();
    }

    /// <summary>
    /// Holds finished strings only, so it stays valid after the file is closed. ScannedMembers
    /// includes the exempt methods.
    /// </summary>
    public sealed record Result(IReadOnlyList<string> Violations, IReadOnlyList<string> ScannedMembers);

    /// <param name="assemblyPath">The assembly file to read.</param>
    /// <param name="namespaceInScope">Tested with the namespace of each top-level type; nested and
    /// compiler-generated types (closures, lambdas, iterators) follow the type that encloses them.</param>
    /// <param name="allowed">Members that may use floating point, by the name format of this class.</param>
    public static Result Scan(string assemblyPath, Func<string, bool> namespaceInScope, IReadOnlySet<string> allowed)
    {
        using FileStream stream = File.OpenRead(assemblyPath);
        using PEReader pe = new PEReader(stream);
        IlFloatScanner scanner = new IlFloatScanner(pe);
        scanner.Run(namespaceInScope, allowed);
        return new Result(scanner._violations, scanner._scanned);
    }

    private void Run(Func<string, bool> namespaceInScope, IReadOnlySet<string> allowed)
    {
        foreach (TypeDefinitionHandle typeHandle in _reader.TypeDefinitions)
        {
            TypeDefinition type = _reader.GetTypeDefinition(typeHandle);
            if (!namespaceInScope(OutermostNamespace(type))) continue;
            string typeName = _names.GetTypeFromDefinition(_reader, typeHandle, 0);

            foreach (FieldDefinitionHandle fieldHandle in type.GetFields())
            {
                FieldDefinition field = _reader.GetFieldDefinition(fieldHandle);
                string fieldType = field.DecodeSignature(_names, null);
                // The allow list is not consulted for fields, so a float field in scope is
                // reported whatever the list holds.
                if (MentionsFloat(fieldType))
                    _violations.Add($"{typeName}::{_reader.GetString(field.Name)}: field of type {fieldType}");
            }

            foreach (MethodDefinitionHandle methodHandle in type.GetMethods())
            {
                MethodDefinition method = _reader.GetMethodDefinition(methodHandle);
                MethodSignature<string> signature = method.DecodeSignature(_names, null);
                string member = $"{typeName}::{_reader.GetString(method.Name)}{Format(signature)}";
                // Recorded before the exemption check, because the test for stale allow-list
                // entries looks for the allowed members here.
                _scanned.Add(member);
                // An exemption covers the signature and the whole body, but not the lambdas inside
                // it: those are members with names of their own.
                if (allowed.Contains(member)) continue;
                ScanMethod(member, method, signature);
            }
        }
    }

    private void ScanMethod(string member, MethodDefinition method, MethodSignature<string> signature)
    {
        // Comes before the body check so that abstract and interface methods have their signatures
        // examined too.
        if (MentionsFloat(signature.ReturnType) || signature.ParameterTypes.Any(MentionsFloat))
            _violations.Add($"{member}: float in its signature");
        // An address of zero means the method has no IL body, as with abstract methods.
        if (method.RelativeVirtualAddress == 0) return;

        MethodBodyBlock body = _pe.GetMethodBody(method.RelativeVirtualAddress);
        // The handle is nil when the method declares no locals.
        if (!body.LocalSignature.IsNil)
        {
            ImmutableArray<string> locals = _reader.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(_names, null);
            foreach (string local in locals)
            {
                if (MentionsFloat(local)) _violations.Add($"{member}: local of type {local}");
            }
        }

        BlobReader il = body.GetILReader();
        // IL does not mark where instructions begin, so each case below must consume exactly its
        // operand. One byte too few or too many and the next operand is read as an opcode.
        while (il.RemainingBytes > 0)
        {
            // Taken before the opcode is read, so the reported position is the start of the
            // instruction; offset 10 prints as IL_000a.
            int offset = il.Offset;
            byte first = il.ReadByte();
            OpCode? decoded = first == 0xFE ? TwoByteOps[il.ReadByte()] : OneByteOps[first];
            // The operand length of an unknown opcode is unknown as well, so the scan cannot skip
            // it and stops with an error.
            if (decoded is not OpCode op) throw new InvalidDataException($"{member}: unknown opcode at IL_{offset:x4}");
            string where = $"{member}: {op.Name} at IL_{offset:x4}";

            switch (op.OperandType)
            {
                case OperandType.InlineNone:
                    // Opcodes without an operand can only be judged by their identity; the ones
                    // that count are listed in IsFloatOpcode.
                    if (IsFloatOpcode(op)) _violations.Add(where);
                    break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar:
                    il.ReadByte();
                    break;
                case OperandType.InlineVar:
                    il.ReadUInt16();
                    break;
                case OperandType.InlineBrTarget:
                case OperandType.InlineI:
                    il.ReadInt32();
                    break;
                // The operand is itself a float constant, so the instruction is reported without a
                // further check. The same holds for the eight-byte form below.
                case OperandType.ShortInlineR:
                    il.ReadSingle();
                    _violations.Add(where);
                    break;
                case OperandType.InlineR:
                    il.ReadDouble();
                    _violations.Add(where);
                    break;
                case OperandType.InlineI8:
                    il.ReadInt64();
                    break;
                case OperandType.InlineSwitch:
                    // A count comes first, then one four-byte offset per target: six targets take
                    // 4 + 6 * 4 = 28 bytes.
                    uint targets = il.ReadUInt32();
                    for (uint i = 0; i < targets; i++) il.ReadInt32();
                    break;
                case OperandType.InlineString:
                    il.ReadInt32();
                    break;
                case OperandType.InlineMethod:
                    CheckMethodToken(where, MetadataTokens.EntityHandle(il.ReadInt32()));
                    break;
                case OperandType.InlineField:
                    CheckFieldToken(where, MetadataTokens.EntityHandle(il.ReadInt32()));
                    break;
                case OperandType.InlineType:
                    CheckTypeToken(where, MetadataTokens.EntityHandle(il.ReadInt32()));
                    break;
                case OperandType.InlineTok:
                    // ldtoken may name a type, a method or a field. A member reference can be
                    // either of the last two, so its kind is looked up before a check is chosen.
                    EntityHandle token = MetadataTokens.EntityHandle(il.ReadInt32());
                    if (token.Kind is HandleKind.MethodDefinition or HandleKind.MemberReference or HandleKind.MethodSpecification)
                    {
                        if (token.Kind == HandleKind.MemberReference && _reader.GetMemberReference((MemberReferenceHandle)token).GetKind() == MemberReferenceKind.Field)
                            CheckFieldToken(where, token);
                        else
                            CheckMethodToken(where, token);
                    }
                    else if (token.Kind == HandleKind.FieldDefinition) CheckFieldToken(where, token);
                    else CheckTypeToken(where, token);
                    break;
                case OperandType.InlineSig:
                    // calli names no method, only a signature, so that signature is all there is
                    // to check.
                    StandaloneSignature sig = _reader.GetStandaloneSignature((StandaloneSignatureHandle)MetadataTokens.EntityHandle(il.ReadInt32()));
                    MethodSignature<string> callSite = sig.DecodeMethodSignature(_names, null);
                    if (MentionsFloat(callSite.ReturnType) || callSite.ParameterTypes.Any(MentionsFloat))
                        _violations.Add($"{where}: indirect call with float in its signature");
                    break;
                default:
                    throw new InvalidDataException($"{where}: unexpected operand type {op.OperandType}");
            }
        }
    }

    /// <summary>
    /// Lists conversions, the finite check, and loads and stores through pointers and array
    /// elements. Arithmetic such as add has no float form of its own in IL, so float operands must
    /// be caught where they are loaded, converted or declared.
    /// </summary>
    private static bool IsFloatOpcode(OpCode op)
        => op == OpCodes.Conv_R4 || op == OpCodes.Conv_R8 || op == OpCodes.Conv_R_Un || op == OpCodes.Ckfinite
           || op == OpCodes.Ldind_R4 || op == OpCodes.Ldind_R8 || op == OpCodes.Stind_R4 || op == OpCodes.Stind_R8
           || op == OpCodes.Ldelem_R4 || op == OpCodes.Ldelem_R8 || op == OpCodes.Stelem_R4 || op == OpCodes.Stelem_R8;

    private void CheckMethodToken(string where, EntityHandle handle)
    {
        string declaringType;
        string name;
        MethodSignature<string> signature;
        ImmutableArray<string> typeArguments = [];
        // A call to a generic method wraps the real method handle. The type arguments are kept
        // because the method's own signature shows only placeholders such as !!0, which would hide
        // a float argument.
        if (handle.Kind == HandleKind.MethodSpecification)
        {
            MethodSpecification spec = _reader.GetMethodSpecification((MethodSpecificationHandle)handle);
            typeArguments = spec.DecodeSignature(_names, null);
            handle = spec.Method;
        }

        if (handle.Kind == HandleKind.MethodDefinition)
        {
            MethodDefinition method = _reader.GetMethodDefinition((MethodDefinitionHandle)handle);
            declaringType = _names.GetTypeFromDefinition(_reader, method.GetDeclaringType(), 0);
            name = _reader.GetString(method.Name);
            signature = method.DecodeSignature(_names, null);
        }
        else
        {
            MemberReference reference = _reader.GetMemberReference((MemberReferenceHandle)handle);
            declaringType = ParentName(reference.Parent);
            name = _reader.GetString(reference.Name);
            signature = reference.DecodeMethodSignature(_names, null);
        }

        string target = $"{declaringType}::{name}{Format(signature)}";
        string definition = GenericDefinition(declaringType);
        // The three branches exclude one another, so a call gets at most one of these reports. The
        // last one catches cases like Add on a List of float, where the parameter reads !0 and
        // only the declaring type shows System.Single.
        if (FloatLibraries.Contains(definition) || FloatTypes.Contains(definition))
            _violations.Add($"{where}: calls {target}");
        else if (MentionsFloat(signature.ReturnType) || signature.ParameterTypes.Any(MentionsFloat) || typeArguments.Any(MentionsFloat))
            _violations.Add($"{where}: calls {target}, which carries float values");
        else if (MentionsFloat(declaringType))
            _violations.Add($"{where}: calls {target} on a float-carrying type");
        // Tested separately, so it can add a second report to the same call. The prefix match also
        // takes in nested types such as Dictionary`2+KeyCollection, which is what foreach over
        // Keys enumerates.
        if (name == "GetEnumerator" && HashOrderedCollections.Any(c => definition.StartsWith(c, StringComparison.Ordinal)))
            _violations.Add($"{where}: iterates {declaringType}, whose order depends on hashing");
    }

    private void CheckFieldToken(string where, EntityHandle handle)
    {
        string fieldType;
        string name;
        if (handle.Kind == HandleKind.FieldDefinition)
        {
            FieldDefinition field = _reader.GetFieldDefinition((FieldDefinitionHandle)handle);
            fieldType = field.DecodeSignature(_names, null);
            name = _names.GetTypeFromDefinition(_reader, field.GetDeclaringType(), 0) + "::" + _reader.GetString(field.Name);
        }
        else
        {
            MemberReference reference = _reader.GetMemberReference((MemberReferenceHandle)handle);
            fieldType = reference.DecodeFieldSignature(_names, null);
            name = ParentName(reference.Parent) + "::" + _reader.GetString(reference.Name);
        }
        // The field's own type decides; the declaring type only goes into the message. Vector3::X
        // is reported because X is a System.Single.
        if (MentionsFloat(fieldType)) _violations.Add($"{where}: field {name} of type {fieldType}");
    }

    private void CheckTypeToken(string where, EntityHandle handle)
    {
        // For newarr the token names the element type, so a new float array shows up as
        // System.Single without brackets.
        string type = TypeName(handle);
        if (MentionsFloat(type)) _violations.Add($"{where}: type {type}");
    }

    /// <summary>
    /// The zeros fill the rawTypeKind parameter, which NameProvider does not use for naming.
    /// </summary>
    private string TypeName(EntityHandle handle) => handle.Kind switch
    {
        HandleKind.TypeDefinition => _names.GetTypeFromDefinition(_reader, (TypeDefinitionHandle)handle, 0),
        HandleKind.TypeReference => _names.GetTypeFromReference(_reader, (TypeReferenceHandle)handle, 0),
        HandleKind.TypeSpecification => _names.GetTypeFromSpecification(_reader, null, (TypeSpecificationHandle)handle, 0),
        _ => throw new InvalidDataException($"unexpected type token kind {handle.Kind}"),
    };

    /// <summary>
    /// A member reference may hang off a method definition, as in vararg calls, or off another
    /// module, so those parents are resolved before the plain type kinds.
    /// </summary>
    private string ParentName(EntityHandle parent) => parent.Kind switch
    {
        HandleKind.MethodDefinition => _names.GetTypeFromDefinition(_reader, _reader.GetMethodDefinition((MethodDefinitionHandle)parent).GetDeclaringType(), 0),
        HandleKind.ModuleReference => "<module>",
        _ => TypeName(parent),
    };

    /// <summary>
    /// Nested types carry no namespace of their own in metadata, so the loop climbs to the
    /// outermost type. FloatUser+&lt;&gt;c is thus judged by the namespace of FloatUser.
    /// </summary>
    private string OutermostNamespace(TypeDefinition type)
    {
        while (!type.GetDeclaringType().IsNil) type = _reader.GetTypeDefinition(type.GetDeclaringType());
        return _reader.GetString(type.Namespace);
    }

    /// <summary>
    /// Cuts the type arguments off, so Dictionary`2&lt;System.Int32,System.Int32&gt; becomes
    /// Dictionary`2. A name without arguments is returned unchanged.
    /// </summary>
    private static string GenericDefinition(string type)
    {
        int angle = type.IndexOf('<', StringComparison.Ordinal);
        return angle < 0 ? type : type[..angle];
    }

    /// <summary>
    /// Searches inside composed names, so floats are found in arrays, references and type
    /// arguments. A hit counts only when no name character touches it: in System.Singleton the
    /// match ends at index 13, where a t follows, so it is rejected and the search goes on from
    /// there.
    /// </summary>
    private static bool MentionsFloat(string type)
    {
        foreach (string floatType in FloatTypes)
        {
            int at = type.IndexOf(floatType, StringComparison.Ordinal);
            while (at >= 0)
            {
                int end = at + floatType.Length;
                bool wholeName = (at == 0 || !IsNameChar(type[at - 1])) && (end == type.Length || !IsNameChar(type[end]));
                if (wholeName) return true;
                at = type.IndexOf(floatType, end, StringComparison.Ordinal);
            }
        }
        return false;

        static bool IsNameChar(char c) => char.IsLetterOrDigit(c) || c == '.' || c == '_' || c == '`';
    }

    /// <summary>
    /// Allow-list entries are compared with this text exactly, so a changed separator or added
    /// space would stop them from matching.
    /// </summary>
    private static string Format(MethodSignature<string> signature)
        => "(" + string.Join(",", signature.ParameterTypes) + "):" + signature.ReturnType;

    /// <summary>Names types in the form "Namespace.Outer+Inner&lt;Arg&gt;", primitives by their System names.</summary>
    private sealed class NameProvider : ISignatureTypeProvider<string, object?>
    {
        /// <summary>
        /// The remaining enum names equal the System type names, so Int64 becomes System.Int64.
        /// </summary>
        public string GetPrimitiveType(PrimitiveTypeCode typeCode) => typeCode switch
        {
            PrimitiveTypeCode.Single => "System.Single",
            PrimitiveTypeCode.Double => "System.Double",
            _ => "System." + typeCode,
        };

        public string GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind)
        {
            TypeDefinition type = reader.GetTypeDefinition(handle);
            string name = reader.GetString(type.Name);
            TypeDefinitionHandle outer = type.GetDeclaringType();
            // Recursion runs outward, and only the outermost type adds its namespace, giving
            // Namespace.Outer+Inner.
            if (!outer.IsNil) return GetTypeFromDefinition(reader, outer, rawTypeKind) + "+" + name;
            string ns = reader.GetString(type.Namespace);
            return ns.Length == 0 ? name : ns + "." + name;
        }

        public string GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind)
        {
            TypeReference type = reader.GetTypeReference(handle);
            string name = reader.GetString(type.Name);
            // References express nesting through the resolution scope: when it is another type
            // reference, that is the enclosing type.
            if (type.ResolutionScope.Kind == HandleKind.TypeReference)
                return GetTypeFromReference(reader, (TypeReferenceHandle)type.ResolutionScope, rawTypeKind) + "+" + name;
            string ns = reader.GetString(type.Namespace);
            return ns.Length == 0 ? name : ns + "." + name;
        }

        public string GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind)
            => reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);

        public string GetSZArrayType(string elementType) => elementType + "[]";

        /// <summary>
        /// Rank 2 gives one comma, so the name ends in [,].
        /// </summary>
        public string GetArrayType(string elementType, ArrayShape shape) => elementType + "[" + new string(',', shape.Rank - 1) + "]";

        /// <summary>
        /// The ampersand is not a name character, so MentionsFloat still recognises
        /// System.Single&amp; as a float.
        /// </summary>
        public string GetByReferenceType(string elementType) => elementType + "&";

        public string GetPointerType(string elementType) => elementType + "*";

        public string GetPinnedType(string elementType) => elementType;

        /// <summary>
        /// Modifiers are dropped, so a volatile field or a modified parameter is named by its plain
        /// type.
        /// </summary>
        public string GetModifiedType(string modifier, string unmodifiedType, bool isRequired) => unmodifiedType;

        /// <summary>
        /// The arguments stay in the name because MentionsFloat looks for floats there;
        /// GenericDefinition relies on the opening angle bracket.
        /// </summary>
        public string GetGenericInstantiation(string genericType, ImmutableArray<string> typeArguments)
            => genericType + "<" + string.Join(",", typeArguments) + ">";

        /// <summary>
        /// Generic parameters are named by position, two marks for a method's and one for a type's,
        /// so no generic context is needed and callers pass null.
        /// </summary>
        public string GetGenericMethodParameter(object? genericContext, int index) => "!!" + index;

        public string GetGenericTypeParameter(object? genericContext, int index) => "!" + index;

        /// <summary>
        /// Parameter and return types are spelled out, so a float in a function pointer is found by
        /// the same text search.
        /// </summary>
        public string GetFunctionPointerType(MethodSignature<string> signature)
            => "fnptr(" + string.Join(",", signature.ParameterTypes) + "):" + signature.ReturnType;
    }
}
