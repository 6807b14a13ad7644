/*
 * Checks ElfSymbols.ReadFunctions against the native window library lying beside the test
 * binaries, and then against byte arrays too short or too inconsistent to be an ELF file.
 */
using Platform.Input;
using Xunit;

namespace Platform.Tests.Input;

public class ElfSymbolsTests
{
    [Fact]
    public void The_window_library_has_the_exported_anchor_and_the_button_callback_setter_as_functions()
    {
        var library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        Assert.True(File.Exists(library), library);
        // NoSuchFunction is asked for on purpose: a missing name is left out of the result and
        // does not turn it into null.
        var found = ElfSymbols.ReadFunctions(File.ReadAllBytes(library), "InitWindow", "glfwSetMouseButtonCallback", "NoSuchFunction");
        Assert.NotNull(found);
        Assert.Equal(["InitWindow", "glfwSetMouseButtonCallback"], found.Keys.Order(StringComparer.Ordinal));
        Assert.NotEqual(found["InitWindow"], found["glfwSetMouseButtonCallback"]);
    }

    [Theory]
    [InlineData(0)]    // empty
    [InlineData(16)]   // shorter than a header
    [InlineData(200)]  // a header whose section table lies beyond the end
    public void Anything_but_a_whole_elf_file_gives_nothing(int length)
    {
        var bytes = new byte[length];
        if (length >= 16)
        {
            "\u007fELF"u8.CopyTo(bytes);
            bytes[4] = 2;
            bytes[5] = 1;
        }
        if (length >= 64)
        {
            // The section table is claimed to start at byte 10,000 with 30 entries of 64 bytes,
            // far beyond a 200-byte array, so the reader has to check the range before it follows
            // the offset.
            BitConverter.GetBytes(10_000UL).CopyTo(bytes, 0x28);
            BitConverter.GetBytes((ushort)64).CopyTo(bytes, 0x3A);
            BitConverter.GetBytes((ushort)30).CopyTo(bytes, 0x3C);
        }
        Assert.Null(ElfSymbols.ReadFunctions(bytes, "InitWindow"));
    }
}
