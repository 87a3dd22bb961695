/*
 * Turns .NET types into Lua class tables and metatables. A ClassInfo reflects over a type and
 * holds, for each member, either a callback stub built from an expression tree or a leaf
 * description; it is cached process-wide and shared by the states. A LuaState pushes these into
 * Lua through PushClassTable (static members and New) and PushMetatable (instances), and keeps
 * registry references so that a later request is one lookup. When a script calls a stub, it checks
 * the argument count, reads the arguments from the Lua stack, runs the member and pushes the
 * result.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using static LuaRuntime.LuaApi;

namespace LuaRuntime;

/// <summary>
/// Class binding. For each class, call stubs are compiled once from expression trees (argument checks, conversion,
/// the member call, the result push); calls then run the compiled stubs, never reflection.
/// </summary>
public sealed partial class LuaState
{
    /// <summary>
    /// MayBind compares a type's whole base chain with this set, so binding a class opens its
    /// subclasses too.
    /// </summary>
    readonly HashSet<Type> boundTypes = new();
    /// <summary>
    /// Registry reference of each class table this state has made; the numbers mean nothing in
    /// another state.
    /// </summary>
    readonly Dictionary<Type, int> classTables = new();

    /// <summary>True when scripts may reach the type through the reflection library.</summary>
    public bool IsReflectable(Type t)
    {
        // Open generic definitions are refused because nothing can be called on them until their
        // type arguments are given.
        if (!(t.IsPublic || t.IsNestedPublic) || t.IsGenericTypeDefinition || t.IsPointer || t.IsByRef) return false;
        string ns = t.Namespace ?? "";
        // The exact test and the prefix with its dot go together: "System" and "System.IO" are
        // refused, while a namespace such as "Systems.Ui" passes on to the next test.
        if (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal) || ns.StartsWith("Microsoft.", StringComparison.Ordinal)) return false;
        return scriptAssemblies.Contains(t.Assembly);
    }

    /// <summary>Binds a class under a global name (dotted names nest): static methods, properties and fields,
    /// <c>New</c> for its constructors; its instances get every public member.</summary>
    public void BindClass(Type type, string? name = null)
    {
        CheckThread();
        boundTypes.Add(type);
        int top = lua_gettop(L);
        PushClassTable(L, type);
        SetPath(name ?? type.Name);
        // Restores the stack height found on entry, so the caller sees no leftover of the class
        // table or of the walk along the path.
        lua_settop(L, top);
    }

    public void BindClass<T>(string? name = null) => BindClass(typeof(T), name);

    /// <summary>
    /// Only base classes are walked, not interfaces: binding an interface does not open the classes
    /// that implement it. A type with no bound ancestor can still pass by the reflection rule.
    /// </summary>
    bool MayBind(Type t)
    {
        for (var b = t; b != null; b = b.BaseType) if (boundTypes.Contains(b)) return true;
        return IsReflectable(t);
    }

    /// <summary>
    /// Leaves exactly one value on the stack, the class table. A type gets the same table each
    /// time, which ToClassType relies on, since it looks the table up by identity.
    /// </summary>
    void PushClassTable(IntPtr L, Type type)
    {
        if (classTables.TryGetValue(type, out int r)) { lua_rawgeti(L, LUA_REGISTRYINDEX, r); return; }
        var info = ClassInfo.Of(type);
        // Logged by each state when it first makes the class table; a type that is reached only
        // through its instances logs nothing here.
        foreach (var w in info.Warnings) settings.LogWarning(w);
        lua_newtable(L);
        foreach (var (k, f) in info.StaticMethods) { PushCallback(L, f, info.OneResult.Contains(f)); lua_setfield(L, -2, k); }
        // With exact set, the generated Lua function counts its arguments and raises an error on a
        // wrong number, as the callback stubs do.
        foreach (var (k, leaf) in info.StaticLeaves) { PushLeaf(L, leaf, k, exact: true); lua_setfield(L, -2, k); }
        if (info.Constructor != null) { PushCallback(L, info.Constructor, true); lua_setfield(L, -2, "New"); }
        // The methods argument is empty because static methods are plain fields of the class
        // table, and Lua consults __index only for keys the table lacks. Properties and fields
        // must go through the metatable, since their value is read anew on each access.
        PushMeta(L, new(), info.StaticGetters, info.StaticSetters, type.FullName ?? type.Name, info.OneResult,
            null, info.StaticLeafGetters, info.StaticLeafSetters);
        lua_setmetatable(L, -2);
        // luaL_ref pops what it stores, so a copy is referenced and the table itself stays on the
        // stack for the caller.
        lua_pushvalue(L, -1);
        classTables[type] = luaL_ref(L, LUA_REGISTRYINDEX);
        // The class table stands for its type where a member takes a Type (go:AddComponent(UILabel)).
        classTypes.Add(type);
        // Maps the class table, as a key, to its type's position in classTypes. The type is added
        // to the list first, so Count - 1 is its own position: 0 for the first class, 1 for the
        // second.
        lua_rawgeti(L, LUA_REGISTRYINDEX, classTypesRef);
        lua_pushvalue(L, -2);
        lua_pushnumber(L, classTypes.Count - 1);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    /// <summary>
    /// Lua holds positions in this list, so entries may only be appended; removing or reordering
    /// one would make class tables answer the wrong type.
    /// </summary>
    readonly List<Type> classTypes = new();

    /// <summary>The type of a class table made by this state, or null.</summary>
    public Type? ToClassType(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TTABLE) return null;
        lua_rawgeti(L, LUA_REGISTRYINDEX, classTypesRef);
        // The map pushed just above moves everything relative to the top by one, so -1 has to
        // become -2. Positive indices and pseudo-indices (LUA_REGISTRYINDEX and below) do not
        // move.
        lua_pushvalue(L, idx < 0 && idx > LUA_REGISTRYINDEX ? idx - 1 : idx);
        lua_rawget(L, -2);
        // An ordinary table has no entry in the map, so the lookup gives nil and the answer is
        // null.
        Type? t = lua_type(L, -1) == LUA_TNUMBER ? classTypes[(int)lua_tonumber(L, -1)] : null;
        // Removes the looked-up value and the map, leaving the stack as it was.
        lua_pop(L, 2);
        return t;
    }

    /// <summary>
    /// Nil is accepted and becomes null. Anything else must be a class table: a plain table is
    /// refused with "class expected, got table".
    /// </summary>
    public Type? CheckType(IntPtr L, int idx, string fn)
    {
        if (lua_type(L, idx) == LUA_TNIL) return null;
        return ToClassType(L, idx) ?? throw new LuaScriptError(
            $"bad argument #{idx} to '{fn}' (class expected, got {TypeName(lua_type(L, idx))})");
    }

    /// <summary>
    /// Builds three name tables and hands them to the Lua function makemeta, leaving the finished
    /// metatable on the stack. Its __index looks in methods before getters, so a method hides a
    /// getter of the same name. Leaves are written after callbacks, so a leaf replaces a callback
    /// under the same name in the same table.
    /// </summary>
    void PushMeta(IntPtr L, Dictionary<string, LuaCallback> methods, Dictionary<string, LuaCallback> getters,
        Dictionary<string, LuaCallback> setters, string name, HashSet<LuaCallback>? oneResult,
        Dictionary<string, LeafInfo>? leafMethods = null, Dictionary<string, LeafInfo>? leafGetters = null, Dictionary<string, LeafInfo>? leafSetters = null)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, makeMetaRef);
        // The order of the sets is the parameter order of makemeta (methods, getters, setters);
        // the name follows as the fourth argument.
        foreach (var (set, leaves) in new[] { (methods, leafMethods), (getters, leafGetters), (setters, leafSetters) })
        {
            lua_createtable(L, 0, set.Count + (leaves?.Count ?? 0));
            foreach (var (k, f) in set) { PushCallback(L, f, oneResult?.Contains(f) == true); lua_setfield(L, -2, k); }
            // Methods refuse other argument counts as their C functions do; the metatable calls getters and setters.
            // Getters and setters name themselves "get" and "set" in errors, as their C functions do.
            if (leaves != null)
                foreach (var (k, leaf) in leaves)
                {
                    // The current set is recognised by reference, which works because each of the
                    // three is a dictionary of its own.
                    PushLeaf(L, leaf, leaves == leafMethods ? k : leaves == leafGetters ? "get" : "set", exact: leaves == leafMethods);
                    lua_setfield(L, -2, k);
                }
        }
        lua_pushstring(L, name);
        lua_call(L, 4, 1);
    }

    /// <summary>
    /// Shared by every opaque metatable, so nothing may ever be added to it.
    /// </summary>
    static readonly Dictionary<string, LuaCallback> none = new();

    /// <summary>
    /// Leaves the type's metatable on the stack, built on first need and then taken from the
    /// registry.
    /// </summary>
    internal unsafe void PushMetatable(IntPtr L, Type type)
    {
        // Whether a type is open or opaque is decided once, when its metatable is first made.
        // BindClass must therefore come before the first instance is pushed, or the cached opaque
        // form stays in use.
        if (metatables.TryGetValue(type, out int r)) { lua_rawgeti(L, LUA_REGISTRYINDEX, r); return; }
        string name = type.FullName ?? type.Name;
        if (MayBind(type))
        {
            var info = ClassInfo.Of(type);
            PushMeta(L, info.InstanceMethods, info.InstanceGetters, info.InstanceSetters, name, info.OneResult,
                info.InstanceLeaves, info.InstanceLeafGetters, info.InstanceLeafSetters);
        }
        else PushMeta(L, none, none, none, name, null); // opaque: scripts can hold it and pass it back, nothing more
        // The finaliser is a raw unmanaged function pointer, not a delegate; the state's id
        // travels with it as the closure's only upvalue.
        lua_pushnumber(L, stateId);
        lua_pushcclosure(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&CollectObject, 1);
        lua_setfield(L, -2, "__gc");
        // Lua's tostring needs a string back, so a missing object, or a ToString that returns
        // null, is shown as "null".
        PushCallback(L, static (s, L) => PushString(L, s.ToManagedObject(L, 1)?.ToString() ?? "null"), true);
        lua_setfield(L, -2, "__tostring");
        // Enters the metatable as a key in a registry set, so that whether a metatable was made
        // here can be told by one raw lookup.
        lua_rawgeti(L, LUA_REGISTRYINDEX, metaSetRef);
        lua_pushvalue(L, -2);
        lua_pushboolean(L, 1);
        lua_rawset(L, -3);
        lua_pop(L, 1);
        // Again a copy for luaL_ref to pop, so that the metatable itself remains as the result.
        lua_pushvalue(L, -1);
        metatables[type] = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    // reflection.findtype(fullName) -> class table
    int FindTypeCallback(IntPtr L)
    {
        string name = CheckString(L, 1, "findtype") ?? throw new LuaScriptError("bad argument #1 to 'findtype' (string expected, got nil)");
        var type = ResolveType(name);
        // ResolveType has already applied IsReflectable. The type is not added to boundTypes, so
        // finding a class does not open subclasses that would fail that rule themselves.
        PushClassTable(L, type);
        return 1;
    }

    /// <summary>
    /// Answers a type that scripts may use or throws; it does not return null. Names are full,
    /// case-sensitive reflection names, with a plus sign before a nested type, as in
    /// "Game.Panel+Item".
    /// </summary>
    Type ResolveType(string name)
    {
        foreach (var asm in scriptAssemblies)
        {
            var t = asm.GetType(name, false);
            if (t != null && IsReflectable(t)) return t;
        }
        // This search only chooses the message: a type that exists but is closed to scripts is
        // reported as not accessible instead of not found.
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            if (asm.GetType(name, false) != null)
                throw new LuaScriptError($"type '{name}' is not accessible from scripts");
        // A platform type may live in an assembly that is not loaded yet. Any name with these
        // prefixes gets the same answer, so the message does not depend on what happens to be
        // loaded.
        if (name.StartsWith("System.", StringComparison.Ordinal) || name.StartsWith("Microsoft.", StringComparison.Ordinal))
            throw new LuaScriptError($"type '{name}' is not accessible from scripts");
        throw new LuaScriptError($"type '{name}' not found");
    }
}

/// <summary>The compiled call stubs of one class.</summary>
sealed class ClassInfo
{
    /// <summary>
    /// Keyed by script name. The constructor fills these dictionaries, and they must not change
    /// afterwards, because several states can read the same ClassInfo.
    /// </summary>
    public readonly Dictionary<string, LuaCallback> InstanceMethods = new(), InstanceGetters = new(), InstanceSetters = new();
    public readonly Dictionary<string, LuaCallback> StaticMethods = new(), StaticGetters = new(), StaticSetters = new();
    /// <summary>The members called as leaves (see <see cref="LuaLeafAttribute"/>), by script name.</summary>
    public readonly Dictionary<string, LeafInfo> StaticLeaves = new(), InstanceLeaves = new();
    /// <summary>
    /// Getters and setters are kept apart because each is decided by itself: a property can have a
    /// leaf getter and an ordinary callback as its setter.
    /// </summary>
    public readonly Dictionary<string, LeafInfo> StaticLeafGetters = new(), StaticLeafSetters = new(), InstanceLeafGetters = new(), InstanceLeafSetters = new();
    /// <summary>The stubs that always answer exactly one value (getters, constructors, members that return one).</summary>
    public readonly HashSet<LuaCallback> OneResult = new();
    /// <summary>
    /// Null when the type is abstract or has no public constructor whose parameters can be read
    /// from Lua; the class table then has no New.
    /// </summary>
    public LuaCallback? Constructor;
    /// <summary>What the binding could not do as the class asked (the state that binds it logs these).</summary>
    public readonly List<string> Warnings = new();

    static readonly ConcurrentDictionary<Type, ClassInfo> cache = new();
    /// <summary>
    /// Two threads that race may both build a ClassInfo, but GetOrAdd hands both the one that was
    /// kept.
    /// </summary>
    public static ClassInfo Of(Type t) => cache.GetOrAdd(t, static t => new ClassInfo(t));

    /// <summary>
    /// Expression trees match parameters by object identity, not by name. Each stub body uses these
    /// two nodes and Lambda declares the same two, which is what lets a body stand alone or be
    /// placed inside the count check that Group builds.
    /// </summary>
    static readonly ParameterExpression S = Expression.Parameter(typeof(LuaState), "s");
    static readonly ParameterExpression Lp = Expression.Parameter(typeof(IntPtr), "L");

    /// <summary>One candidate of a member: its stub's body, compiled on first need (a member of one overload
    /// compiles its argument count check into the same stub).</summary>
    sealed class Overload(int arity, Expression body, Func<LuaState, IntPtr, bool> matches, int looseness, bool oneResult = true)
    {
        /// <summary>
        /// Stays null for a member with a single overload, because Group then compiles the body
        /// into its own stub.
        /// </summary>
        LuaCallback? stub;
        /// <summary>True when the stub always answers exactly one value.</summary>
        public bool OneResult => oneResult;
        /// <summary>
        /// Counts stack slots, self included: an instance method called as obj:Move(x, y) has arity
        /// 3.
        /// </summary>
        public int Arity => arity;
        public Expression Body => body;
        public Func<LuaState, IntPtr, bool> Matches => matches;
        public int Looseness => looseness;
        public LuaCallback Stub => stub ??= Lambda(body).Compile();
    }

    /// <summary>The name the scripts use for a member: its <see cref="LuaNameAttribute"/>, else the C# name.</summary>
    static string AssignError(Type t, string eventName) =>
        t.GetCustomAttribute<LuaEventAssignErrorAttribute>(false) is { } a
            ? string.Format(System.Globalization.CultureInfo.InvariantCulture, a.Format, t.Name, eventName)
            : $"event '{eventName}' cannot be assigned; use {eventName}:Add(fn) and {eventName}:Remove(fn)";

    internal static string ScriptName(MemberInfo m) => m.GetCustomAttribute<LuaNameAttribute>(true)?.Name ?? m.Name;

    /// <summary>Whether a member whose signature suits a leaf may be one: not kept off by <see cref="LuaNoLeafAttribute"/>,
    /// and its code (<paramref name="code"/>) reaches no script.</summary>
    static bool MayLeaf(MemberInfo member, MethodBase code) =>
        !member.IsDefined(typeof(LuaNoLeafAttribute), true) && LuaState.LeafFits(member, code) && LeafAnalysis.IsScriptFree(code, dispatches: !code.IsStatic);

    /// <summary>
    /// Goes by the declaring type, not the bound one: a ToString inherited from object is left out,
    /// while an override declared in the class itself is bound.
    /// </summary>
    static bool Hidden(MemberInfo m)
    {
        var d = m.DeclaringType;
        if (d == null || d == typeof(object) || d == typeof(ValueType) || d == typeof(Enum)) return true;
        string ns = d.Namespace ?? "";
        return ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal) || ns.StartsWith("Microsoft.", StringComparison.Ordinal)
               || m.IsDefined(typeof(ObsoleteAttribute), true);
    }

    /// <summary>
    /// Works through instance members, then static ones, then constructors. A member whose types
    /// cannot cross to or from Lua is left out without an error; only a marked leaf that fails
    /// leaves a warning.
    /// </summary>
    ClassInfo(Type t)
    {
        const BindingFlags inst = BindingFlags.Public | BindingFlags.Instance;
        // Reflection lists inherited static members only with FlattenHierarchy; inherited public
        // instance members are listed without it.
        const BindingFlags stat = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        // A struct gets its static members and New, but no instance members.
        bool instancesOk = !t.IsValueType;

        foreach (var (isStatic, flags) in new[] { (false, inst), (true, stat) })
        {
            if (!isStatic && !instancesOk) continue;
            var groups = new Dictionary<string, List<Overload>>();
            var leafMarked = new Dictionary<string, MethodInfo>();
            var sole = new Dictionary<string, MethodInfo?>(); // the method of a name bound in one form only
            foreach (var m in t.GetMethods(flags))
            {
                // Special names are the accessors of properties and events, and operators;
                // properties and events are bound further down. A generic method has no type
                // arguments to be called with.
                if (m.IsSpecialName || m.IsGenericMethodDefinition || Hidden(m)) continue;
                string name = ScriptName(m);
                if (isStatic && m.IsDefined(typeof(LuaLeafAttribute), false)) leafMarked[name] = m;
                var forms = MethodStubs(t, m, isStatic, name);
                if (forms.Count == 0) continue;
                if (!groups.TryGetValue(name, out var list)) groups[name] = list = new();
                list.AddRange(forms);
                // Counts forms, not methods: one method with a trailing default already has two
                // forms, so it is null here and cannot become a leaf without being marked.
                sole[name] = list.Count == 1 ? m : null;
            }
            var target = isStatic ? StaticMethods : InstanceMethods;
            var leaves = isStatic ? StaticLeaves : InstanceLeaves;
            foreach (var (name, list) in groups)
            {
                if (leafMarked.TryGetValue(name, out var marked))
                {
                    // The mark takes the place of the MayLeaf test, but the method must still have
                    // a single form and a signature that LeafOf accepts; otherwise it falls
                    // through to an ordinary stub after the warning.
                    if (list.Count == 1 && LuaState.LeafOf(marked, LuaState.LeafUse.Call, true) is { } leaf) { StaticLeaves[name] = leaf; continue; }
                    Warnings.Add($"{t.FullName}.{name} is bound as a C function: a leaf has one overload and takes and answers numbers, enums, booleans and framework objects only");
                }
                else if (sole[name] is { } only && MayLeaf(only, only) && LuaState.LeafOf(only, LuaState.LeafUse.Call, isStatic) is { } found)
                {
                    // The name goes to the leaves alone and no callback group is built for it.
                    leaves[name] = found;
                    continue;
                }
                // An instance method has its object in stack slot 1, hence a self count of 1 and a
                // type to check it against.
                var group = Group(name, list, isStatic ? 0 : 1, isStatic ? null : t);
                target[name] = group;
                // A single void form rules the group out, because it answers no value at all and
                // the one-value wrapper would turn that into nil.
                if (list.All(o => o.OneResult)) OneResult.Add(group);
            }

            foreach (var p in t.GetProperties(flags))
            {
                if (p.GetIndexParameters().Length > 0 || Hidden(p)) continue;
                string name = ScriptName(p);
                if (isStatic ? StaticGetters.ContainsKey(name) : InstanceGetters.ContainsKey(name)) continue;
                // Without an argument only public accessors are returned, so a property with a
                // private setter is read-only to scripts.
                var get = p.GetGetMethod();
                var set = p.GetSetMethod();
                if (get != null && LuaState.LeafResultKind(p.PropertyType) != '\0' && MayLeaf(p, get)
                    && LuaState.LeafOf(p, LuaState.LeafUse.Get, isStatic) is { } leafGet)
                {
                    (isStatic ? StaticLeafGetters : InstanceLeafGetters)[name] = leafGet;
                    // Clearing the accessor keeps the ordinary stub below from being built as
                    // well; the setter is still judged on its own.
                    get = null;
                }
                if (set != null && LuaState.LeafArgKind(p.PropertyType) != '\0' && MayLeaf(p, set)
                    && LuaState.LeafOf(p, LuaState.LeafUse.Set, isStatic) is { } leafSet)
                {
                    (isStatic ? StaticLeafSetters : InstanceLeafSetters)[name] = leafSet;
                    set = null;
                }
                if (get != null && Getter(t, p.PropertyType, isStatic, self => Expression.Property(self, p)) is { } g)
                {
                    (isStatic ? StaticGetters : InstanceGetters)[name] = g;
                    OneResult.Add(g);
                }
                if (set != null && Setter(t, p.PropertyType, isStatic, self => Expression.Property(self, p)) is { } s)
                    (isStatic ? StaticSetters : InstanceSetters)[name] = s;
            }
            foreach (var ev in t.GetEvents(flags))
            {
                if (Hidden(ev) || ev.EventHandlerType == null) continue;
                string name = ScriptName(ev);
                var self = isStatic ? null : Self(t, "get");
                // Reading an event gives the script what EventOf answers for this object and
                // event, with null as the object of a static event. Assigning to it runs
                // EventAssigned with a message that was already formatted at binding.
                var get = Compile(Push(typeof(object), Expression.Call(S, M(nameof(LuaState.EventOf)),
                    self == null ? Expression.Constant(null, typeof(object)) : Expression.Convert(self, typeof(object)), Expression.Constant(ev))));
                (isStatic ? StaticGetters : InstanceGetters)[name] = get;
                OneResult.Add(get);
                (isStatic ? StaticSetters : InstanceSetters)[name] = Compile(Expression.Call(M(nameof(LuaState.EventAssigned)), Expression.Constant(AssignError(t, name))));
            }
            foreach (var f in t.GetFields(flags))
            {
                // The && binds tighter than the ||: ordinary fields only have to pass Hidden,
                // while constants must also be primitive, string or enum.
                if (Hidden(f) || f.IsLiteral && !f.FieldType.IsPrimitive && f.FieldType != typeof(string) && !f.FieldType.IsEnum) continue;
                string name = ScriptName(f);
                // A constant has no storage to read at run time, so its value is built into the
                // stub.
                Expression Access(Expression? self) => f.IsLiteral ? Expression.Constant(f.GetValue(null), f.FieldType) : Expression.Field(self, f);
                // Readonly fields and constants get no setter, so assigning to one ends in the
                // "cannot set member" error of makemeta.
                bool settable = !f.IsInitOnly && !f.IsLiteral;
                // Reading or writing a field runs no code: a leaf whenever its type allows.
                bool mayLeaf = !f.IsDefined(typeof(LuaNoLeafAttribute), true);
                if (mayLeaf && LuaState.LeafResultKind(f.FieldType) != '\0' && LuaState.LeafOf(f, LuaState.LeafUse.Get, isStatic) is { } leafGet)
                    (isStatic ? StaticLeafGetters : InstanceLeafGetters)[name] = leafGet;
                else if (Getter(t, f.FieldType, isStatic, Access) is { } g)
                {
                    (isStatic ? StaticGetters : InstanceGetters)[name] = g;
                    OneResult.Add(g);
                }
                if (settable && mayLeaf && LuaState.LeafArgKind(f.FieldType) != '\0' && LuaState.LeafOf(f, LuaState.LeafUse.Set, isStatic) is { } leafSet)
                    (isStatic ? StaticLeafSetters : InstanceLeafSetters)[name] = leafSet;
                else if (settable && Setter(t, f.FieldType, isStatic, self => Expression.Field(self, f)) is { } s)
                    (isStatic ? StaticSetters : InstanceSetters)[name] = s;
            }
        }

        // Interfaces and static classes count as abstract too, so they get no New.
        if (!t.IsAbstract)
        {
            var ctors = new List<Overload>();
            foreach (var c in t.GetConstructors())
            {
                var ps = c.GetParameters();
                // New is called with a dot and has no self, so its arguments start at slot 1.
                // Defaulted constructor parameters are not optional here: one form is made, with
                // the full count.
                var args = ReadArgs(ps, 1, "New");
                if (args == null) continue;
                // The conversion to object boxes a struct, so structs and classes leave by the
                // same PushValue route.
                Expression body = Push(typeof(object), Expression.Convert(Expression.New(c, args), typeof(object)));
                ctors.Add(new Overload(ps.Length, body, Matcher(ps, 1), Looseness(ps)));
            }
            // Reflection does not list a struct's implicit parameterless constructor, so it is
            // added by hand unless one was declared.
            if (t.IsValueType && !ctors.Any(o => o.Arity == 0))
                ctors.Add(new Overload(0, Push(typeof(object), Expression.Convert(Expression.New(t), typeof(object))), static (_, _) => true, 0));
            if (ctors.Count > 0) Constructor = CountChecked(Group("New", ctors, 0, null), ctors, $"invalid arguments to ctor method: {t.Name}.New");
        }
    }

    /// <summary>A constructor called with a number of arguments that none of its forms takes raises <paramref name="message"/>.</summary>
    static LuaCallback CountChecked(LuaCallback group, List<Overload> forms, string message)
    {
        // With constructors of 0 and 2 parameters, New(1) raises the message at once. New(1, 2)
        // goes on to the group, which reports wrong argument types itself.
        var arities = forms.Select(o => o.Arity).Distinct().ToArray();
        return (s, L) => Array.IndexOf(arities, lua_gettop(L)) >= 0 ? group(s, L) : throw new LuaScriptError(message);
    }

    /// <summary>A member's stub, compiled on its first call: a bound class has many members that a run's scripts
    /// never call, and compiling every stub at binding was most of the client's start-up.</summary>
    static LuaCallback Compile(Expression body) => new LazyStub(Lambda(body)).Call;

    static Expression<LuaCallback> Lambda(Expression body) => Expression.Lambda<LuaCallback>(body, S, Lp);

    /// <summary>A stub's tree until its first call, then the compiled stub (two threads that race compile it twice,
    /// and either result serves).</summary>
    sealed class LazyStub(Expression<LuaCallback> tree)
    {
        /// <summary>
        /// Null until the first call, which keeps binding cheap.
        /// </summary>
        LuaCallback? compiled;

        public int Call(LuaState s, IntPtr L) => (compiled ?? CompileNow())(s, L);

        LuaCallback CompileNow()
        {
            var c = tree.Compile();
            // CompareExchange answers the delegate another thread stored first, or null when this
            // one was stored, so racing callers end up with the same stub.
            return Interlocked.CompareExchange(ref compiled, c, null) ?? c;
        }
    }

    /// <summary>
    /// The object is evaluated before the arguments of the call it belongs to, so a bad self is
    /// reported ahead of a bad argument.
    /// </summary>
    static Expression Self(Type t, string fn) =>
        Expression.Convert(Expression.Call(S, typeof(LuaState).GetMethod(nameof(LuaState.CheckSelf))!, Lp, Expression.Constant(fn), Expression.Constant(t)), t);

    /// <summary>The forms of a method: the full one, and one for each count of trailing defaulted parameters the
    /// script leaves out (those get their declared defaults).</summary>
    static List<Overload> MethodStubs(Type t, MethodInfo m, bool isStatic, string name)
    {
        var forms = new List<Overload>();
        var ps = m.GetParameters();
        int first = isStatic ? 1 : 2;
        var args = ReadArgs(ps, first, name);
        // One unreadable parameter drops the whole method, even when that parameter has a default
        // and could have been left out.
        if (args == null) return forms;
        if (m.ReturnType != typeof(void) && !Pushable(m.ReturnType)) return forms;
        // Counts back from the end and stops at the first parameter without a default. For (a, b =
        // 1, c = 2) it ends at 1, and the loop makes forms with 3, 2 and 1 arguments; on an
        // instance their arities are 4, 3 and 2.
        int required = ps.Length;
        while (required > 0 && ps[required - 1].HasDefaultValue) required--;
        for (int n = ps.Length; n >= required; n--)
        {
            var used = new Expression[ps.Length];
            for (int k = 0; k < ps.Length; k++) used[k] = k < n ? args[k] : DefaultOf(ps[k]);
            Expression call = isStatic ? Expression.Call(m, used) : Expression.Call(Self(t, name), m, used);
            // A stub returns how many values it left for Lua, so a void method runs and then
            // answers 0.
            Expression body = m.ReturnType == typeof(void) ? Expression.Block(call, Expression.Constant(0)) : Push(m.ReturnType, call);
            var given = ps[..n];
            forms.Add(new Overload(n + (isStatic ? 0 : 1), body, Matcher(given, first), Looseness(given), m.ReturnType != typeof(void)));
        }
        return forms;
    }

    static Expression DefaultOf(ParameterInfo p)
    {
        var t = p.ParameterType;
        object? v = p.DefaultValue;
        // Reflection gives no value for defaults such as null or default(T) of a struct;
        // Expression.Default covers both.
        if (v == null || v is DBNull || v is Missing) return Expression.Default(t);
        // An enum's default can arrive as its bare number, and Expression.Constant refuses a value
        // that is not of the declared type.
        if (t.IsEnum && !v.GetType().IsEnum) v = Enum.ToObject(t, v);
        var u = Nullable.GetUnderlyingType(t);
        return u != null ? Expression.Convert(Expression.Constant(v, u), t) : Expression.Constant(v, t);
    }

    static LuaCallback? Getter(Type t, Type valueType, bool isStatic, Func<Expression?, Expression> access)
    {
        // Null tells the caller to leave the getter out; a script that reads the name then gets
        // nil.
        if (!Pushable(valueType)) return null;
        var self = isStatic ? null : Self(t, "get");
        return Compile(Push(valueType, access(self)));
    }

    static LuaCallback? Setter(Type t, Type valueType, bool isStatic, Func<Expression?, Expression> access)
    {
        // Self would unbox a struct into a copy, and an assignment to that copy would be lost.
        if (!isStatic && t.IsValueType) return null;
        // The value is in slot 2 for static members too: makemeta calls s(self, v), and for a
        // static member slot 1 holds the class table.
        var value = Read(valueType, 2, "set");
        if (value == null) return null;
        var self = isStatic ? null : Self(t, "set");
        return Compile(Expression.Block(Expression.Assign(access(self), value), Expression.Constant(0)));
    }

    /// <summary>
    /// Null means that some parameter cannot come from Lua (by reference, out, or a type Read does
    /// not know), and the caller then drops the member.
    /// </summary>
    static Expression[]? ReadArgs(ParameterInfo[] ps, int first, string fn)
    {
        var args = new Expression[ps.Length];
        for (int i = 0; i < ps.Length; i++)
        {
            if (ps[i].ParameterType.IsByRef || ps[i].IsOut) return null;
            var e = Read(ps[i].ParameterType, first + i, fn);
            if (e == null) return null;
            args[i] = e;
        }
        return args;
    }

    /// <summary>
    /// These cross as Lua numbers, which are doubles, so a long or ulong beyond 2^53 can lose its
    /// low digits in either direction.
    /// </summary>
    static readonly Type[] numeric = [typeof(double), typeof(float), typeof(int), typeof(long), typeof(short), typeof(byte),
        typeof(sbyte), typeof(uint), typeof(ulong), typeof(ushort), typeof(decimal)];

    /// <summary>
    /// Finds public methods only, and GetMethod throws when a name has several overloads. A
    /// LuaState helper used by the stubs must therefore stay public and keep a single overload.
    /// </summary>
    static MethodInfo M(string name) => typeof(LuaState).GetMethod(name)!;

    /// <summary>
    /// Builds the expression that checks the stack slot and yields a value of type t, or answers
    /// null when there is no way to read one. The order of the tests matters: the general struct
    /// and class cases stand last and would otherwise catch the types named before them.
    /// </summary>
    static Expression? Read(Type t, int idx, string fn)
    {
        var i = Expression.Constant(idx);
        var f = Expression.Constant(fn);
        if (t.IsEnum)
            return Expression.Convert(Expression.Convert(Expression.Call(M(nameof(LuaState.CheckNumber)), Lp, i, f), Enum.GetUnderlyingType(t)), t);
        if (Array.IndexOf(numeric, t) >= 0)
        {
            Expression d = Expression.Call(M(nameof(LuaState.CheckNumber)), Lp, i, f);
            // The conversion is the unchecked cast, so a fraction is dropped for whole-number
            // types: 2.7 reaches an int parameter as 2.
            return t == typeof(double) ? d : Expression.Convert(d, t);
        }
        if (t == typeof(bool)) return Expression.Call(M(nameof(LuaState.CheckBoolean)), Lp, i, f);
        if (t == typeof(string)) return Expression.Call(M(nameof(LuaState.CheckString)), Lp, i, f);
        if (t == typeof(byte[])) return Expression.Call(M(nameof(LuaState.CheckBytes)), Lp, i, f);
        if (t == typeof(Vector2)) return Expression.Call(M(nameof(LuaState.CheckVector2)), Lp, i, f);
        if (t == typeof(Vector3)) return Expression.Call(M(nameof(LuaState.CheckVector3)), Lp, i, f);
        if (t == typeof(Vector4)) return Expression.Call(M(nameof(LuaState.CheckVector4)), Lp, i, f);
        if (t == typeof(LuaFunction)) return Expression.Call(S, M(nameof(LuaState.CheckFunction)), Lp, i, f);
        if (t == typeof(LuaTable)) return Expression.Call(S, M(nameof(LuaState.CheckTable)), Lp, i, f);
        if (t == typeof(object)) return Expression.Call(S, M(nameof(LuaState.CheckAny)), Lp, i, f);
        if (t == typeof(Type)) return Expression.Call(S, M(nameof(LuaState.CheckType)), Lp, i, f);
        // Another struct (a colour) comes as the managed value a script made (Color.New) or was given.
        if (t.IsValueType && !t.IsGenericType && !t.IsByRefLike && !t.IsPointer)
            return Expression.Unbox(Expression.Call(S, M(nameof(LuaState.CheckValue)), Lp, i, f, Expression.Constant(t, typeof(Type))), t);
        // Reached by generic structs such as int?, by span-like types and by pointers; a member
        // that takes one is left out.
        if (t.IsValueType || t.IsPointer || t.IsGenericParameter) return null;
        if (t == typeof(List<string>)) return Expression.Call(M(nameof(LuaState.CheckStringList)), Lp, i, f);
        if (t == typeof(List<int>)) return Expression.Call(M(nameof(LuaState.CheckIntList)), Lp, i, f);
        // Delegate and MulticastDelegate name no signature that a Lua function could be fitted to,
        // so only concrete delegate types are read.
        if (typeof(Delegate).IsAssignableFrom(t))
            return t == typeof(Delegate) || t == typeof(MulticastDelegate) ? null
                : Expression.Convert(Expression.Call(S, M(nameof(LuaState.CheckDelegate)), Lp, i, f, Expression.Constant(t, typeof(Type))), t);
        return Expression.Convert(Expression.Call(S, M(nameof(LuaState.CheckObject)), Lp, i, f, Expression.Constant(t, typeof(Type))), t);
    }

    /// <summary>
    /// A nullable is allowed although it is a generic struct, because boxing it gives the plain
    /// value or null.
    /// </summary>
    static bool Pushable(Type t) => !t.IsByRef && !t.IsPointer && !(t.IsValueType && t.IsGenericType && t.GetGenericTypeDefinition() != typeof(Nullable<>)) && !t.IsByRefLike;

    /// <summary>
    /// The call built here is the stub's return value, so each push helper has to answer the number
    /// of values it pushed.
    /// </summary>
    static Expression Push(Type t, Expression value)
    {
        if (t.IsEnum || Array.IndexOf(numeric, t) >= 0)
            return Expression.Call(M(nameof(LuaState.PushNumber)), Lp, t.IsEnum
                ? Expression.Convert(Expression.Convert(value, Enum.GetUnderlyingType(t)), typeof(double))
                : Expression.Convert(value, typeof(double)));
        if (t == typeof(bool)) return Expression.Call(M(nameof(LuaState.PushBoolean)), Lp, value);
        if (t == typeof(string)) return Expression.Call(M(nameof(LuaState.PushString)), Lp, value);
        if (t == typeof(byte[])) return Expression.Call(M(nameof(LuaState.PushBytes)), Lp, value);
        return Expression.Call(S, M(nameof(LuaState.PushValue)), Lp, Expression.Convert(value, typeof(object)));
    }

    /// <summary>
    /// An object parameter accepts anything. Sorting by this count puts f(string), with 0, before
    /// f(object), with 1, so the closer form is tried first.
    /// </summary>
    static int Looseness(ParameterInfo[] ps) => ps.Count(p => p.ParameterType == typeof(object));

    /// <summary>
    /// Only tests and does not convert, so a form that does not fit is passed over without raising
    /// an error.
    /// </summary>
    static Func<LuaState, IntPtr, bool> Matcher(ParameterInfo[] ps, int first)
    {
        var kinds = ps.Select(p => p.ParameterType).ToArray();
        return (s, L) =>
        {
            for (int i = 0; i < kinds.Length; i++)
                if (!Accepts(s, L, first + i, kinds[i])) return false;
            return true;
        };
    }

    /// <summary>
    /// Has to be kept in step with Read: a type accepted here is then read by the checker that Read
    /// chose for it.
    /// </summary>
    static bool Accepts(LuaState s, IntPtr L, int idx, Type t)
    {
        int lt = lua_type(L, idx);
        // Compares the actual Lua type, so the string "5" does not select a numeric overload.
        if (t.IsEnum || Array.IndexOf(numeric, t) >= 0) return lt == LUA_TNUMBER;
        if (t == typeof(bool)) return lt is LUA_TBOOLEAN or LUA_TNIL;
        if (t == typeof(string)) return lt is LUA_TSTRING or LUA_TNIL;
        if (t == typeof(byte[])) return lt is LUA_TSTRING or LUA_TNIL;
        // Vectors are told from other values but not from each other: between overloads that
        // differ only in Vector2 and Vector3, the one listed first is taken.
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(LuaTable)) return lt == LUA_TTABLE;
        if (t == typeof(LuaFunction) || typeof(Delegate).IsAssignableFrom(t)) return lt is LUA_TFUNCTION or LUA_TNIL;
        if (t == typeof(List<string>) || t == typeof(List<int>)) return lt is LUA_TTABLE or LUA_TNIL;
        if (t == typeof(object)) return true;
        // A struct cannot be null, so nil is refused here, before the next line accepts nil for
        // the remaining reference types.
        if (t.IsValueType) return s.ToManagedObject(L, idx) is { } v && t.IsInstanceOfType(v);
        if (lt == LUA_TNIL) return true;
        if (t == typeof(Type)) return s.ToClassType(L, idx) != null;
        var o = s.ToManagedObject(L, idx);
        return o != null && t.IsInstanceOfType(o);
    }

    /// <summary>Raises the error of a call with the wrong number of arguments (a bad self first).</summary>
    static int CountError(LuaState s, IntPtr L, string fn, int arity, int selfCount, Type? selfType)
    {
        int n = lua_gettop(L);
        if (selfType != null) s.CheckSelf(L, fn, selfType);
        // Self is taken off both numbers: with arity 3 and one self, obj:Move(1) reads "'Move'
        // takes 2 arguments, got 1".
        throw new LuaScriptError($"'{fn}' takes {arity - selfCount} argument{(arity - selfCount == 1 ? "" : "s")}, got {Math.Max(0, n - selfCount)}");
    }

    static LuaCallback Group(string fn, List<Overload> list, int selfCount, Type? selfType)
    {
        // The sort is stable, so forms with equal arity and looseness keep the order in which
        // reflection listed them.
        var ovs = list.OrderBy(o => o.Arity).ThenBy(o => o.Looseness).ToArray();
        if (ovs.Length == 1)
        {
            // One stub: the count check, then the body (the hot path of a bound member is this one delegate).
            var o = ovs[0];
            var fail = Expression.Call(typeof(ClassInfo).GetMethod(nameof(CountError), BindingFlags.NonPublic | BindingFlags.Static)!,
                S, Lp, Expression.Constant(fn), Expression.Constant(o.Arity), Expression.Constant(selfCount), Expression.Constant(selfType, typeof(Type)));
            var count = Expression.Call(typeof(LuaApi).GetMethod(nameof(lua_gettop))!, Lp);
            // A wrong count takes the fail branch before any argument is read, so the body can
            // rely on the slots it reads being there.
            return Compile(Expression.Condition(Expression.NotEqual(count, Expression.Constant(o.Arity)), fail, o.Body));
        }
        return (s, L) =>
        {
            int n = lua_gettop(L);
            Overload? byCount = null;
            foreach (var o in ovs)
            {
                // Both numbers include self, so they can be compared directly.
                if (o.Arity != n) continue;
                byCount ??= o;
                if (o.Matches(s, L)) return o.Stub(s, L);
            }
            if (byCount != null) return byCount.Stub(s, L); // raises the argument error of the first candidate
            // Reached when no form has this count; a bad self is reported first, as in CountError.
            if (selfType != null) s.CheckSelf(L, fn, selfType);
            throw new LuaScriptError($"no overload of '{fn}' takes {Math.Max(0, n - selfCount)} arguments");
        };
    }
}
