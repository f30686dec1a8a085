/*
 * Checks that ElfSymbols.Read finds named functions in a native library and returns null for files
 * it cannot use. One test reads the real window library on Linux; the other writes small broken
 * files to a temporary folder of its own and removes it afterwards.
 */
namespace NightCourier.Platform.Tests.Rendering;

/// <summary>The symbol look-up through which the window's single mouse presses are read.</summary>
public class ElfSymbolsTests
{
    [Fact]
    public void The_native_window_library_names_the_functions_the_mouse_callback_needs()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        if (!OperatingSystem.IsLinux() || !File.Exists(path)) return; // only the Linux build is looked into
        // The made-up last name must simply be absent from the result; one unknown name does not
        // turn the whole look-up into null.
        var found = ElfSymbols.Read(path, "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "NoSuchFunction");
        Assert.NotNull(found);
        Assert.Equal(new[] { "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback" }, found.Keys.OrderBy(k => k, StringComparer.Ordinal));
        Assert.All(found.Values, v => Assert.NotEqual(0UL, v));
    }

    [Fact]
    public void A_file_that_is_no_elf_file_or_is_cut_short_has_no_table()
    {
        string dir = Path.Combine(Path.GetTempPath(), "nc-elf-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string text = Path.Combine(dir, "notes.txt");
            File.WriteAllText(text, "not a library");
            Assert.Null(ElfSymbols.Read(text, "InitWindow"));
            var head = new byte[80];
            // A valid signature gets the reader past its first check, so the cut-short file fails
            // later than the text file does.
            new byte[] { 0x7F, (byte)'E', (byte)'L', (byte)'F', 2, 1 }.CopyTo(head, 0);
            // These two bytes give an offset of 65535 in a file of 80 bytes.
            head[0x28] = 0xFF; head[0x29] = 0xFF; // section headers far past the end
            head[0x3A] = 64; head[0x3C] = 3;
            string cut = Path.Combine(dir, "cut.so");
            File.WriteAllBytes(cut, head);
            Assert.Null(ElfSymbols.Read(cut, "InitWindow"));
            Assert.Null(ElfSymbols.Read(Path.Combine(dir, "missing.so"), "InitWindow"));
        }
        finally { Directory.Delete(dir, true); }
    }
}
