/*
 * Exercises file access through FileHandler handles and the path operations of IOHelper, each test
 * in its own headless host whose folder bounds what may be touched. The two report trouble
 * differently: FileHandler returns null for an empty or missing path and throws for one outside
 * the permitted area, while IOHelper logs errors for a refused operation and leaves the files
 * alone. Tests therefore check the host's captured lines as well as the disk.
 */
using Testing;
using System.Text;
using Framework.Game.IO;

namespace Framework.Game.Tests.IO;

public class FileHandlerTests
{
    [Fact]
    public void Text_handles_create_append_and_read()
    {
        using var c = new HeadlessHost();
        string path = c.P("s", "t.txt");
        var w = FileHandler.CreateText(path)!;
        w.WriteText("");
        w.WriteText("一");
        w.WriteCompressText("ignored: no byte writer");
        w.Close();
        var a = FileHandler.AppendText(path)!;
        a.WriteText("二");
        a.Close();
        // Comparing bytes instead of text also proves that no byte order mark is written and that
        // the compressed write left nothing behind. The file holds six bytes, three for each
        // character.
        Assert.Equal(Encoding.UTF8.GetBytes("一二"), File.ReadAllBytes(path));
        // Creating over an existing file truncates it, even when nothing is written.
        var again = FileHandler.CreateText(path)!;
        again.Close();
        Assert.Equal(0, new FileInfo(path).Length);
        // A leading byte order mark is stripped on reading, so the text comes back as "bom" alone.
        File.WriteAllText(path, "\uFEFFbom");
        var r = FileHandler.OpenText(path)!;
        Assert.Equal("bom", r.ReadText());
        r.Close();
        // Reading after Close gives null instead of throwing.
        Assert.Null(r.ReadText());
    }

    [Fact]
    public void Byte_handles_round_trip_plain_and_compressed()
    {
        using var c = new HeadlessHost();
        string bin = c.P("b.bin"), z = c.P("z.bin"), empty = c.P("e.bin");
        // The cast wraps at 256, so the 5000 bytes contain every byte value many times, including
        // zero.
        var data = Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray();
        var w = FileHandler.CreateByte(bin)!;
        w.WriteByte(data);
        w.Close();
        var cz = FileHandler.CreateByte(z)!;
        cz.WriteCompressText("压缩 text");
        cz.Close();
        File.WriteAllBytes(empty, Array.Empty<byte>());
        var r = FileHandler.OpenByte(bin)!;
        Assert.Equal(data, r.ReadByte());
        r.Close();
        Assert.Equal("压缩 text", FileHandler.OpenByte(z)!.ReadCompressText());
        // An empty file gives an empty array, which callers can tell apart from a null result.
        Assert.Empty(FileHandler.OpenByte(empty)!.ReadByte()!);
    }

    [Fact]
    public void Scripts_move_raw_bytes_through_their_string_forms()
    {
        using var c = new HeadlessHost();
        using var lua = new LuaRuntime.LuaState(Framework.Game.Scripting.LuaMain.StateSettings());
        lua.BindClass(typeof(FileHandler));
        lua["bin"] = c.P("raw.bin");
        lua["txt"] = c.P("t.txt");
        // The C# raw string leaves \0 and \255 for Lua to interpret, so the script writes the four
        // bytes 97, 0, 98, 255. Writing nil adds nothing. The text handle is read through pcall so
        // that the error comes back as a value instead of ending the script.
        var r = lua.DoString("""
            local w = FileHandler.CreateByte(bin)
            w:WriteStringToByte("a\0b\255")
            w:WriteStringToByte(nil)
            w:Close()
            local h = FileHandler.OpenByte(bin)
            local s = h:ReadByteToString()
            h:Close()
            local e = FileHandler.OpenByte(bin) local empty = e:ReadByteToString() e:Close()
            local t = FileHandler.CreateText(txt)
            local ok, err = pcall(t.ReadByteToString, t)
            t:Close()
            return type(s), #s, s:byte(2), s:byte(4), ok, err
            """);
        // Lua numbers arrive as doubles. Length 4 and a zero second byte show that the string was
        // not cut at the embedded zero; the sixth result, checked next, is the error message.
        Assert.Equal(new object?[] { "string", 4.0, 0.0, 255.0, false }, r[..5]);
        Assert.Contains("ReadByteToString: the handle was not opened with OpenByte", (string)r[5]!);
        Assert.Equal(new byte[] { 97, 0, 98, 255 }, File.ReadAllBytes(c.P("raw.bin")));
    }

