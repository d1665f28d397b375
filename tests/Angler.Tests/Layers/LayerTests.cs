using System.Collections.Immutable;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Angler.Tests.Layers;

/// <summary>
/// The game's rooms, read from the compiled assembly: what each type's signatures and method bodies name.
/// The kit, the data and the hooks' holder stand below the game; features of the game may lean on one another
/// only one way.
/// </summary>
public sealed class LayerTests
{
    const string GamePrefix = "Angler.Game.";

    static readonly Lazy<TypeGraph> Game = new(() => TypeGraph.Read(typeof(Hooks).Assembly.Location));

    [Fact]
    public void The_kit_the_data_and_the_hooks_name_no_type_of_the_game()
    {
        var reaches = Game.Value.Edges
            .Where(e => IsBelowGame(e.From.Namespace) && (e.To.Namespace + ".").StartsWith(GamePrefix, StringComparison.Ordinal))
            .Select(e => $"{e.From.Name} -> {e.To.Name}")
            .Distinct().Order().ToList();
        Assert.True(reaches.Count == 0, "Reaches into the game:\n" + string.Join("\n", reaches));
    }

    [Fact]
    public void No_two_features_of_the_game_lean_on_each_other()
    {
        var cycles = FeatureCycles(Game.Value);
        Assert.True(cycles.Count == 0, "Features on a cycle:\n" + string.Join("\n", cycles));
    }

    [Fact]
    public void The_checks_see_a_reach_into_the_game_and_a_cycle_through_a_closure()
    {
        // This assembly holds a small copy of the rooms: a kit type that names a game type, and two features
        // that name each other, one of them only inside a lambda.
        var graph = TypeGraph.Read(typeof(LayerTests).Assembly.Location);
        Assert.Contains(graph.Edges, e => e.From.Name == typeof(Fixture.Kit.KitPart).FullName && e.To.Name == typeof(Fixture.Game.Lake.LakePart).FullName);
        const string Features = "Angler.Tests.Layers.Fixture.Game.";
        Assert.Equal(["Bag -> Lake", "Lake -> Bag"], FeatureCycles(graph, Features));
    }

    static bool IsBelowGame(string ns) =>
        ns == "Angler" || ns.StartsWith("Angler.Kit", StringComparison.Ordinal) || ns.StartsWith("Angler.Data", StringComparison.Ordinal);

    static string? Feature(string ns, string prefix) =>
        ns.StartsWith(prefix, StringComparison.Ordinal) ? ns[prefix.Length..].Split('.')[0] : null;

    /// <summary>Every edge between two features that lie on one cycle, as "from -> to".</summary>
    static List<string> FeatureCycles(TypeGraph graph, string prefix = GamePrefix)
    {
        var leans = new Dictionary<string, HashSet<string>>();
        foreach (var e in graph.Edges)
        {
            if (Feature(e.From.Namespace, prefix) is not { } from || Feature(e.To.Namespace, prefix) is not { } to || from == to) continue;
            if (!leans.TryGetValue(from, out var set)) leans[from] = set = [];
            set.Add(to);
        }
        HashSet<string> Reach(string start)
        {
            var seen = new HashSet<string>();
            var todo = new Stack<string>([start]);
            while (todo.TryPop(out var f))
                foreach (var next in leans.GetValueOrDefault(f) ?? [])
                    if (seen.Add(next)) todo.Push(next);
            return seen;
        }
        var reach = leans.Keys.ToDictionary(f => f, Reach);
        return leans.SelectMany(kv => kv.Value.Where(to => reach.GetValueOrDefault(to)?.Contains(kv.Key) == true).Select(to => $"{kv.Key} -> {to}"))
            .Order(StringComparer.Ordinal).ToList();
    }
}

/// <summary>Which top-level type names which, over base types, members' signatures, locals and every token in method bodies.</summary>
sealed class TypeGraph
{
    public readonly record struct TypeName(string Namespace, string Name);
    public readonly record struct Edge(TypeName From, TypeName To);

    public readonly List<Edge> Edges = [];

    static readonly Dictionary<short, OperandType> Operands = typeof(OpCodes).GetFields()
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(op => op.Value, op => op.OperandType);

    public static TypeGraph Read(string path)
    {
        using var pe = new PEReader(File.OpenRead(path));
        var md = pe.GetMetadataReader();
        var graph = new TypeGraph();
        var provider = new Collector();
        foreach (var handle in md.TypeDefinitions)
        {
            var from = Outer(md, handle);
            if (from.Namespace.Length == 0) continue;
            var named = new HashSet<TypeDefinitionHandle>();
            var type = md.GetTypeDefinition(handle);
            Add(md, provider, type.BaseType, named);
            foreach (var i in type.GetInterfaceImplementations()) Add(md, provider, md.GetInterfaceImplementation(i).Interface, named);
            foreach (var f in type.GetFields()) named.UnionWith(md.GetFieldDefinition(f).DecodeSignature(provider, null));
            foreach (var m in type.GetMethods())
            {
                var method = md.GetMethodDefinition(m);
                var sig = method.DecodeSignature(provider, null);
                named.UnionWith(sig.ReturnType);
                foreach (var p in sig.ParameterTypes) named.UnionWith(p);
                if (method.RelativeVirtualAddress != 0) Body(md, provider, pe.GetMethodBody(method.RelativeVirtualAddress), named);
            }
            foreach (var to in named.Select(t => Outer(md, t)).Where(t => t != from && t.Namespace.Length > 0).Distinct())
                graph.Edges.Add(new(from, to));
        }
        return graph;
    }

