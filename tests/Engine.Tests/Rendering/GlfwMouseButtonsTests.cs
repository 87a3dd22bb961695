/*
 * Looks up three function names in the bytes of the shipped Linux library through LocalSymbols,
 * skipping where that library is absent, and checks that bytes which are no ELF file give an empty
 * result and not an exception.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class GlfwMouseButtonsTests
{
    [Fact]
    public void The_shipped_raylib_library_has_the_symbols_the_button_counter_hooks()
    {
        var lib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        Assert.SkipUnless(File.Exists(lib), "no linux-x64 raylib library in the output");
        var found = GlfwMouseButtons.LocalSymbols(File.ReadAllBytes(lib), "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "InitWindow");
        Assert.Equal(3, found.Count);
        Assert.Empty(GlfwMouseButtons.LocalSymbols("not an ELF file at all, just text that is long enough to look at"u8.ToArray(), "InitWindow"));
    }
}
