using System.Diagnostics;
using System.Globalization;
using LuaRuntime;

namespace Bench;

/// <summary>
/// Ours against NLua 1.7.9, measured in alternation. NLua's Lua 5.4 and LuaJIT's globally visible lua_* symbols
/// cannot share one process, so each side lives in a child process of its own, started once and kept warm: NLua's
/// without LD_PRELOAD, ours as the client runs, with LuaJIT preloaded at process start. The parent then asks them in
/// turn for short rounds of each case, so that the load of the machine meets both sides alike, and reports each
/// case's median time and the median of the round-by-round ratios. The cases: a Lua function with two numbers and one
/// result called from C# ("Call"), and a static C# method with two numbers called from a Lua loop ("Callback").
/// </summary>
public sealed class LuaVersusNLuaBenchmarks : IInterleavedSuite
{
    const string Suite = "LuaVersusNLua";
    const int Rounds = 21, WarmupRounds = 5;
    const double RoundSeconds = 0.05;

    public bool Run(Action<string> report)
    {
        using var nlua = LuaVersusNLuaChild.Start("nlua");
        using var ours = LuaVersusNLuaChild.Start("ours");
        foreach (var (name, baseline, ourCase) in new[] { ("Call", "NLuaCall", "OurCall"), ("Callback", "NLuaCallback", "OurCallback") })
        {
            for (int w = 0; w < WarmupRounds; w++)
            {
                nlua.Round(name, RoundSeconds);
                ours.Round(name, RoundSeconds);
            }
            var b = new double[Rounds];
            var o = new double[Rounds];
            double bBytes = 0, oBytes = 0;
            for (int r = 0; r < Rounds; r++)
            {
                // Alternate which side goes first, so that neither always follows the other.
                if (r % 2 == 0) { (b[r], bBytes) = nlua.Round(name, RoundSeconds); (o[r], oBytes) = ours.Round(name, RoundSeconds); }
                else { (o[r], oBytes) = ours.Round(name, RoundSeconds); (b[r], bBytes) = nlua.Round(name, RoundSeconds); }
            }
            var bt = new CaseTimes(baseline, b, bBytes);
            var ot = new CaseTimes(ourCase, o, oBytes);
            report(Stats.Line(Suite, bt, bt));
            report(Stats.Line(Suite, ot, bt));
            report(Stats.Spread(Suite, ot, bt));
        }
        return true;
    }
}

/// <summary>One side of <see cref="LuaVersusNLuaBenchmarks"/> in a process of its own: the parent's handle and the
/// child's loop.</summary>
sealed class LuaVersusNLuaChild : IDisposable
{
    const string Flag = "--lua-versus-nlua-child";
    readonly Process process;

    LuaVersusNLuaChild(Process p) => process = p;

    public static bool IsChild(string[] args) => args.Length >= 2 && args[0] == Flag;

