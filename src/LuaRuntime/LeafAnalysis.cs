using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace LuaRuntime;

/// <summary>
/// Decides from a member's code whether calling it can reach a Lua state, so that the binder may call it as a leaf
/// (see <see cref="LuaLeafAttribute"/>) without a mark. The method's IL is read, and so, transitively, is the IL of
/// every method it may call, within a budget; the answer is "no script" only when nothing found may reach one:
/// <list type="bullet">
/// <item>no member of this runtime is used (a Lua state, a function reference, a script error, a marshalled handler);</item>
/// <item>no delegate is invoked, none is read from a field or an array (a script function may stand behind it), and
/// no library method is handed a delegate or a function pointer (it would call it);</item>
/// <item>every virtual or interface call is followed into each override that the loaded assemblies of the program
/// hold; one into the library's own interfaces (enumerators, comparers, disposal) counts as reaching a script when
/// the program implements that interface anywhere;</item>
/// <item>no reflection call, no <c>calli</c>, nothing the reader does not understand.</item>
/// </list>
/// The object protocol (ToString, Equals, GetHashCode) is taken as free of scripts, as are the library's own methods
/// otherwise, static constructors and native calls. Where the analysis errs, a leaf that calls into Lua anyway gets
/// a clear script error ("a leaf function must not call into Lua") instead of the call, and
/// <see cref="LuaNoLeafAttribute"/> keeps a member on the C function path.
/// </summary>
static class LeafAnalysis
{
    const int Budget = 4000; // methods read for one question, at most

    static readonly ConcurrentDictionary<MethodBase, bool> known = new();
    static readonly object gate = new();
    static readonly OpCode[] oneByte = new OpCode[0x100], twoByte = new OpCode[0x100];