    [Fact]
    public void Absent_paths_answer_none_silently_and_outside_paths_raise()
    {
        using var c = new HeadlessHost();
        Assert.Null(FileHandler.CreateText(""));
        Assert.Null(FileHandler.OpenText(c.P("missing.txt")));
        // Appending does not create a missing file.
        Assert.Null(FileHandler.AppendText(c.P("missing.txt")));
        Assert.Null(FileHandler.OpenByte(c.P("no", "folder.bin")));
        // A missing file is an ordinary answer here, so nothing may be logged for it.
        Assert.Empty(c.Lines);
        Assert.Throws<UnauthorizedAccessException>(() => FileHandler.OpenText("/etc/passwd"));
        Assert.Throws<UnauthorizedAccessException>(() => FileHandler.CreateByte(c.Folder + "/../../../escape.bin"));
    }
}

public class IOHelperTests
{
    [Fact]
    public void Exists_sees_folders_and_files()
    {
        using var c = new HeadlessHost();
        File.WriteAllText(c.P("f"), "x");
        Assert.True(IOHelper.Exists(c.Folder));
        Assert.True(IOHelper.Exists(c.P("f")));
        Assert.False(IOHelper.Exists(c.P("g")));
        Assert.False(IOHelper.Exists(""));
    }

    [Fact]
    public void Copy_move_delete_and_clear()
    {
        using var c = new HeadlessHost();
        File.WriteAllText(c.P("a"), "A");
        File.WriteAllText(c.P("b"), "B");
        IOHelper.Copy(c.P("a"), c.P("x", "y", "a2"));
        Assert.Equal("A", File.ReadAllText(c.P("x", "y", "a2")));
        // The target b already exists, and Move replaces its content.
        IOHelper.Move(c.P("a"), c.P("b"));
        Assert.Equal("A", File.ReadAllText(c.P("b")));
        Assert.False(File.Exists(c.P("a")));
        // Deleting a path that does not exist is accepted quietly, as the empty log at the end
        // confirms.
        IOHelper.Delete(c.P("nothing"));
        // Clearing empties the folder but keeps it; the Delete further down removes the folder
        // itself.
        IOHelper.ClearDirectory(c.P("x"));
        Assert.True(Directory.Exists(c.P("x")));
        Assert.Empty(Directory.GetFileSystemEntries(c.P("x")));
        IOHelper.Delete(c.P("x"));
        Assert.False(Directory.Exists(c.P("x")));
        Assert.Empty(c.Lines);
    }

    /// <summary>
    /// Each refused call logs exactly two errors. Only the first is compared, and it quotes the
    /// path as the caller gave it, with "/../.." left unresolved.
    /// </summary>
    [Theory]
    [InlineData("copy")]
    [InlineData("delete-root")]
    [InlineData("delete-outside")]
    [InlineData("clear-root")]
    public void Refused_operations_log_two_errors_and_change_nothing(string what)
    {
        using var c = new HeadlessHost();
        File.WriteAllText(c.P("a"), "A");
        string expected;
        switch (what)
        {
            case "copy": IOHelper.Copy(c.P("a"), "bare-name"); expected = "[error] Copy Error " + c.P("a") + " bare-name"; break;
            case "delete-root": IOHelper.Delete(c.Folder); expected = "[error] Delete Error " + c.Folder; break;
            case "delete-outside": IOHelper.Delete(c.Folder + "/../.."); expected = "[error] Delete Error " + c.Folder + "/../.."; break;
            default: IOHelper.ClearDirectory(c.Folder); expected = "[error] ClearDirectory Fail " + c.Folder; break;
        }
        Assert.Equal(2, c.Errors.Length);
        Assert.Equal(expected, c.Errors[0]);
        // The file must survive every case, above all the ones aimed at the root folder or above
        // it.
        Assert.True(File.Exists(c.P("a")));
    }

    [Fact]
    public void CopyDirectory_copies_a_tree_and_refuses_a_target_inside_the_source()
    {
        using var c = new HeadlessHost();
        Directory.CreateDirectory(c.P("src", "d"));
        File.WriteAllText(c.P("src", "d", "f"), "F");
        IOHelper.CopyDirectory(c.P("src"), c.P("dst"));
        Assert.Equal("F", File.ReadAllText(c.P("dst", "d", "f")));
        // A target inside the source would put the copy in the very tree being copied, so the call
        // is refused before "inner" is created.
        IOHelper.CopyDirectory(c.P("src"), c.P("src", "inner"));
        Assert.False(Directory.Exists(c.P("src", "inner")));
        // Both errors come from the refused call, so the successful copy before it logged none.
        Assert.Equal(2, c.Errors.Length);
    }
}
