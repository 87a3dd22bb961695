using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Integration;

public sealed class ClientDependencyTests
{
    // The game layer is loaded by file, so the client's build knows nothing of its packages by itself: what the client
    // does not list among its dependencies is missing from a published client (and from a downloaded game assembly's
    // folder), and the game root then fails to load it.
    [Fact]
    public void Every_assembly_the_game_layer_uses_is_among_the_clients_dependencies()
    {
        string folder = Path.GetDirectoryName(ClientProcess.Executable)!;
        using var deps = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "Client.deps.json")));
        var listed = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var target in deps.RootElement.GetProperty("targets").EnumerateObject())
            foreach (var library in target.Value.EnumerateObject())
                if (library.Value.TryGetProperty("runtime", out var runtime))
                    foreach (var file in runtime.EnumerateObject()) listed.Add(Path.GetFileNameWithoutExtension(file.Name));

        using var stream = File.OpenRead(Path.Combine(folder, "Framework.Game.dll"));
        using var pe = new PEReader(stream);
        var reader = pe.GetMetadataReader();
        string runtimeFolder = RuntimeEnvironment.GetRuntimeDirectory();
        var missing = reader.AssemblyReferences
            .Select(h => reader.GetString(reader.GetAssemblyReference(h).Name))
            .Where(name => !File.Exists(Path.Combine(runtimeFolder, name + ".dll")) && !listed.Contains(name))
            .ToList();
        Assert.True(missing.Count == 0, "the client does not list: " + string.Join(", ", missing));
    }
}
