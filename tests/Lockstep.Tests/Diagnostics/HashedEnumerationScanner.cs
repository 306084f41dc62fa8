/*
 * Reads an assembly's metadata and IL from disk and reports where hashed collections are
 * enumerated. Scan builds one MethodContext for each method that has a body and whose outermost
 * type passes the namespace filter. The context first decodes the IL into a list, then Findings
 * goes through the method tokens in it: a GetEnumerator call is judged by its owner, a LINQ call
 * by the type SourceType finds for its first argument. TypeNames turns tokens and signatures into
 * strings, and matching is done on those strings, so the spelling in HashedTypes has to agree with
 * what TypeNames builds.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Lockstep.Tests.Diagnostics;

/// <summary>
/// Finds, in a compiled assembly, the methods that walk a hashed collection: calls to GetEnumerator of
/// <c>Dictionary`2</c>, its key and value collections and <c>HashSet`1</c> (what <c>foreach</c> compiles
/// to, which the banned-API analyzer does not see), and calls to <c>System.Linq.Enumerable</c> whose
/// source argument is loaded straight from a local, argument, field or call of such a type. The source
/// is traced backwards along the fall-through path only; a source that reaches the call through a
/// join (a ternary, say) or through a variable typed as an interface is not seen.
/// </summary>
public static class HashedEnumerationScanner
{
    /// <summary>
    /// Spelt as TypeNames renders them: arity after a backtick, nested types after a slash, and no
    /// type arguments, because GenericDefinition cuts those off. An entry written any other way
    /// would silently match nothing.
    /// </summary>
    private static readonly string[] HashedTypes =
    [
        "System.Collections.Generic.Dictionary`2",
        "System.Collections.Generic.Dictionary`2/KeyCollection",
        "System.Collections.Generic.Dictionary`2/ValueCollection",
        "System.Collections.Generic.HashSet`1",
    ];

    /// <summary>
    /// Two-byte opcodes have negative values as a short. The unsigned cast turns ceq into 0xFE01,
    /// the same key Decode composes from its two bytes, and unchecked keeps the cast from throwing
    /// where overflow checks are on.
    /// </summary>
    private static readonly Dictionary<ushort, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(field => (OpCode)field.GetValue(null)!)
        .ToDictionary(code => unchecked((ushort)code.Value));

    /// <summary>One line per offending call: "Namespace.Type.Method: what it enumerates".</summary>
    public static List<string> Scan(Assembly assembly, Func<string, bool> inNamespace)
    {
        // Needs an assembly that was loaded from a file. The stream and the reader stay open until
        // the return, because method bodies are read while the loop runs.
        using var stream = File.OpenRead(assembly.Location);
        using var pe = new PEReader(stream);
        var reader = pe.GetMetadataReader();
        var names = new TypeNames(reader);
        var found = new List<string>();
        foreach (var typeHandle in reader.TypeDefinitions)
        {
            var type = reader.GetTypeDefinition(typeHandle);
            // Closures and iterator state machines are nested types, so going by the outermost
            // type keeps the code inside lambdas and iterators within the filter.
            if (!inNamespace(OuterNamespace(reader, type)))
            {
                continue;
            }

            foreach (var methodHandle in type.GetMethods())
            {
                var method = reader.GetMethodDefinition(methodHandle);
                // Abstract and extern methods have address zero and no IL to decode.
                if (method.RelativeVirtualAddress == 0)
                {
                    continue;
                }

                var context = new MethodContext(reader, names, method, pe.GetMethodBody(method.RelativeVirtualAddress));
                foreach (string finding in context.Findings())
                {
                    found.Add($"{names.Of(typeHandle)}.{reader.GetString(method.Name)}: {finding}");
                }
            }
        }

        return found;
    }

    private static bool IsHashed(string? typeName) =>
        typeName is not null && HashedTypes.Contains(GenericDefinition(typeName));

    /// <summary>
    /// Type arguments come after the whole nested name, so
    /// "Dictionary`2/KeyCollection&lt;System.Int32,System.Int32&gt;" is cut to
    /// "Dictionary`2/KeyCollection" and the nested part survives.
    /// </summary>
    private static string GenericDefinition(string typeName) => typeName.Split('<')[0];

    /// <summary>
    /// Metadata leaves the namespace of a nested type empty, so the walk climbs the declaring types
    /// until it reaches one that is not nested.
    /// </summary>
    private static string OuterNamespace(MetadataReader reader, TypeDefinition type)
    {
        while (type.IsNested)
        {
            type = reader.GetTypeDefinition(type.GetDeclaringType());
        }

        return reader.GetString(type.Namespace);
    }

    /// <summary>
    /// Operand holds a metadata token for methods and fields and a slot number for locals and
    /// arguments. It is 0 where the opcode has no operand or where Decode skips it.
    /// </summary>
    private readonly record struct Instruction(int Offset, OpCode Code, int Operand);

    /// <summary>One method body decoded into instructions, with the types of its locals and parameters.</summary>
    private sealed class MethodContext
    {
        private readonly MetadataReader _reader;
        private readonly TypeNames _names;
        private readonly List<Instruction> _instructions = [];
        /// <summary>
        /// Starts empty because a method without locals has no local signature, and reading Length
        /// of a default ImmutableArray would throw.
        /// </summary>
        private readonly ImmutableArray<string> _locals = [];
        private readonly ImmutableArray<string> _parameters;
        private readonly bool _hasThis;

        public MethodContext(MetadataReader reader, TypeNames names, MethodDefinition method, MethodBodyBlock body)
        {
            _reader = reader;
            _names = names;
            var signature = method.DecodeSignature(names, null);
            _parameters = signature.ParameterTypes;
            _hasThis = signature.Header.IsInstance;
            if (!body.LocalSignature.IsNil)
            {
                _locals = reader.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(names, null);
            }

            Decode(body.GetILReader());
        }

        /// <summary>
        /// Yields in IL order and resolves tokens lazily, so it has to be consumed while Scan still
        /// holds the reader open, as its loop does.
        /// </summary>
        public IEnumerable<string> Findings()
        {
            for (int i = 0; i < _instructions.Count; i++)
            {
                var instruction = _instructions[i];
                // Method operands belong to call and callvirt but also to newobj, ldftn and
                // ldvirtftn, so a method taken as a delegate is examined too.
                if (instruction.Code.OperandType != OperandType.InlineMethod)
                {
                    continue;
                }

                var (owner, name, signature) = _names.Method(MetadataTokens.EntityHandle(instruction.Operand));
                if (name == "GetEnumerator" && IsHashed(owner))
                {
                    yield return $"enumerates {GenericDefinition(owner!)}";
                }
                else if (owner == "System.Linq.Enumerable" && signature.ParameterTypes.Length > 0
                    && SourceType(i, signature.ParameterTypes.Length) is { } source && IsHashed(source))
                {
                    yield return $"Enumerable.{name} over {GenericDefinition(source)}";
                }
            }
        }

        // The type of the value the instruction at `end` took as its first of `arguments`, found by
        // walking back over the stack effects of the instructions before it.
        private string? SourceType(int end, int arguments)
        {
            // Counts the stack values from the top down to and including the wanted one. For
            // Map.Where(f) it starts at 2; the instructions that load the delegate bring it to 1,
            // and the ldsfld of Map then supplies the answer. The compiler's lambda caching
            // contains a conditional branch but nets out to one pushed value along the
            // fall-through path, so such branches are walked over.
            int needed = arguments;
            for (int i = end - 1; i >= 0; i--)
            {
                var instruction = _instructions[i];
                // Control never falls through these, so what stands before them did not build the
                // stack the call sees.
                if (instruction.Code.FlowControl is FlowControl.Branch or FlowControl.Return or FlowControl.Throw)
                {
                    return null;
                }

                var (pops, pushes) = StackEffect(instruction);
                // Once an instruction pushes at least as many values as are still needed, it
                // produced the wanted one. Only a single push that is exactly the wanted value can
                // be typed; dup pushes two, so it ends the search with null.
                if (pushes >= needed)
                {
                    return pushes == 1 && needed == 1 ? PushedType(instruction) : null;
                }

                // Undoes the instruction: before it ran, its pushes were not on the stack yet and
                // its pops still were. A call that takes two values and returns one raises the
                // count by 1.
                needed += pops - pushes;
            }

            return null;
        }

        /// <summary>
        /// Calls have a variable stack behaviour in the opcode table, so their effect is worked out
        /// from the signature; other opcodes have a fixed one that Count translates.
        /// </summary>
        private (int Pops, int Pushes) StackEffect(Instruction instruction)
        {
            var code = instruction.Code;
            if (code.OperandType == OperandType.InlineMethod)
            {
                var (_, _, signature) = _names.Method(MetadataTokens.EntityHandle(instruction.Operand));
                int parameters = signature.ParameterTypes.Length;
                // A constructor's signature says instance and void, yet newobj takes no object
                // from the stack and leaves the new one there.
                if (code == OpCodes.Newobj)
                {
                    return (parameters, 1);
                }

                // Loading a function pointer does not run the method: ldftn pops nothing,
                // ldvirtftn pops the object, and both push one value whatever the method returns.
                int pops = code == OpCodes.Ldftn ? 0 : parameters + (signature.Header.IsInstance ? 1 : 0);
                return (code == OpCodes.Ldvirtftn ? 1 : pops, code == OpCodes.Ldftn || code == OpCodes.Ldvirtftn || signature.ReturnType != "System.Void" ? 1 : 0);
            }

            return (Count(code.StackBehaviourPop), Count(code.StackBehaviourPush));
        }

        /// <summary>
        /// Each part of a behaviour's name is one stack slot whatever its width, so
        /// Popref_popi_popr8 counts as 3 and an eight-byte value as 1.
        /// </summary>
        private static int Count(StackBehaviour behaviour) => behaviour switch
        {
            StackBehaviour.Pop0 or StackBehaviour.Push0 => 0,
            StackBehaviour.Pop1 or StackBehaviour.Popi or StackBehaviour.Popref or StackBehaviour.Push1 or StackBehaviour.Pushi
                or StackBehaviour.Pushi8 or StackBehaviour.Pushr4 or StackBehaviour.Pushr8 or StackBehaviour.Pushref => 1,
            StackBehaviour.Pop1_pop1 or StackBehaviour.Popi_pop1 or StackBehaviour.Popi_popi or StackBehaviour.Popi_popi8
                or StackBehaviour.Popi_popr4 or StackBehaviour.Popi_popr8 or StackBehaviour.Popref_pop1 or StackBehaviour.Popref_popi
                or StackBehaviour.Push1_push1 => 2,
            StackBehaviour.Popi_popi_popi or StackBehaviour.Popref_popi_popi or StackBehaviour.Popref_popi_popi8
                or StackBehaviour.Popref_popi_popr4 or StackBehaviour.Popref_popi_popr8 or StackBehaviour.Popref_popi_popref
                or StackBehaviour.Popref_popi_pop1 => 3,
            _ => 0,
        };

        /// <summary>
        /// Gives the static type with its type arguments, or null when the value comes from
        /// anything but a field, call, local or argument; null means the caller reports nothing.
        /// </summary>
        private string? PushedType(Instruction instruction)
        {
            var code = instruction.Code;
            if (code.OperandType == OperandType.InlineField)
            {
                return _names.Field(MetadataTokens.EntityHandle(instruction.Operand));
            }

            if (code.OperandType == OperandType.InlineMethod)
            {
                var (owner, _, signature) = _names.Method(MetadataTokens.EntityHandle(instruction.Operand));
                // A property such as Map.Values comes back with unbound arguments, as
                // ValueCollection<!0,!1>. That is enough, since only the part before the bracket
                // is compared.
                return code == OpCodes.Newobj ? owner : signature.ReturnType;
            }

            if (LocalIndex(instruction) is { } local)
            {
                return local < _locals.Length ? _locals[local] : null;
            }

            if (ArgumentIndex(instruction) is { } argument)
            {
                // Argument 0 of an instance method is the object itself, which the signature does
                // not list. There ldarg.1 maps to parameter 0, and ldarg.0 maps to -1 and so to
                // null.
                int parameter = argument - (_hasThis ? 1 : 0);
                return parameter >= 0 && parameter < _parameters.Length ? _parameters[parameter] : null;
            }

            return null;
        }

        private static int? LocalIndex(Instruction instruction) => SlotIndex(instruction, "ldloc");

        private static int? ArgumentIndex(Instruction instruction) => SlotIndex(instruction, "ldarg");

        // "ldloc.2" names its slot, "ldloc.s" and "ldloc" carry it as their operand.
        private static int? SlotIndex(Instruction instruction, string load)
        {
            string name = instruction.Code.Name!;
            if (name == load || name == load + ".s")
            {
                return instruction.Operand;
            }

            // The length test admits a dot and one more character: "ldloc.2" gives 2, while
            // "ldloca.s", which loads an address, is refused.
            return name.Length == load.Length + 2 && name.StartsWith(load + ".", StringComparison.Ordinal) && char.IsAsciiDigit(name[^1])
                ? name[^1] - '0'
                : null;
        }

        private void Decode(BlobReader il)
        {
            while (il.RemainingBytes > 0)
            {
                int offset = il.Offset;
                ushort value = il.ReadByte();
                // 0xFE announces a two-byte opcode; the second byte is joined to it to form the
                // table key, so FE 01 is looked up as 0xFE01.
                if (value == 0xFE)
                {
                    value = (ushort)(0xFE00 | il.ReadByte());
                }

                var code = OpCodesByValue[value];
                // Every operand must be consumed at its exact size, or the next round would read
                // operand bytes as an opcode. The last arm covers the four-byte kinds: tokens,
                // long branch targets, ints and floats. A switch stores a count and then that many
                // four-byte targets, so a count of 3 is read first and 12 more bytes are skipped.
                int operand = code.OperandType switch
                {
                    OperandType.InlineNone => 0,
                    OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => il.ReadByte(),
                    OperandType.InlineVar => il.ReadUInt16(),
                    OperandType.InlineI8 or OperandType.InlineR => Skip(ref il, 8),
                    OperandType.InlineSwitch => Skip(ref il, 4 * il.ReadInt32()),
                    _ => il.ReadInt32(),
                };
                _instructions.Add(new Instruction(offset, code, operand));
            }
        }

        /// <summary>
        /// Takes the reader by reference because BlobReader is a struct, and moving a copy would
        /// leave Decode where it was. The 0 only fills the operand.
        /// </summary>
        private static int Skip(ref BlobReader il, int bytes)
        {
            il.Offset += bytes;
            return 0;
        }
    }

    /// <summary>Names of the types, fields and methods that tokens refer to, generic arguments in angle brackets.</summary>
    private sealed class TypeNames(MetadataReader reader) : ISignatureTypeProvider<string, object?>
    {
        /// <summary>
        /// Recurses outwards, so the outermost type brings the namespace and each nested level adds
        /// a slash and its name.
        /// </summary>
        public string Of(TypeDefinitionHandle handle)
        {
            var type = reader.GetTypeDefinition(handle);
            string name = reader.GetString(type.Name);
            return type.IsNested
                ? Of(type.GetDeclaringType()) + "/" + name
                : Qualified(reader.GetString(type.Namespace), name);
        }

        /// <summary>
        /// A nested type's resolution scope is the reference to its enclosing type; for a top-level
        /// type it is typically an assembly, which ends the recursion.
        /// </summary>
        public string Of(TypeReferenceHandle handle)
        {
            var type = reader.GetTypeReference(handle);
            string name = reader.GetString(type.Name);
            return type.ResolutionScope.Kind == HandleKind.TypeReference
                ? Of((TypeReferenceHandle)type.ResolutionScope) + "/" + name
                : Qualified(reader.GetString(type.Namespace), name);
        }

        /// <summary>
        /// Generic instantiations arrive as type specifications and are decoded through this same
        /// provider. Other parents become "?", which matches no hashed type.
        /// </summary>
        public string Of(EntityHandle handle) => handle.Kind switch
        {
            HandleKind.TypeDefinition => Of((TypeDefinitionHandle)handle),
            HandleKind.TypeReference => Of((TypeReferenceHandle)handle),
            HandleKind.TypeSpecification => reader.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(this, null),
            _ => "?",
        };

        public (string? Owner, string Name, MethodSignature<string> Signature) Method(EntityHandle handle)
        {
            switch (handle.Kind)
            {
                case HandleKind.MethodDefinition:
                    var definition = reader.GetMethodDefinition((MethodDefinitionHandle)handle);
                    return (Of(definition.GetDeclaringType()), reader.GetString(definition.Name), definition.DecodeSignature(this, null));
                case HandleKind.MemberReference:
                    var reference = reader.GetMemberReference((MemberReferenceHandle)handle);
                    return (Of(reference.Parent), reader.GetString(reference.Name), reference.DecodeMethodSignature(this, null));
                // A generic call such as First<int> wraps the underlying method, and its type
                // arguments are dropped here, so the signature keeps placeholders such as "!!0".
                case HandleKind.MethodSpecification:
                    return Method(reader.GetMethodSpecification((MethodSpecificationHandle)handle).Method);
                default:
                    // Stops the whole scan, so a token of an unexpected kind cannot pass as a
                    // method without findings.
                    throw new NotSupportedException($"method token of kind {handle.Kind}");
            }
        }

        public string? Field(EntityHandle handle) => handle.Kind switch
        {
            HandleKind.FieldDefinition => reader.GetFieldDefinition((FieldDefinitionHandle)handle).DecodeSignature(this, null),
            HandleKind.MemberReference => reader.GetMemberReference((MemberReferenceHandle)handle).DecodeFieldSignature(this, null),
            _ => null,
        };

        /// <summary>
        /// The rank is not kept: arrays of two and of three dimensions get the same name.
        /// </summary>
        public string GetArrayType(string elementType, ArrayShape shape) => elementType + "[,]";

        public string GetByReferenceType(string elementType) => elementType + "&";

        public string GetFunctionPointerType(MethodSignature<string> signature) => "method*";

        public string GetGenericInstantiation(string genericType, ImmutableArray<string> typeArguments) =>
            genericType + "<" + string.Join(",", typeArguments) + ">";

        public string GetGenericMethodParameter(object? genericContext, int index) => "!!" + index;

        public string GetGenericTypeParameter(object? genericContext, int index) => "!" + index;

        /// <summary>
        /// Drops the modifier, so a volatile field, which carries one, is still recognised by its
        /// plain type.
        /// </summary>
        public string GetModifiedType(string modifier, string unmodifiedType, bool isRequired) => unmodifiedType;

        public string GetPinnedType(string elementType) => elementType;

        public string GetPointerType(string elementType) => elementType + "*";

        /// <summary>
        /// The enum's names match the runtime's type names, which yields "System.Void", the string
        /// StackEffect compares return types with.
        /// </summary>
        public string GetPrimitiveType(PrimitiveTypeCode typeCode) => "System." + typeCode;

        public string GetSZArrayType(string elementType) => elementType + "[]";

        public string GetTypeFromDefinition(MetadataReader metadata, TypeDefinitionHandle handle, byte rawTypeKind) => Of(handle);

        public string GetTypeFromReference(MetadataReader metadata, TypeReferenceHandle handle, byte rawTypeKind) => Of(handle);

        public string GetTypeFromSpecification(MetadataReader metadata, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind) =>
            Of(handle);

        private static string Qualified(string ns, string name) => ns.Length == 0 ? name : ns + "." + name;
    }
}
