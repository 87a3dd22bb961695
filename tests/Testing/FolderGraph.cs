/*
 * Builds a graph of which namespace folders of an assembly use which others, and finds the cycles
 * in it. The constructor does the reading: for each type it collects the types named in signatures
 * and, by walking the raw IL, in method bodies, maps both ends to folders and stores the edge in
 * Edges. Cycles, Describe and ToString only read Edges afterwards, and they sort by ordinal
 * comparison so that their output is stable from run to run.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Testing;

/// <summary>
/// The import graph of a project's folders, read from its compiled assembly: a folder (the namespace segment after
/// the project's own) uses another when one of its types names a type of the other anywhere the compiler kept it —
/// base types, signatures, fields, and the method bodies' instructions. The cycles are the strongly connected groups
/// of two folders or more, each edge with the references that tie it.
/// </summary>
public sealed class FolderGraph
{
    /// <summary>
    /// DeclaredOnly counts a member at the type that declares it; otherwise a derived type would
    /// also be charged with its base's references.
    /// </summary>
    const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Keyed by the opcode's signed 16-bit value. Two-byte opcodes have 0xFE as their high byte, so
    /// their keys are negative, which the cast in BodyReferences reproduces.
    /// </summary>
    static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    /// <summary>
    /// The assembly's name, taken as the root namespace; types outside it belong to no folder.
    /// </summary>
    readonly string root;

    /// <summary>Folder → folder → the references ("Type → Type") that make the edge.</summary>
    public Dictionary<string, SortedDictionary<string, SortedSet<string>>> Edges { get; } = new(StringComparer.Ordinal);

    public FolderGraph(Assembly assembly)
    {
        root = assembly.GetName().Name!;
        foreach (var type in assembly.GetTypes())
        {
            var from = FolderOf(type);
            if (from == null) continue;
            // Adds the folder even if it uses no other, so every folder found is a node of the
            // graph.
            Edges.TryAdd(from, new SortedDictionary<string, SortedSet<string>>(StringComparer.Ordinal));
            foreach (var used in Referenced(type))
            {
                // Skips types of other assemblies, types directly in the root namespace, and
                // references within one folder, so no folder has an edge to itself.
                if (used.Assembly != assembly || FolderOf(used) is not { } to || to == from) continue;
                if (!Edges[from].TryGetValue(to, out var ties)) Edges[from][to] = ties = new SortedSet<string>(StringComparer.Ordinal);
                // Nested types, including the closures the compiler generates, are named by their
                // outermost type, and the set merges the repeats.
                ties.Add(Outermost(type).Name + " → " + Outermost(used).Name);
            }
        }
    }

    /// <summary>The cycles: each a sorted list of folders.</summary>
    public List<List<string>> Cycles()
    {
        // Tarjan's algorithm: index is the order of first visit, low the smallest index known to
        // be reachable through folders still on the stack.
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        var onStack = new HashSet<string>();
        var found = new List<List<string>>();
        int next = 0;
        void Visit(string v)
        {
            index[v] = low[v] = next++;
            stack.Push(v);
            onStack.Add(v);
            foreach (var w in Edges.GetValueOrDefault(v)?.Keys ?? Enumerable.Empty<string>())
            {
                if (!index.ContainsKey(w)) { Visit(w); low[v] = Math.Min(low[v], low[w]); }
                else if (onStack.Contains(w)) low[v] = Math.Min(low[v], index[w]);
            }
            // Only the first-visited folder of a group has low equal to index. With A → B, B → A
            // and B → C, C closes alone; B has low 0 and index 1, so it waits; A, with 0 and 0,
            // then pops B and itself as one cycle.
            if (low[v] != index[v]) return;
            var group = new List<string>();
            string x;
            do { x = stack.Pop(); onStack.Remove(x); group.Add(x); } while (x != v);
            // A group of one folder is no cycle and is dropped.
            if (group.Count > 1) found.Add(group.Order(StringComparer.Ordinal).ToList());
        }
        foreach (var v in Edges.Keys.Order(StringComparer.Ordinal)) if (!index.ContainsKey(v)) Visit(v);
        return found.OrderBy(c => c[0], StringComparer.Ordinal).ToList();
    }

    /// <summary>A cycle's edges with up to <paramref name="ties"/> references each, one line an edge.</summary>
    public string Describe(IReadOnlyCollection<string> cycle, int ties = 3) => string.Join("\n",
        from a in cycle.Order(StringComparer.Ordinal)
        from e in Edges[a]
        where cycle.Contains(e.Key)
        select $"  {a} -> {e.Key}: {string.Join(", ", e.Value.Take(ties))}{(e.Value.Count > ties ? $" (+{e.Value.Count - ties})" : "")}");

    /// <summary>Every edge, one line a folder.</summary>
    public override string ToString() => string.Join("\n",
        Edges.OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => e.Key + " -> " + string.Join(" ", e.Value.Keys)));

    /// <summary>
    /// With root "App", the namespace "App.Net.Http" gives "Net", while "App" gives null. The dot
    /// in the prefix keeps "AppTools.Net" from matching.
    /// </summary>
    string? FolderOf(Type t)
    {
        var ns = Outermost(t).Namespace;
        if (ns == null || !ns.StartsWith(root + ".", StringComparison.Ordinal)) return null;
        var rest = ns[(root.Length + 1)..];
        int dot = rest.IndexOf('.');
        return dot < 0 ? rest : rest[..dot];
    }

    static Type Outermost(Type t)
    {
        while (t.DeclaringType != null) t = t.DeclaringType;
        return t;
    }

    /// <summary>
    /// May return the same type more than once; the sets in Edges remove the repeats.
    /// </summary>
    static IEnumerable<Type> Referenced(Type type)
    {
        var seen = new List<Type>();
        void Add(Type? t)
        {
            if (t == null) return;
            // Arrays, by-reference types and pointers count as the type they wrap.
            if (t.HasElementType) { Add(t.GetElementType()); return; }
            if (t.IsGenericParameter) return;
            seen.Add(t);
            // Dictionary<string, Foo[]> therefore adds Dictionary, string and Foo.
            if (t.IsGenericType) foreach (var a in t.GetGenericArguments()) Add(a);
        }
        Add(type.BaseType);
        foreach (var i in type.GetInterfaces()) Add(i);
        foreach (var f in type.GetFields(All)) Add(f.FieldType);
        foreach (var p in type.GetProperties(All)) Add(p.PropertyType);
        foreach (var e in type.GetEvents(All)) Add(e.EventHandlerType);
        foreach (var m in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
        {
            if (m is MethodInfo mi) Add(mi.ReturnType);
            foreach (var p in m.GetParameters()) Add(p.ParameterType);
            foreach (var a in m.GetCustomAttributesData()) Add(a.AttributeType);
            foreach (var t in BodyReferences(m)) Add(t);
        }
        return seen;
    }

    /// <summary>The types a method body names: its locals and the operands of its instructions.</summary>
    static IEnumerable<Type> BodyReferences(MethodBase m)
    {
        MethodBody? body;
        // The body is fetched into a variable first because C# allows no yield return inside a try
        // block with a catch; the token lookup below is split for the same reason.
        try { body = m.GetMethodBody(); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException) { yield break; }
        // Abstract methods, for example, have no body.
        if (body == null) yield break;
        foreach (var local in body.LocalVariables) yield return local.LocalType;
        var il = body.GetILAsByteArray() ?? [];
        // Tokens inside generic code can refer to type parameters, and resolving them needs the
        // arguments of the enclosing type and method.
        var typeArgs = m.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        int i = 0;
        while (i < il.Length)
        {
            // 0xFE announces a two-byte opcode: the bytes FE 01 become the key (short)0xFE01.
            var op = il[i] == 0xFE ? OpCodesByValue[(short)(0xFE00 | il[i + 1])] : OpCodesByValue[il[i]];
            i += op.Size;
            // Each case must step over exactly its operand's size; one byte off, and operand data
            // would be read as opcodes.
            switch (op.OperandType)
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI8 or OperandType.InlineR: i += 8; break;
                // A switch holds a 4-byte count and then 4 bytes for each target, so three targets
                // take 16 bytes.
                case OperandType.InlineSwitch: i += 4 + 4 * BitConverter.ToInt32(il, i); break;
                case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType:
                    MemberInfo? member = null;
                    // A token that cannot be resolved leaves member null and is skipped, so its
                    // reference is missing from the graph but the walk goes on.
                    try { member = m.Module.ResolveMember(BitConverter.ToInt32(il, i), typeArgs, methodArgs); }
                    catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or FileNotFoundException) { }
                    i += 4;
                    if (member == null) break;
                    // A type token names the type itself; a field or method token names the type
                    // that declares it.
                    if (member is Type t) yield return t;
                    else if (member.DeclaringType is { } declaring) yield return declaring;
                    if (member is FieldInfo f) yield return f.FieldType;
                    if (member is MethodBase called)
                        foreach (var p in called.GetParameters()) yield return p.ParameterType;
                    if (member is MethodInfo mi)
                    {
                        yield return mi.ReturnType;
                        // Picks up types that appear only as arguments of a generic call, such as
                        // Foo in Create<Foo>().
                        if (mi.IsGenericMethod) foreach (var a in mi.GetGenericArguments()) yield return a;
                    }
                    break;
                // The remaining operand kinds, such as long branches, 32-bit numbers and string
                // tokens, take 4 bytes.
                default: i += 4; break;
            }
        }
    }
}
