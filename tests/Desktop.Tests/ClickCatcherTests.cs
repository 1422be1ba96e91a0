using VolleyRun.Desktop.Window;

namespace VolleyRun.Desktop.Tests;

public class ClickCatcherTests
{
    /// <summary>
    /// The catcher of instant clicks finds the window library's setter in the bundled Raylib's symbol
    /// table; a Raylib build without that table would silently lose quick taps again.
    /// </summary>
    [Fact]
    public void The_bundled_raylib_names_the_mouse_button_setter_and_its_exported_neighbour()
    {
        if (!OperatingSystem.IsLinux()) return;
        var path = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        Assert.True(File.Exists(path), path);
        var found = ElfSymbols.Read(File.ReadAllBytes(path), "GetWindowHandle", "glfwSetMouseButtonCallback", "NoSuchSymbolAnywhere");
        Assert.NotEqual(0UL, found[0]);
        Assert.NotEqual(0UL, found[1]);
        Assert.NotEqual(found[0], found[1]);
        Assert.Equal(0UL, found[2]);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x7F, (byte)'E', (byte)'L', (byte)'F', 1, 1 })] // 32-bit
    [InlineData(new byte[] { (byte)'M', (byte)'Z', 0, 0 })]
    public void Files_that_are_not_64_bit_elf_give_no_symbols(byte[] head)
    {
        var file = new byte[128];
        head.CopyTo(file, 0);
        Assert.Equal(new ulong[] { 0 }, ElfSymbols.Read(file, "GetWindowHandle"));
    }
}
