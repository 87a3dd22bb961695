using System.Reflection;

namespace LuaRuntime;

/// <summary>
/// What the creator of a <see cref="LuaState"/> gives it: where its log lines go (the scripts' <c>print</c> and the
/// runtime's own notices) and whose public classes the scripts may reach through the reflection library. The runtime
/// names no layer above it; the host that creates the state decides both.
/// </summary>
public sealed class LuaStateSettings
{
    /// <summary>Ordinary lines: the scripts' <c>print</c> output.</summary>
    public Action<string> Log { get; init; } = static _ => { };

    /// <summary>The runtime's warnings (the JIT guard, members bound in a slower form than they ask for).</summary>
    public Action<string> LogWarning { get; init; } = static _ => { };

    /// <summary>The assemblies whose public classes the reflection library exposes; the runtime's own is always one.</summary>
    public IReadOnlyCollection<Assembly> ScriptAssemblies { get; init; } = [];

    /// <summary>A state for tools and tests: lines go to the console, and only the runtime's own classes are reachable.</summary>
    public static LuaStateSettings Console { get; } = new()
    {
        Log = static s => System.Console.WriteLine(s),
        LogWarning = static s => System.Console.Error.WriteLine(s),
    };
}
