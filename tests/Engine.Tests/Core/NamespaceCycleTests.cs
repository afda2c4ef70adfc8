/*
 * Builds a graph of which engine namespace uses which, by reflection over the engine assembly, and
 * fails if namespaces form a cycle. DependencyGraph asks UsedTypes for the types each type refers
 * to, and UsedTypes adds those TypesInBody decodes from the method bodies. StronglyConnected then
 * groups the namespaces that can reach one another, and Describe turns such a group into a failure
 * message. A second test checks known facts about the graph, so that a walk which missed method
 * bodies would be noticed.
 */
using System.Reflection;
using System.Reflection.Emit;
using Engine.Core;

namespace Engine.Tests.Core;

/// <summary>
/// The engine's namespaces depend on each other in one direction only. The graph is read from the
/// compiled assembly: every type's base, interfaces, members' signatures and the types and members
/// its method bodies use (decoded from the IL), each counted for the namespace it is declared in.
/// </summary>
public sealed class NamespaceCycleTests
{
    /// <summary>
    /// DeclaredOnly leaves out inherited members, which are counted for the type that declares them
    /// and not for each subclass.
    /// </summary>
    private const BindingFlags Everything = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Keyed by the signed 16-bit value. Two-byte opcodes therefore have negative keys: ceq,
    /// encoded FE 01, is 0xFE01, which is -511 as a short.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    [Fact]
    public void No_two_engine_namespaces_depend_on_each_other_even_through_others()
    {
        var graph = DependencyGraph(typeof(World).Assembly);

        // A group of one is no cycle, since edges from a namespace to itself are never recorded. A
        // larger group means each member can reach the others, directly or through third
        // namespaces.
        var cycles = StronglyConnected(graph.Keys, n => graph[n].Keys).Where(c => c.Count > 1).ToList();

        Assert.True(cycles.Count == 0, "namespace cycles:\n" + string.Join("\n", cycles.Select(c => Describe(c, graph))));
    }

    /// <summary>
    /// Guards the test above, which would also pass on a graph with too few edges.
    /// </summary>
    [Fact]
    public void The_graph_sees_a_dependency_that_only_a_method_body_makes()
    {
        // Engine.Hosting uses Engine.Physics only inside a method (the warm-up's ray casts)
        var graph = DependencyGraph(typeof(World).Assembly);

        Assert.Contains("Engine.Physics", graph["Engine.Hosting"].Keys);
        Assert.DoesNotContain("Engine.Hosting", graph["Engine.Core"].Keys);
    }

    /// <summary>
    /// Lists each edge inside the group with its example, in the form "A -&gt; B (X uses Y)", which
    /// names a place to start cutting.
    /// </summary>
    private static string Describe(List<string> cycle, Dictionary<string, Dictionary<string, string>> graph) =>
        string.Join(", ", cycle.SelectMany(a => cycle.Where(b => graph[a].ContainsKey(b)).Select(b => $"{a} -> {b} ({graph[a][b]})")));

    /// <summary>Namespace → namespaces it uses, each with one example of a type that makes the edge.</summary>
    private static Dictionary<string, Dictionary<string, string>> DependencyGraph(Assembly assembly)
    {
        var graph = new Dictionary<string, Dictionary<string, string>>();
        foreach (var type in assembly.GetTypes())
        {
            // Types without a namespace are skipped. Nested types are kept, as they report the
            // namespace of the type around them.
            if (type.Namespace is not { } from || !from.StartsWith("Engine", StringComparison.Ordinal)) continue;
            if (!graph.TryGetValue(from, out var edges)) graph[from] = edges = new();
            foreach (var used in UsedTypes(type))
            {
                // Drops references that leave the assembly and those that stay within one
                // namespace.
                if (used.Assembly != assembly || used.Namespace is not { } to || to == from) continue;
                // TryAdd keeps the first example found for an edge; later ones change nothing.
                edges.TryAdd(to, $"{type.Name} uses {used.Name}");
                // Makes the target a key even if none of its own types are walked, because the
                // cycle search looks up each successor in the graph.
                graph.TryAdd(to, new());
            }
        }
        return graph;
    }