    public static LuaVersusNLuaChild Start(string side)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(typeof(LuaVersusNLuaChild).Assembly.Location);
        psi.ArgumentList.Add(Flag);
        psi.ArgumentList.Add(side);
        // NLua's side must not see LuaJIT's symbols; ours is preloaded as the client is.
        psi.Environment["LD_PRELOAD"] = side == "ours" ? LuaApi.Soname : "";
        var p = Process.Start(psi) ?? throw new InvalidOperationException("the benchmark's child process did not start");
        var child = new LuaVersusNLuaChild(p);
        try { child.Expect("ready"); }
        catch { child.Dispose(); throw; }
        return child;
    }

    string Expect(string prefix)
    {
        while (true)
        {
            string? line = process.StandardOutput.ReadLine()
                ?? throw new InvalidOperationException($"the benchmark's child process ended (exit {(process.WaitForExit(5000) ? process.ExitCode : -1)})");
            if (line.StartsWith(prefix, StringComparison.Ordinal)) return line;
            if (line.StartsWith("error", StringComparison.Ordinal)) throw new InvalidOperationException("benchmark child: " + line);
        }
    }

    /// <summary>Runs the case for about <paramref name="seconds"/>; answers nanoseconds and bytes per operation.</summary>
    public (double ns, double bytes) Round(string name, double seconds)
    {
        process.StandardInput.WriteLine($"{name} {seconds.ToString(CultureInfo.InvariantCulture)}");
        process.StandardInput.Flush();
        var parts = Expect("result").Split(' ');
        return (double.Parse(parts[1], CultureInfo.InvariantCulture), double.Parse(parts[2], CultureInfo.InvariantCulture));
    }

    public void Dispose()
    {
        try
        {
            process.StandardInput.WriteLine("quit");
            process.StandardInput.Close();
        }
        catch (IOException) { }
        if (!process.WaitForExit(10_000)) process.Kill(entireProcessTree: true);
        process.Dispose();
    }

    // ---- the child ------------------------------------------------------------------------------------------------

    const int LoopCalls = 1000;
    const string AddScript = "function add(a, b) return a + b end";
    static readonly string LoopScript = $"function loop() local x = 0 for i = 1, {LoopCalls} do x = add(x, 1) end return x end";

    public static int Run(string[] args)
    {
        bool nlua = args[1] == "nlua";
        try
        {
            Func<string, Action<int>> cases = nlua ? NLuaCases() : OurCases();
            Console.WriteLine("ready");
            string? line;
            while ((line = Console.ReadLine()) != null && line != "quit")
            {
                var parts = line.Split(' ');
                var body = cases(parts[0]);
                int perOp = parts[0] == "Callback" ? LoopCalls : 1;
                double seconds = double.Parse(parts[1], CultureInfo.InvariantCulture);
                int batch = Math.Max(1, 100_000 / perOp);
                long ops = 0, before = GC.GetAllocatedBytesForCurrentThread();
                var watch = Stopwatch.StartNew();
                while (watch.Elapsed.TotalSeconds < seconds)
                {
                    body(batch);
                    ops += (long)batch * perOp;
                }
                watch.Stop();
                double ns = watch.Elapsed.TotalNanoseconds / ops;
                double bytes = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / ops;
                Console.WriteLine($"result {ns.ToString("R", CultureInfo.InvariantCulture)} {bytes.ToString("R", CultureInfo.InvariantCulture)}");
            }
            return 0;
        }
        catch (Exception e)
        {
            Console.WriteLine("error " + e.GetType().Name + ": " + e.Message.ReplaceLineEndings(" "));
            return 1;
        }
    }

    static Func<string, Action<int>> NLuaCases()
    {
        var lua = new NLua.Lua();
        lua.DoString(AddScript);
        var add = lua.GetFunction("add");
        var cb = new NLua.Lua();
        cb.RegisterFunction("add", typeof(LuaBenchApi).GetMethod(nameof(LuaBenchApi.Add)));
        cb.DoString(LoopScript);
        var loop = cb.GetFunction("loop");
        object sink = 0;
        return name => name switch
        {
            "Call" => n => { for (int i = 0; i < n; i++) sink = add.Call(1.0, 2.0)[0]; },
            "Callback" => n => { for (int i = 0; i < n; i++) sink = loop.Call()[0]; },
            _ => throw new ArgumentException("no case " + name),
        };
    }

    static Func<string, Action<int>> OurCases()
    {
        var lua = new LuaState();
        lua.DoString(AddScript);
        var add = lua.GetFunction("add")!;
        var cb = new LuaState();
        cb.BindClass(typeof(LuaBenchApi), "Api");
        cb.DoString("add = Api.Add " + LoopScript);
        var loop = cb.GetFunction("loop")!;
        double sink = 0;
        return name => name switch
        {
            "Call" => n => { for (int i = 0; i < n; i++) sink += add.Invoke(1, 2); },
            "Callback" => n =>
            {
                for (int i = 0; i < n; i++)
                {
                    loop.BeginPCall();
                    loop.PCall();
                    sink += loop.CheckNumber();
                    loop.EndPCall();
                }
            },
            _ => throw new ArgumentException("no case " + name),
        };
    }
}
