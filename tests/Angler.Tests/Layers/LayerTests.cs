/*
 * Turns a compiled assembly into a graph of which type names which, then checks the direction of
 * those edges. TypeGraph.Read collects types from signatures and, through Body, from the
 * instructions of methods; Callers uses the same decoder to find who calls a given method. Nested
 * types count as their outermost type, so what a lambda or iterator names is charged to the class
 * that contains it. LayerTests maps namespaces to features and looks for cycles among them.
 */
using System.Reflection;
using System.Reflection.Emit;
using Angler.Game.Startup;

namespace Angler.Tests.Layers;

/// <summary>
/// The game's rooms, read from the compiled assembly: what each type's signatures and method bodies name.
/// The kit, the data and the hooks' holder stand below the game; features of the game may lean on one another
/// only one way.
/// </summary>
public sealed class LayerTests
{
    const string GamePrefix = "Angler.Game.";

    /// <summary>
    /// Reading the assembly is slow work, so the graph is built on first use and shared by the
    /// tests; they must not change it.
    /// </summary>
    static readonly Lazy<TypeGraph> Game = new(() => TypeGraph.Read(typeof(Hooks).Assembly));

    [Fact]
    public void The_kit_the_data_and_the_hooks_name_no_type_of_the_game()
    {
        // The added dot lets the bare namespace Angler.Game match the prefix, while a namespace
        // that merely starts with the same letters does not.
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
        var graph = TypeGraph.Read(typeof(LayerTests).Assembly);
        // KitPart names LakePart just as the argument of a List, so this edge appears only if
        // generic arguments are walked.
        Assert.Contains(graph.Edges, e => e.From.Name == typeof(Fixture.Kit.KitPart).FullName && e.To.Name == typeof(Fixture.Game.Lake.LakePart).FullName);
        const string Features = "Angler.Tests.Layers.Fixture.Game.";
        // Bag names Lake by a field. Lake names Bag inside a lambda, whose body may sit in a
        // nested closure class, so the edge depends on folding nested types into LakePart.
        Assert.Equal(["Bag -> Lake", "Lake -> Bag"], FeatureCycles(graph, Features));
    }

    [Fact]
    public void Scenes_change_through_the_transition_but_for_the_first_scene_and_the_splash_s_load_with_its_progress()
    {
        // Matching the start of the name takes in overloads and any longer name that begins the
        // same way. Callers sorts ordinally by full name, so the expected list must keep that
        // order.
        var loaders = TypeGraph.Callers(typeof(Hooks).Assembly,
            m => m.DeclaringType == typeof(SceneManager) && m.Name.StartsWith("LoadScene", StringComparison.Ordinal));
        Assert.Equal([typeof(GameStartup).FullName!, typeof(SplashScene).FullName!, typeof(SceneTransition).FullName!], loaders);
    }

    /// <summary>
    /// Angler itself is compared whole, because as a prefix it would take in the game as well.
    /// </summary>
    static bool IsBelowGame(string ns) =>
        ns == "Angler" || ns.StartsWith("Angler.Kit", StringComparison.Ordinal) || ns.StartsWith("Angler.Data", StringComparison.Ordinal);

    /// <summary>
    /// Gives the first namespace part after the prefix: Angler.Game.Fishing gives Fishing. A type
    /// directly in Angler.Game lacks the trailing dot, gives null and belongs to no feature.
    /// </summary>
    static string? Feature(string ns, string prefix) =>
        ns.StartsWith(prefix, StringComparison.Ordinal) ? ns[prefix.Length..].Split('.')[0] : null;

