using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Engine.Core;
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>
/// Counts the presses and releases of the left mouse button as the window system reports them. raylib keeps only
/// the button's state, sampled once per frame, so a press and its release that arrive between two frames (a quick
/// click, a scripted one) leave no trace in it. Its windowing library reports every button event to a callback;
/// that setter is not exported from raylib's shared library, so it is found in the library's symbol table, and the
/// callback raylib installed keeps running after ours. Where the table or the symbols are missing nothing is
/// installed and the state sampling alone serves.
/// </summary>
static unsafe class GlfwMouseButtons
{
    static delegate* unmanaged<nint, int, int, int, void> previous;
    static int presses, releases;

    public static bool Installed { get; private set; }

    /// <summary>Installs the counting callback on the window whose context is current (raylib's, just opened).</summary>
    public static void Install()
    {
        if (Installed || !OperatingSystem.IsLinux()) return;
        try
        {
            var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            var exported = NativeLibrary.GetExport(lib, "InitWindow");
            if (dladdr(exported, out var info) == 0 || info.dli_fname == 0) return;
            var path = Marshal.PtrToStringUTF8(info.dli_fname);
            if (path == null || !File.Exists(path)) return;
            var symbols = LocalSymbols(File.ReadAllBytes(path), "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "InitWindow");
            if (symbols.Count != 3) return;
            // The library's load base, from an exported function whose address we know.
            nint load = exported - (nint)symbols["InitWindow"];
            var current = (delegate* unmanaged<nint>)(load + (nint)symbols["glfwGetCurrentContext"]);
            var set = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, delegate* unmanaged<nint, int, int, int, void>>)
                (load + (nint)symbols["glfwSetMouseButtonCallback"]);
            nint window = current();
            if (window == 0) return;
            previous = set(window, &OnButton);
            Installed = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException or BadImageFormatException)
        {
            Debug.Log("mouse buttons: counted from the sampled state only (" + e.Message + ")");
        }
    }

    [UnmanagedCallersOnly]
    static void OnButton(nint window, int button, int action, int mods)
    {
        if (button == 0)
        {
            if (action == 1) presses++;
            else if (action == 0) releases++;
        }
        if (previous != null) previous(window, button, action, mods);
    }

    /// <summary>The presses and releases counted since the last call.</summary>
    public static (int presses, int releases) Take()
    {
        var r = (presses, releases);
        presses = releases = 0;
        return r;
    }

    /// <summary>The values of the named symbols of a 64-bit little-endian ELF file's symbol table.</summary>
    internal static Dictionary<string, ulong> LocalSymbols(byte[] elf, params string[] names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var span = elf.AsSpan();
        if (elf.Length < 64 || !span[..4].SequenceEqual("\u007fELF"u8) || elf[4] != 2 || elf[5] != 1) return found;
        long shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]), shnum = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        if (shentsize < 64 || shoff <= 0 || shoff + (long)shentsize * shnum > elf.Length) return found;
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        for (int i = 0; i < shnum; i++)
        {
            var sh = span.Slice((int)(shoff + (long)i * shentsize), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != 2) continue; // SHT_SYMTAB
            long off = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]), size = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            long entsize = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            if (entsize < 24 || off < 0 || off + size > elf.Length || link <= 0 || link >= shnum) continue;
            var strSh = span.Slice((int)(shoff + (long)link * shentsize), 64);
            long strOff = (long)BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x18..]), strSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x20..]);
            if (strOff < 0 || strOff + strSize > elf.Length) continue;
            var strings = span.Slice((int)strOff, (int)strSize);
            for (long e = off; e + entsize <= off + size; e += entsize)
            {
                var sym = span.Slice((int)e, 24);
                int name = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                if (value == 0 || name <= 0 || name >= strings.Length) continue;
                var rest = strings[name..];
                int end = rest.IndexOf((byte)0);
                var text = Encoding.UTF8.GetString(end < 0 ? rest : rest[..end]);
                if (wanted.Contains(text)) found.TryAdd(text, value);
            }
        }
        return found;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct DlInfo
    {
        public nint dli_fname, dli_fbase, dli_sname, dli_saddr;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    static extern int dladdr(nint address, out DlInfo info);
}
