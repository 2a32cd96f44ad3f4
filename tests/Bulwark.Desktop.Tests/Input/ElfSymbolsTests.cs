/*
 * Runs ElfSymbols.FindFunctions over the Linux raylib library found beside the tests, first whole
 * and then cut short or damaged. Known names must be returned, an unknown one left out, and broken
 * input must give an empty result instead of an exception.
 */
using Bulwark.Desktop.Input;

namespace Bulwark.Desktop.Tests.Input;

public sealed class ElfSymbolsTests
{
    private static readonly string Raylib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [Fact]
    public void The_shipped_window_library_names_the_button_callback_setter_it_does_not_export()
    {
        var found = ElfSymbols.FindFunctions(File.ReadAllBytes(Raylib), ["InitWindow", "glfwSetMouseButtonCallback", "NoSuchFunction"]);

        Assert.Equal(["InitWindow", "glfwSetMouseButtonCallback"], found.Keys.Order(StringComparer.Ordinal));
        Assert.NotEqual(found["InitWindow"], found["glfwSetMouseButtonCallback"]);
    }

    [Theory]
    [InlineData(0)]        // empty
    [InlineData(16)]       // the identification only
    [InlineData(64)]       // the header, without its sections
    [InlineData(4096)]
    [InlineData(-1)]       // not an ELF file
    [InlineData(-2)]       // section table said to lie past the end
    public void A_file_that_is_not_a_whole_library_yields_nothing(int keep)
    {
        var bytes = File.ReadAllBytes(Raylib);
        var input = keep switch
        {
            -1 => "just some text that is long enough to be read as a header, but is not one at all"u8.ToArray(),
            -2 => Corrupt(bytes),
            _ => bytes[..keep],
        };

        Assert.Empty(ElfSymbols.FindFunctions(input, ["InitWindow"]));
    }

    private static byte[] Corrupt(byte[] elf)
    {
        var copy = (byte[])elf.Clone();
        // Offset 0x28 of a 64-bit ELF header holds the 8-byte file offset of the section header
        // table. Placing the table 8 bytes before the end leaves no room for even one 64-byte
        // entry, while the rest of the header stays valid.
        BitConverter.GetBytes((ulong)copy.Length - 8).CopyTo(copy, 0x28);
        return copy;
    }
}
