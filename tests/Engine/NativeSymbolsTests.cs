using Isleforge.Engine;
using Xunit;

namespace Isleforge.Tests.Engine;

/// <summary>The window library's own input setters are found in raylib's symbol table (no display needed).</summary>
public class NativeSymbolsTests
{
    [Fact]
    public void TheShippedLibrary_HasTheInputSetters_AndOtherFilesAreRefused()
    {
        if (!OperatingSystem.IsLinux()) return;
        string lib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        if (!File.Exists(lib)) return;
        var wanted = new HashSet<string> { "glfwSetKeyCallback", "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback", "glfwSetScrollCallback", "InitWindow", "NoSuchFunction" };
        var found = NativeSymbols.ReadFunctionSymbols(File.ReadAllBytes(lib), wanted);
        Assert.Equal(5, found.Count);
        Assert.DoesNotContain("NoSuchFunction", found.Keys);
        Assert.All(found.Values, v => Assert.True(v > 0));

        Assert.Throws<InvalidDataException>(() => NativeSymbols.ReadFunctionSymbols("not an ELF file at all, just text"u8.ToArray(), wanted));
        // A header whose section table points past the end of the file.
        var truncated = File.ReadAllBytes(lib)[..4096];
        Assert.Throws<InvalidDataException>(() => NativeSymbols.ReadFunctionSymbols(truncated, wanted));
    }
}