    static LeafAnalysis()
    {
        foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (f.GetValue(null) is not OpCode op) continue;
            ushort v = (ushort)op.Value;
            if (v < 0x100) oneByte[v] = op;
            else if ((v & 0xFF00) == 0xFE00) twoByte[v & 0xFF] = op;
        }
    }

    /// <summary>True when calling <paramref name="m"/> cannot reach a Lua state; with <paramref name="dispatches"/>, a
    /// virtual call of it (a bound instance member is called so), which may run any override.</summary>
    public static bool IsScriptFree(MethodBase m, bool dispatches)
    {
        if (!IsScriptFree(m)) return false;
        if (!dispatches || !m.IsVirtual || m.IsFinal || m.DeclaringType is not { IsSealed: false }) return true;
        MethodBase[] targets;
        lock (gate) targets = Overrides(m);
        return targets.All(t => t == m || t != UnknownTarget && IsScriptFree(t));
    }

    /// <summary>True when calling <paramref name="m"/> itself (no override) cannot reach a Lua state.</summary>
    public static bool IsScriptFree(MethodBase m)
    {
        if (known.TryGetValue(m, out bool k)) return k;
        lock (gate)
        {
            var visiting = new HashSet<MethodBase>();
            int budget = Budget;
            bool free = Free(m, visiting, ref budget);
            // Free: so is every method visited, whose calls all lie within what was read. Not free: the methods found
            // to reach a script were kept on the way; the others are asked again when they come up.
            if (free) foreach (var v in visiting) known[v] = true;
            else known[m] = false;
            return free;
        }
    }

    static bool Free(MethodBase m, HashSet<MethodBase> visiting, ref int budget)
    {
        if (known.TryGetValue(m, out bool k)) return k;
        if (!visiting.Add(m)) return true; // met again on a cycle: what the cycle's other calls do decides
        if (--budget < 0) return false;
        bool free = Decide(m, visiting, ref budget);
        if (!free && budget >= 0) known[m] = false;
        return free;
    }

    static bool IsRuntime(Type? t) => t != null && t.Assembly == typeof(LeafAnalysis).Assembly;

    static readonly ConcurrentDictionary<Assembly, bool> libraries = new();

    static bool IsLibrary(Type? t) => t != null && IsLibrary(t.Assembly);

    static bool IsLibrary(Assembly a) => libraries.GetOrAdd(a, static a =>
    {
        string n = a.GetName().Name ?? "";
        return n == "System" || n.StartsWith("System.", StringComparison.Ordinal) || n == "mscorlib" || n == "netstandard"
               || n.StartsWith("Microsoft.", StringComparison.Ordinal);
    });

    static bool IsDelegate(Type t) => typeof(Delegate).IsAssignableFrom(t);

    static bool Decide(MethodBase m, HashSet<MethodBase> visiting, ref int budget)
    {
        var declaring = m.DeclaringType;
        if (IsRuntime(declaring)) return false;
        if (m.IsDefined(typeof(LuaNoLeafAttribute), false)) return false;
        // Invoke and the like run whatever the handler holds; making one runs nothing.
        if (declaring != null && IsDelegate(declaring)) return m is ConstructorInfo;
        if (IsLibrary(declaring)) return LibraryFree(m);
        if (m.IsAbstract) return true; // the overrides are followed where it is called
        MethodBody? body;
        try { body = m.GetMethodBody(); }
        catch (Exception) { return false; }
        if (body == null) return (m.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0 || m.Attributes.HasFlag(MethodAttributes.PinvokeImpl);
        var il = body.GetILAsByteArray();
        if (il == null) return false;
        Type[]? typeArgs = declaring is { IsGenericType: true } ? declaring.GetGenericArguments() : null;
        Type[]? methodArgs = m is MethodInfo { IsGenericMethod: true } ? m.GetGenericArguments() : null;
        var module = m.Module;
        bool constrained = false;
        for (int i = 0; i < il.Length;)
        {
            OpCode op;
            byte b = il[i++];
            if (b == 0xFE)
            {
                if (i >= il.Length) return false;
                op = twoByte[il[i++]];
            }
            else op = oneByte[b];
            if (op.Size == 0) return false; // not an instruction this reader knows
            int operand = OperandSize(op, il, i);
            if (operand < 0 || i + operand > il.Length) return false;
            int token = operand >= 4 ? BitConverter.ToInt32(il, i) : 0;
            if (op == OpCodes.Calli) return false;
            if (op == OpCodes.Constrained) constrained = true;
            else if (op.OperandType == OperandType.InlineMethod)
            {
                MethodBase? callee;
                try { callee = module.ResolveMethod(token, typeArgs, methodArgs); }
                catch (Exception) { return false; }
                if (callee == null) return false;
                bool isVirtualCall = op == OpCodes.Callvirt || op == OpCodes.Ldvirtftn;
                if (!CalleeFree(callee, isVirtualCall, constrained, visiting, ref budget)) return false;
                constrained = false;
            }
            else if (op.OperandType == OperandType.InlineField && (op == OpCodes.Ldfld || op == OpCodes.Ldsfld || op == OpCodes.Ldflda || op == OpCodes.Ldsflda))
            {
                FieldInfo? field;
                try { field = module.ResolveField(token, typeArgs, methodArgs); }
                catch (Exception) { return false; }
                if (field == null || IsRuntime(field.FieldType)) return false;
                // A handler read from a field may be a script function; the compiler's caches of lambdas are not.
                if (IsDelegate(field.FieldType) && !field.Name.StartsWith("<>9", StringComparison.Ordinal)) return false;
            }
            else if (op == OpCodes.Ldelem || op == OpCodes.Ldelem_Ref)
            {
                // Only arrays of values known here are read by element: a handler array is refused below by type.
                if (op == OpCodes.Ldelem)
                {
                    Type? t;
                    try { t = module.ResolveType(token, typeArgs, methodArgs); }
                    catch (Exception) { return false; }
                    if (t == null || IsDelegate(t)) return false;
                }
            }
            else if (op.OperandType is OperandType.InlineType or OperandType.InlineTok && op != OpCodes.Ldtoken)
            {
                Type? t;
                try { t = module.ResolveType(token, typeArgs, methodArgs); }
                catch (Exception) { t = null; }
                if (t != null && (IsRuntime(t) || IsDelegate(t) && op != OpCodes.Isinst)) return false;
            }
            i += operand;
        }
        return true;
    }

    /// <summary>Library methods are taken as free of scripts, except those that invoke what they are handed.</summary>
    static bool LibraryFree(MethodBase m)
    {
        var t = m.DeclaringType!;
        if (typeof(MethodBase).IsAssignableFrom(t) || t == typeof(Activator) || t == typeof(Type) && m.Name == nameof(Type.InvokeMember)
            || t.Namespace == "System.Reflection" || t.Namespace == "System.Linq.Expressions") return false;
        foreach (var p in m.GetParameters())
        {
            var pt = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (IsDelegate(pt) || pt.IsFunctionPointer || pt == typeof(IntPtr) && m.Name.Contains("Function", StringComparison.Ordinal)) return false;
        }
        return true;
    }

    static bool CalleeFree(MethodBase callee, bool isVirtualCall, bool constrained, HashSet<MethodBase> visiting, ref int budget)
    {
        var declaring = callee.DeclaringType;
        if (IsRuntime(declaring)) return false;
        if (declaring != null && IsDelegate(declaring)) return callee is ConstructorInfo;
        bool dispatches = isVirtualCall && callee.IsVirtual && !callee.IsFinal && declaring is { IsSealed: false };
        if (constrained && isVirtualCall && callee.IsVirtual)
            // A call on a type parameter: its target is whatever type the code is instantiated with.
            return IsObjectProtocol(callee);
        if (!dispatches) return Free(callee, visiting, ref budget);
        if (IsObjectProtocol(callee)) return true;
        if (!Free(callee, visiting, ref budget)) return false;
        // Every override or implementation in the program.
        foreach (var target in Overrides(callee))
        {
            if (target == callee) continue;
            if (!Free(target, visiting, ref budget)) return false;
            if (budget < 0) return false;
        }
        return budget >= 0;
    }

    static bool IsObjectProtocol(MethodBase m)
    {
        if (m.Name is not (nameof(ToString) or nameof(GetHashCode) or nameof(Equals))) return false;
        if (m.DeclaringType == typeof(object)) return true;
        try { return (m as MethodInfo)?.GetBaseDefinition().DeclaringType == typeof(object); }
        catch (Exception) { return false; }
    }

    static readonly Dictionary<MethodBase, MethodBase[]> overrides = new();

    /// <summary>The methods that a virtual call of <paramref name="m"/> may reach in the program's own assemblies.</summary>
    static MethodBase[] Overrides(MethodBase m)
    {
        var index = ProgramIndex();
        if (overrides.TryGetValue(m, out var known)) return known;
        return overrides[m] = FindOverrides(m, index);
    }

    static MethodBase[] FindOverrides(MethodBase m, TypeIndex index)
    {
        var declaring = m.DeclaringType!;
        var key = declaring.IsGenericType ? declaring.GetGenericTypeDefinition() : declaring;
        var found = new List<MethodBase>();
        if (declaring.IsInterface)
        {
            foreach (var t in index.Implementors.GetValueOrDefault(key) ?? [])
            {
                if (t.IsInterface || t.IsAbstract && !t.IsClass) continue;
                // An implementation the analysis cannot see makes the call's target unknown.
                if (Implementation(t, declaring, m) is not { } impl) return [UnknownTarget];
                found.Add(impl);
                if (found.Count > 64) return [UnknownTarget];
            }
        }
        else
        {
            foreach (var t in index.Subclasses.GetValueOrDefault(key) ?? [])
            {
                foreach (var mm in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (mm.IsVirtual && mm.Name == m.Name && SameBase(mm, m)) found.Add(mm);
                if (found.Count > 64) return [UnknownTarget];
            }
        }
        return found.ToArray();
    }

    /// <summary>Stands for a call target that cannot be known: never free.</summary>
    static readonly MethodBase UnknownTarget = typeof(LeafAnalysis).GetMethod(nameof(Unknown), BindingFlags.NonPublic | BindingFlags.Static)!;

    static void Unknown() => throw new NotSupportedException();

    static MethodInfo? Implementation(Type t, Type iface, MethodBase m)
    {
        try
        {
            foreach (var i in t.GetInterfaces())
            {
                if (i != iface && !(iface.IsGenericType && i.IsGenericType && i.GetGenericTypeDefinition() == iface.GetGenericTypeDefinition())) continue;
                var map = t.GetInterfaceMap(i);
                for (int k = 0; k < map.InterfaceMethods.Length; k++)
                    if (map.InterfaceMethods[k].Name == m.Name && map.InterfaceMethods[k].GetParameters().Length == m.GetParameters().Length)
                        return map.TargetMethods[k];
            }
        }
        catch (Exception) { }
        return null;
    }

    static bool SameBase(MethodInfo candidate, MethodBase m)
    {
        try
        {
            var a = candidate.GetBaseDefinition();
            var b = ((MethodInfo)m).GetBaseDefinition();
            return a.MetadataToken == b.MetadataToken && a.Module == b.Module;
        }
        catch (Exception) { return true; }
    }

    /// <summary>The program's own types (not the library's) by the interfaces they implement and the classes they derive
    /// from (generic ones by their definition).</summary>
    sealed class TypeIndex(int assemblies)
    {
        public readonly int Assemblies = assemblies;
        public readonly Dictionary<Type, List<Type>> Implementors = new(), Subclasses = new();
    }

    static TypeIndex? index;

    /// <summary>The index of the loaded assemblies, made again when more were loaded since.</summary>
    static TypeIndex ProgramIndex()
    {
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        if (index != null && index.Assemblies == assemblies.Length) return index;
        overrides.Clear();
        var made = new TypeIndex(assemblies.Length);
        foreach (var a in assemblies)
        {
            if (a.IsDynamic || IsLibrary(a)) continue;
            Type?[] types;
            try { types = a.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
            {
                if (t == null) continue;
                try
                {
                    foreach (var i in t.GetInterfaces()) Add(made.Implementors, i, t);
                    for (var b = t.BaseType; b != null && b != typeof(object); b = b.BaseType) Add(made.Subclasses, b, t);
                }
                catch (Exception) { }
            }
        }
        return index = made;

        static void Add(Dictionary<Type, List<Type>> map, Type key, Type t)
        {
            if (key.IsGenericType) key = key.GetGenericTypeDefinition();
            if (!map.TryGetValue(key, out var list)) map[key] = list = new();
            list.Add(t);
        }
    }

    static int OperandSize(OpCode op, byte[] il, int at) => op.OperandType switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => at + 4 <= il.Length ? 4 + 4 * BitConverter.ToInt32(il, at) : -1,
        _ => 4,
    };
}

/// <summary>Keeps a bound member on the C function path even where the binder would call it as a leaf (for a member
/// that reaches the scripts in a way the binder cannot see).</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field)]
public sealed class LuaNoLeafAttribute : Attribute;