    private static IEnumerable<Type> UsedTypes(Type type)
    {
        var found = new HashSet<Type>();
        // Reduces a type to what it is made of: arrays, pointers and by-ref types give their
        // element type, and a generic type gives itself and its arguments. A List<Foo>[] thus adds
        // List<Foo> and Foo. A type already in the set ends the recursion, which keeps
        // self-referring generics from looping.
        void Add(Type? t)
        {
            if (t is null) return;
            if (t.HasElementType) { Add(t.GetElementType()); return; }
            if (t.IsGenericParameter || !found.Add(t)) return;
            if (t.IsGenericType) foreach (var a in t.GetGenericArguments()) Add(a);
        }
        Add(type.BaseType);
        foreach (var i in type.GetInterfaces()) Add(i);
        foreach (var f in type.GetFields(Everything)) Add(f.FieldType);
        foreach (var p in type.GetProperties(Everything)) Add(p.PropertyType);
        foreach (var e in type.GetEvents(Everything)) Add(e.EventHandlerType);
        // GetMethods does not return constructors, so they are appended. Property and event
        // accessors are among the methods, so their bodies are read too.
        var bodies = type.GetMethods(Everything).Cast<MethodBase>().Concat(type.GetConstructors(Everything));
        foreach (var m in bodies)
        {
            if (m is MethodInfo mi) Add(mi.ReturnType);
            foreach (var p in m.GetParameters()) Add(p.ParameterType);
            foreach (var used in TypesInBody(m)) Add(used);
        }
        return found;
    }

    /// <summary>The types named by the operands of a method body's instructions (calls, fields, casts, allocations, tokens).</summary>
    private static IEnumerable<Type> TypesInBody(MethodBase method)
    {
        // Null for methods without IL, such as abstract ones, which then contribute their
        // signature alone.
        var il = method.GetMethodBody()?.GetILAsByteArray();
        if (il is null) yield break;
        var module = method.Module;
        // Tokens inside generic code may refer to type parameters, which can be resolved only with
        // the arguments of the enclosing type and method.
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        var at = 0;
        while (at < il.Length)
        {
            short value = il[at++];
            // 0xFE announces a two-byte opcode; the second byte is joined to it to form the key
            // used in the table.
            if (value == 0xFE) value = (short)(0xFE00 | il[at++]);
            var op = OpCodesByValue[value];
            // Here the position is at the operand, just past the opcode. The size must be right
            // for each instruction, or the walk would take operand bytes for opcodes from there
            // on.
            var size = OperandSize(op.OperandType, il, at);
            if (op.OperandType is OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineType or OperandType.InlineTok)
            {
                var token = BitConverter.ToInt32(il, at);
                MemberInfo? member = null;
                try
                {
                    member = module.ResolveMember(token, typeArgs, methodArgs);
                }
                catch (ArgumentException)
                {
                    // a token of a generic context this walk does not have; its owner is seen elsewhere
                }
                // A token that could not be resolved leaves member null, which matches no case,
                // and the walk goes on with the next instruction.
                switch (member)
                {
                    case Type t: yield return t; break;
                    case FieldInfo f: yield return f.DeclaringType!; yield return f.FieldType; break;
                    case MethodBase m:
                        yield return m.DeclaringType!;
                        if (m is MethodInfo r) yield return r.ReturnType;
                        break;
                }
            }
            at += size;
        }
    }

    /// <summary>
    /// A switch operand is a 4-byte count followed by 4 bytes per target, so 3 targets take 4 + 4 *
    /// 3 = 16 bytes. The default covers tokens, 32-bit integers, long branches and 32-bit floats.
    /// </summary>
    private static int OperandSize(OperandType type, byte[] il, int at) => type switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, at),
        _ => 4,
    };

    /// <summary>Tarjan's strongly connected components.</summary>
    private static List<List<string>> StronglyConnected(IEnumerable<string> nodes, Func<string, IEnumerable<string>> next)
    {
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        var onStack = new HashSet<string>();
        var result = new List<List<string>>();
        void Visit(string v)
        {
            // The count is read before v is inserted, so the first node gets 0, the next 1, and so
            // on.
            index[v] = low[v] = index.Count;
            stack.Push(v);
            onStack.Add(v);
            foreach (var w in next(v))
            {
                if (!index.ContainsKey(w))
                {
                    Visit(w);
                    // If w reaches a node visited earlier that is still on the stack, so does v.
                    low[v] = Math.Min(low[v], low[w]);
                }
                else if (onStack.Contains(w)) low[v] = Math.Min(low[v], index[w]);
            }
            // Only the first visited node of a group keeps low equal to index, and it pops the
            // whole group. With A -> B -> A, A has index 0 and B index 1; B's low drops to 0, so B
            // returns here and A later pops both.
            if (low[v] != index[v]) return;
            var component = new List<string>();
            string x;
            do
            {
                x = stack.Pop();
                onStack.Remove(x);
                component.Add(x);
            }
            while (x != v);
            result.Add(component);
        }
        // One start may not reach the whole graph, so each node not yet visited starts a search of
        // its own.
        foreach (var n in nodes.ToList())
            if (!index.ContainsKey(n)) Visit(n);
        return result;
    }
}
