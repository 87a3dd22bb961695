using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Filters;
using BenchmarkDotNet.Jobs;
using EnvironmentVariable = BenchmarkDotNet.Jobs.EnvironmentVariable;
using LuaRuntime;

namespace Bench;

/// <summary>
/// Runs each case in a process of its own (not in the runner's process): NLua's Lua 5.4 and LuaJIT's globally
/// visible lua_* symbols cannot share one process. NLua's cases run without LD_PRELOAD; ours run as the client runs,
/// with LuaJIT preloaded at process start (where its machine code can be placed).
/// </summary>
sealed class SeparateProcessConfig : ManualConfig
{
    const string NLuaJob = "NLua", LuaJitJob = "LuaJit";

    public SeparateProcessConfig()
    {
        UnionRule = ConfigUnionRule.AlwaysUseLocal;
        var defaults = DefaultConfig.Instance;
        AddLogger(defaults.GetLoggers().ToArray());
        AddColumnProvider(defaults.GetColumnProviders().ToArray());
        AddAnalyser(defaults.GetAnalysers().ToArray());
        AddValidator(defaults.GetValidators().ToArray());
        AddDiagnoser(MemoryDiagnoser.Default);
        // An LD_PRELOAD of LuaJIT inherited from the runner would put its symbols in front of NLua's Lua.
        AddJob(Job.ShortRun.WithIterationCount(5).WithId(NLuaJob)
            .WithEnvironmentVariables(new EnvironmentVariable("LD_PRELOAD", "")));
        AddJob(Job.ShortRun.WithIterationCount(5).WithId(LuaJitJob)
            .WithEnvironmentVariables(new EnvironmentVariable("LD_PRELOAD", LuaApi.Soname)));
        AddFilter(new SimpleFilter(c =>
            c.Job.Id == (c.Descriptor.WorkloadMethod.Name.StartsWith("NLua", StringComparison.Ordinal) ? NLuaJob : LuaJitJob)));
        WithArtifactsPath(Path.Combine("build", "bench"));
        WithOptions(ConfigOptions.DisableLogFile);
    }
}

/// <summary>C# to Lua, a Lua function with two numbers and one result: ours against NLua 1.7.9.</summary>
[Config(typeof(SeparateProcessConfig))]
public class LuaVersusNLuaCallBenchmarks
{
    NLua.Lua? nlua;
    NLua.LuaFunction? nluaAdd;
    LuaState? lua;
    LuaRuntime.LuaFunction? add;
    const string Script = "function add(a, b) return a + b end";

    [GlobalSetup(Target = nameof(NLuaCall))]
    public void SetupNLua()
    {
        nlua = new NLua.Lua();
        nlua.DoString(Script);
        nluaAdd = nlua.GetFunction("add");
    }

    [GlobalSetup(Target = nameof(OurCall))]
    public void SetupOurs()
    {
        lua = new LuaState();
        lua.DoString(Script);
        add = lua.GetFunction("add");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        nlua?.Dispose();
        lua?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public object NLuaCall() => nluaAdd!.Call(1.0, 2.0)[0];

    [Benchmark]
    public double OurCall() => add!.Invoke(1, 2);
}

/// <summary>Lua to C#, a static method with two numbers called from a Lua loop: ours against NLua 1.7.9.</summary>
[Config(typeof(SeparateProcessConfig))]
public class LuaVersusNLuaCallbackBenchmarks
{
    const int Calls = 1000;
    NLua.Lua? nlua;
    NLua.LuaFunction? nluaLoop;
    LuaState? lua;
    LuaRuntime.LuaFunction? loop, cLoop;
    static readonly string Loop = $"function loop() local x = 0 for i = 1, {Calls} do x = add(x, 1) end return x end";

    [GlobalSetup(Target = nameof(NLuaCallback))]
    public void SetupNLua()
    {
        nlua = new NLua.Lua();
        nlua.RegisterFunction("add", typeof(LuaBenchApi).GetMethod(nameof(LuaBenchApi.Add)));
        nlua.DoString(Loop);
        nluaLoop = nlua.GetFunction("loop");
    }

    [GlobalSetup(Target = nameof(OurCallback))]
    public void SetupOurs() => loop = OurLoop(nameof(LuaBenchApi.Add));

    [GlobalSetup(Target = nameof(OurCallbackThroughCFunction))]
    public void SetupOursCFunction() => cLoop = OurLoop(nameof(LuaBenchApi.AddThroughCFunction));

    LuaRuntime.LuaFunction OurLoop(string method)
    {
        lua = new LuaState();
        lua.BindClass(typeof(LuaBenchApi), "Api");
        lua.DoString($"add = Api.{method} " + Loop);
        return lua.GetFunction("loop")!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        nlua?.Dispose();
        lua?.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public object NLuaCallback() => nluaLoop!.Call()[0];

    /// <summary>Ours, the static marked as a leaf.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public double OurCallback() => Run(loop!);

    /// <summary>Ours, the static bound as a C function.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public double OurCallbackThroughCFunction() => Run(cLoop!);

    static double Run(LuaRuntime.LuaFunction f)
    {
        f.BeginPCall();
        f.PCall();
        double r = f.CheckNumber();
        f.EndPCall();
        return r;
    }
}
