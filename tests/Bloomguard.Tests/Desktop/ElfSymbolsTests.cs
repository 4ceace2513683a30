/*
 * Checks ElfSymbols.Read against the real libraylib.so under the test output folder and against
 * damaged inputs. Both tests ask for the same names: the whole library must yield both with
 * different values, and a broken input must yield null or an empty result without throwing.
 */
using Bloomguard.Desktop;

namespace Bloomguard.Tests.Desktop;

public sealed class ElfSymbolsTests
{
    private static readonly string Library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
    private static readonly string[] Names = { "GetWindowHandle", "glfwSetMouseButtonCallback" };

    [Fact]
    public void The_shipped_drawing_library_names_the_button_hook_and_its_exported_anchor()
    {
        var symbols = ElfSymbols.Read(File.ReadAllBytes(Library), Names);
        Assert.NotNull(symbols);
        Assert.Equal(Names.Order(), symbols!.Keys.Order());
        Assert.NotEqual(symbols["GetWindowHandle"], symbols["glfwSetMouseButtonCallback"]);
    }

    public static TheoryData<string> Broken => new() { "empty", "text", "header only", "cut in the middle", "section table past the end" };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_file_that_is_not_a_whole_library_gives_nothing_rather_than_a_crash(string kind)
    {
        // The cut and patched cases start from the real bytes, so they open with a genuine header
        // and fail only further in.
        var real = File.ReadAllBytes(Library);
        byte[] bytes = kind switch
        {
            "empty" => Array.Empty<byte>(),
            "text" => "#!/bin/sh\necho not a library\n"u8.ToArray(),
            "header only" => real[..64],
            "cut in the middle" => real[..(real.Length / 2)],
            _ => WithSectionTableAt(real, long.MaxValue / 2),
        };
        var symbols = ElfSymbols.Read(bytes, Names);
        Assert.True(symbols == null || symbols.Count == 0);
    }

    private static byte[] WithSectionTableAt(byte[] real, long offset)
    {
        var copy = (byte[])real.Clone();
        // In a 64-bit ELF header the eight bytes at 0x28 hold the section table's file offset.
        BitConverter.GetBytes(offset).CopyTo(copy, 0x28);
        return copy;
    }
}