    /// <summary>Every edge between two features that lie on one cycle, as "from -> to".</summary>
    static List<string> FeatureCycles(TypeGraph graph, string prefix = GamePrefix)
    {
        var leans = new Dictionary<string, HashSet<string>>();
        foreach (var e in graph.Edges)
        {
            // Edges with an end outside the features are dropped, and so are those within one
            // feature, which is free to refer to itself.
            if (Feature(e.From.Namespace, prefix) is not { } from || Feature(e.To.Namespace, prefix) is not { } to || from == to) continue;
            if (!leans.TryGetValue(from, out var set)) leans[from] = set = [];
            set.Add(to);
        }
        HashSet<string> Reach(string start)
        {
            // The start is not marked as seen, so it enters the result only when some path leads
            // back to it. The set also ends the walk on cycles, since a feature is pushed once at
            // most after its first sighting.
            var seen = new HashSet<string>();
            var todo = new Stack<string>([start]);
            while (todo.TryPop(out var f))
                foreach (var next in leans.GetValueOrDefault(f) ?? [])
                    if (seen.Add(next)) todo.Push(next);
            return seen;
        }
        var reach = leans.Keys.ToDictionary(f => f, Reach);
        // An edge lies on a cycle when its target can reach its source. With A -> B, B -> A and B
        // -> C, the first two are listed and B -> C is not. A target that leans on nothing has no
        // entry in reach, hence the default.
        return leans.SelectMany(kv => kv.Value.Where(to => reach.GetValueOrDefault(to)?.Contains(kv.Key) == true).Select(to => $"{kv.Key} -> {to}"))
            .Order(StringComparer.Ordinal).ToList();
    }
}

/// <summary>Which top-level type names which, over base types, members' signatures, locals and every token in method bodies.</summary>
sealed class TypeGraph
{
    public readonly record struct TypeName(string Namespace, string Name);
    public readonly record struct Edge(TypeName From, TypeName To);

    /// <summary>
    /// May hold the same edge more than once: duplicates are removed per type read, but several
    /// nested types can fold into one outer type.
    /// </summary>
    public readonly List<Edge> Edges = [];

    /// <summary>
    /// Inherited members are left out, so that they are charged to the type that declares them.
    /// </summary>
    const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Maps an opcode's value to the kind of operand after it, which tells Body how many bytes to
    /// skip. Two-byte opcodes have 0xFE as their high byte, so their keys are negative shorts.
    /// </summary>
    static readonly Dictionary<short, OperandType> Operands = typeof(OpCodes).GetFields()
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(op => op.Value, op => op.OperandType);