    static TypeName Outer(MetadataReader md, TypeDefinitionHandle handle)
    {
        var type = md.GetTypeDefinition(handle);
        while (type.GetDeclaringType() is { IsNil: false } outer) type = md.GetTypeDefinition(outer);
        var ns = md.GetString(type.Namespace);
        return new(ns, ns + "." + md.GetString(type.Name));
    }

    static void Body(MetadataReader md, Collector provider, MethodBodyBlock body, HashSet<TypeDefinitionHandle> named)
    {
        if (!body.LocalSignature.IsNil)
            foreach (var local in md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(provider, null)) named.UnionWith(local);
        var il = body.GetILReader();
        while (il.RemainingBytes > 0)
        {
            short code = il.ReadByte();
            if (code == 0xFE) code = (short)(0xFE00 | il.ReadByte());
            switch (Operands[code])
            {
                case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType:
                    Add(md, provider, MetadataTokens.EntityHandle(il.ReadInt32()), named);
                    break;
                case OperandType.InlineSwitch:
                    var targets = il.ReadInt32();
                    il.Offset += 4 * targets;
                    break;
                case OperandType.InlineI8 or OperandType.InlineR:
                    il.Offset += 8;
                    break;
                case OperandType.InlineBrTarget or OperandType.InlineI or OperandType.InlineSig or OperandType.InlineString or OperandType.ShortInlineR:
                    il.Offset += 4;
                    break;
                case OperandType.InlineVar:
                    il.Offset += 2;
                    break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar:
                    il.Offset += 1;
                    break;
            }
        }
    }

    static void Add(MetadataReader md, Collector provider, EntityHandle handle, HashSet<TypeDefinitionHandle> named)
    {
        if (handle.IsNil) return;
        switch (handle.Kind)
        {
            case HandleKind.TypeDefinition:
                named.Add((TypeDefinitionHandle)handle);
                break;
            case HandleKind.TypeSpecification:
                named.UnionWith(md.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(provider, null));
                break;
            case HandleKind.FieldDefinition:
                named.Add(md.GetFieldDefinition((FieldDefinitionHandle)handle).GetDeclaringType());
                break;
            case HandleKind.MethodDefinition:
                named.Add(md.GetMethodDefinition((MethodDefinitionHandle)handle).GetDeclaringType());
                break;
            case HandleKind.MethodSpecification:
                var generic = md.GetMethodSpecification((MethodSpecificationHandle)handle);
                Add(md, provider, generic.Method, named);
                foreach (var t in generic.DecodeSignature(provider, null)) named.UnionWith(t);
                break;
            case HandleKind.MemberReference:
                Add(md, provider, md.GetMemberReference((MemberReferenceHandle)handle).Parent, named);
                break;
        }
    }

    /// <summary>Decodes a signature into the assembly's own types it names.</summary>
    sealed class Collector : ISignatureTypeProvider<ImmutableArray<TypeDefinitionHandle>, object?>
    {
        static readonly ImmutableArray<TypeDefinitionHandle> None = [];
        public ImmutableArray<TypeDefinitionHandle> GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => [handle];
        public ImmutableArray<TypeDefinitionHandle> GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => None;
        public ImmutableArray<TypeDefinitionHandle> GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind) =>
            reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);
        public ImmutableArray<TypeDefinitionHandle> GetPrimitiveType(PrimitiveTypeCode typeCode) => None;
        public ImmutableArray<TypeDefinitionHandle> GetSZArrayType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;
        public ImmutableArray<TypeDefinitionHandle> GetArrayType(ImmutableArray<TypeDefinitionHandle> elementType, ArrayShape shape) => elementType;
        public ImmutableArray<TypeDefinitionHandle> GetByReferenceType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;
        public ImmutableArray<TypeDefinitionHandle> GetPointerType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;
        public ImmutableArray<TypeDefinitionHandle> GetPinnedType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;
        public ImmutableArray<TypeDefinitionHandle> GetGenericInstantiation(ImmutableArray<TypeDefinitionHandle> genericType, ImmutableArray<ImmutableArray<TypeDefinitionHandle>> typeArguments) =>
            [.. genericType, .. typeArguments.SelectMany(a => a)];
        public ImmutableArray<TypeDefinitionHandle> GetGenericMethodParameter(object? genericContext, int index) => None;
        public ImmutableArray<TypeDefinitionHandle> GetGenericTypeParameter(object? genericContext, int index) => None;
        public ImmutableArray<TypeDefinitionHandle> GetModifiedType(ImmutableArray<TypeDefinitionHandle> modifier, ImmutableArray<TypeDefinitionHandle> unmodifiedType, bool isRequired) => unmodifiedType;
        public ImmutableArray<TypeDefinitionHandle> GetFunctionPointerType(MethodSignature<ImmutableArray<TypeDefinitionHandle>> signature) =>
            [.. signature.ReturnType, .. signature.ParameterTypes.SelectMany(p => p)];
    }
}
