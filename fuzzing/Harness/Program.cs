using Fuzz;
using SharpFuzz;

// The fuzz harness: "list", "run NAME" (under afl-fuzz, on instrumented assemblies), "replay NAME FILE...",
// "seeds REPO_ROOT OUT_FOLDER" (seed corpora from the sample content and its built package and CDN).
var scratch = Path.Combine(Path.GetTempPath(), "fuzz-scratch-" + Environment.ProcessId);
if (args.Length == 0 || args[0] == "list")
{
    foreach (var (name, parser) in FuzzTargets.Harnesses) Console.WriteLine($"{name,-10} {parser}");
    return 0;
}
switch (args[0])
{
    case "run" when args.Length == 2:
    {
        if (!FuzzTargets.Harnesses.Any(h => h.name == args[1])) { Console.Error.WriteLine("no fuzz target " + args[1]); return 2; }
        // Instrumented code runs only inside Fuzzer.Run, which sets up the coverage map: the targets are made there.
        FuzzTarget? target = null;
        var buffer = new MemoryStream();
        Fuzzer.Run(stream =>
        {
            target ??= new FuzzTargets(scratch).Find(args[1])!;
            buffer.SetLength(0);
            stream.CopyTo(buffer);
            target.Run(buffer.ToArray());
        });
        return 0;
    }
    case "replay" when args.Length >= 2:
    {
        var target = new FuzzTargets(scratch).Find(args[1]);
        if (target == null) { Console.Error.WriteLine("no fuzz target " + args[1]); return 2; }
        int findings = 0;
        foreach (var file in args.Skip(2))
        {
            try { target.Run(File.ReadAllBytes(file)); }
            catch (Exception e)
            {
                findings++;
                Console.WriteLine($"{file}: {e.GetType().Name}: {e.Message}");
                Console.WriteLine(e.StackTrace);
            }
        }
        Console.WriteLine($"{args.Length - 2} inputs, {findings} findings");
        Directory.Delete(scratch, true);
        return findings == 0 ? 0 : 1;
    }
    case "seeds" when args.Length == 3:
        Seeds.Write(args[1], args[2]);
        return 0;
    default:
        Console.Error.WriteLine("usage: FuzzHarness list | run NAME | replay NAME FILE... | seeds REPO_ROOT OUT_FOLDER");
        return 2;
}