    public static TypeGraph Read(Assembly assembly)
    {
        var graph = new TypeGraph();
        foreach (var type in assembly.GetTypes())
        {
            var from = Outer(type);
            // Types without a namespace cannot be placed in a room, so they yield no edges.
            if (from.Namespace.Length == 0) continue;
            var named = new HashSet<Type>();
            void Name(Type? t) => Walk(t, assembly, named);
            Name(type.BaseType);
            // Interfaces that the base type already has are left out, as they are charged to the
            // base.
            foreach (var i in type.GetInterfaces().Except(type.BaseType?.GetInterfaces() ?? [])) Name(i);
            foreach (var f in type.GetFields(Declared)) Name(f.FieldType);
            var methods = type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared));
            // The static constructor may already be in the list, since the binding flags include
            // static members; Distinct below removes the repeat.
            if (type.TypeInitializer is { } init) methods = methods.Append(init);
            foreach (var m in methods.Distinct())
            {
                if (m is MethodInfo mi) Name(mi.ReturnType);
                foreach (var p in m.GetParameters()) Name(p.ParameterType);
                Body(m, Name);
            }
            // Folding to outer types comes before the comparison, so a class and its own closures
            // make no edge to each other.
            foreach (var to in named.Select(Outer).Where(t => t != from && t.Namespace.Length > 0).Distinct())
                graph.Edges.Add(new(from, to));
        }
        return graph;
    }

    /// <summary>The outer types of <paramref name="assembly"/> whose methods (their lambdas and iterators too) call a method <paramref name="match"/> accepts.</summary>
    public static List<string> Callers(Assembly assembly, Func<MethodBase, bool> match)
    {
        // The set names a caller once however many calls it makes, and gives an order that tests
        // can rely on.
        var callers = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var type in assembly.GetTypes())
        {
            var methods = type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared));
            if (type.TypeInitializer is { } init) methods = methods.Append(init);
            foreach (var m in methods.Distinct())
                Body(m, _ => { }, called =>
                {
                    if (match(called)) callers.Add(Outer(type).Name);
                });
        }
        return callers.ToList();
    }

    /// <summary>
    /// Climbs to the outermost type, so a closure nested in LakePart is reported as LakePart.
    /// </summary>
    static TypeName Outer(Type type)
    {
        while (type.DeclaringType is { } outer) type = outer;
        return new(type.Namespace ?? "", type.FullName ?? type.Name);
    }

    /// <summary>The assembly's own types a type is made of: itself, its elements and its generic arguments.</summary>
    static void Walk(Type? type, Assembly assembly, HashSet<Type> named)
    {
        if (type is null || type.IsGenericParameter) return;
        // Arrays, pointers and by-reference types are unwrapped, so LakePart[] counts as LakePart.
        if (type.HasElementType)
        {
            Walk(type.GetElementType(), assembly, named);
            return;
        }
        if (type.IsFunctionPointer)
        {
            Walk(type.GetFunctionPointerReturnType(), assembly, named);
            foreach (var p in type.GetFunctionPointerParameterTypes()) Walk(p, assembly, named);
            return;
        }
        if (type.IsConstructedGenericType)
        {
            // List<LakePart> splits into List<> and LakePart. The bare definition is not a
            // constructed type, so the recursion ends, and the last line then drops List<> because
            // it belongs to another assembly.
            Walk(type.GetGenericTypeDefinition(), assembly, named);
            foreach (var a in type.GetGenericArguments()) Walk(a, assembly, named);
            return;
        }
        if (type.Assembly == assembly) named.Add(type);
    }

    static void Body(MethodBase method, Action<Type?> name, Action<MethodBase>? call = null)
    {
        // Abstract methods, among others, have no body to read.
        if (method.GetMethodBody() is not { } body) return;
        foreach (var local in body.LocalVariables) name(local.LocalType);
        var module = method.Module;
        // A token inside generic code can refer to type parameters, which ResolveMember can
        // resolve only when given the arguments of the type and the method.
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        var il = body.GetILAsByteArray() ?? [];
        // The index must land exactly on the next opcode, so each kind of operand advances it by
        // its own size. Opcodes without an operand match no case and need no advance; a wrong size
        // would make operand bytes be read as opcodes.
        for (var at = 0; at < il.Length;)
        {
            short code = il[at++];
            // The 0xFE byte announces a two-byte opcode, so it is joined with the next byte: 0xFE
            // 0x01 becomes the key 0xFE01.
            if (code == 0xFE) code = (short)(0xFE00 | il[at++]);
            switch (Operands[code])
            {
                case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType:
                    switch (module.ResolveMember(BitConverter.ToInt32(il, at), typeArgs, methodArgs))
                    {
                        // Type and MethodBase both derive from MemberInfo, so they must be tried
                        // before the general arm, which is left with fields.
                        case Type t:
                            name(t);
                            break;
                        case MethodBase m:
                            call?.Invoke(m);
                            name(m.DeclaringType);
                            // A call such as Make<LakePart>() names LakePart in the method's
                            // arguments and not in its declaring type.
                            if (m.IsGenericMethod) foreach (var a in m.GetGenericArguments()) name(a);
                            break;
                        case MemberInfo f:
                            name(f.DeclaringType);
                            break;
                    }
                    at += 4;
                    break;
                case OperandType.InlineSwitch:
                    // The operand is a count followed by that many four-byte targets: three
                    // targets take 4 + 4 × 3 = 16 bytes.
                    at += 4 + 4 * BitConverter.ToInt32(il, at);
                    break;
                case OperandType.InlineI8 or OperandType.InlineR:
                    at += 8;
                    break;
                case OperandType.InlineBrTarget or OperandType.InlineI or OperandType.InlineSig or OperandType.InlineString or OperandType.ShortInlineR:
                    at += 4;
                    break;
                case OperandType.InlineVar:
                    at += 2;
                    break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar:
                    at += 1;
                    break;
            }
        }
    }
}
