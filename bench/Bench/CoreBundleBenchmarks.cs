using System.Text;
using BenchmarkDotNet.Attributes;
using Framework.Launcher.Scripting;

namespace Bench;

/// <summary>Opening a packed script bundle of 3,000 entries (about 20 MB of scripts) and loading every chunk,
/// against reading the same chunks as plain files. The bundle's format enciphers it whole as one XXTEA block, a
/// chain of dependent steps that no reader can shorten: <see cref="DecipherOnly"/> measures that step alone (the
/// file read and the decipher), so that open-and-load compares with the decipher plus the plain files.</summary>
public class CoreBundleBenchmarks
{
    const int Entries = 3000;
    string folder = "";
    string bundlePath = "";
    string[] files = Array.Empty<string>();
    string[] names = Array.Empty<string>();

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "bench-bundle-" + Environment.ProcessId);
        string lua = Path.Combine(folder, "Lua");
        var rng = new Random(1);
        var words = new[] { "local", "function", "end", "return", "if", "then", "self", "table.insert", "print", "nil", "true", "for", "do" };
        for (int i = 0; i < Entries; i++)
        {
            var sb = new StringBuilder();
            while (sb.Length < 7000) sb.Append(words[rng.Next(words.Length)]).Append(rng.Next(1000)).Append(i % 7 == 0 ? '\n' : ' ');
            string path = Path.Combine(lua, "mod" + (i % 30), "file" + i + ".lua");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, sb.ToString());
        }
        var bundle = new LuaScript();
        bundle.LoadFromDir(lua);
        bundlePath = Path.Combine(folder, "script");
        bundle.SaveToFile(bundlePath, 1);
        names = bundle.fileDict.Keys.ToArray();
        files = names.Select(n => Path.Combine(lua, n)).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, true);

    [Benchmark(Baseline = true)]
    public long PlainFiles()
    {
        long total = 0;
        foreach (var f in files) total += File.ReadAllBytes(f).Length;
        return total;
    }

    [Benchmark]
    public long OpenBundleAndLoadAll()
    {
        var bundle = LuaScript.CreateFrom(bundlePath)!;
        long total = 0;
        foreach (var n in names) total += bundle.Load(n)!.Length;
        return total;
    }

    [Benchmark]
    public int OpenBundleOnly() => LuaScript.CreateFrom(bundlePath)!.fileDict.Count;

    [Benchmark]
    public int DecipherOnly()
    {
        var bytes = File.ReadAllBytes(bundlePath);
        return Xxtea.DecryptInPlace(bytes, LuaScript.LUA_KEY);
    }
}

/// <summary>XXTEA over 1 MB (MB/s = 1 / mean in us) and LZ4 decoding of a 100 KB entry, against a plain copy.</summary>
public class CoreCipherBenchmarks
{
    byte[] plain = Array.Empty<byte>();
    byte[] cipher = Array.Empty<byte>();
    byte[] copy = Array.Empty<byte>();
    byte[] key = Array.Empty<byte>();
    LuaScript.LuaFileInfo entry = new();

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(2);
        plain = new byte[1 << 20];
        rng.NextBytes(plain);
        key = Encoding.UTF8.GetBytes("bench key 123456");
        cipher = Xxtea.Encrypt(plain, key);
        copy = new byte[plain.Length];
        var text = new byte[100 * 1024];
        for (int i = 0; i < text.Length; i++) text[i] = (byte)"local function end return "[rng.Next(26)];
        entry = LuaScript.MakeEntry("e.lua", text);
    }

    [Benchmark(Baseline = true)]
    public int BlockCopy1MB()
    {
        Buffer.BlockCopy(plain, 0, copy, 0, plain.Length);
        return copy[0];
    }

    [Benchmark]
    public int XxteaEncrypt1MB() => Xxtea.Encrypt(plain, key).Length;

    [Benchmark]
    public int XxteaDecrypt1MB() => Xxtea.Decrypt(cipher, key).Length;

    [Benchmark]
    public int Lz4Decode100KB() => LuaScript.Decode(entry).Length;
}
