/*
 * Checks how UIShaderPrograms.Source expands include lines, using small files written to a
 * temporary folder that each test instance creates and deletes again.
 */
namespace NightCourier.Platform.Tests.UI;

public class UIShaderSourceTests : IDisposable
{
    private readonly string m_dir = Directory.CreateTempSubdirectory("uishader").FullName;

    public void Dispose() => Directory.Delete(m_dir, true);

    private string Write(string name, string text)
    {
        var path = Path.Combine(m_dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void An_include_line_stands_for_the_file_beside_it_and_a_bad_one_stays_as_written()
    {
        Write("Base.fs", "#version 330\nvoid main() {}\n");
        var twin = Write("Twin.fs", "// twin\n#include \"Base.fs\"\n");
        // The included text replaces the whole line with its line break, so a file ending in a
        // newline adds no blank line.
        Assert.Equal("// twin\n#version 330\nvoid main() {}\n", UIShaderPrograms.Source(twin));

        // Only a file of the same folder is read; anything else is left for the compiler to refuse.
        var bad = Write("Bad.fs", "#include \"../Base.fs\"\n#include \"Missing.fs\"\n");
        Assert.Equal("#include \"../Base.fs\"\n#include \"Missing.fs\"\n", UIShaderPrograms.Source(bad));
    }

    [Fact]
    public void A_file_that_includes_itself_stops_after_a_few_levels()
    {
        var self = Write("Self.fs", "#include \"Self.fs\"\n");
        // Each level replaces the line with the same line, so the result is identical at whatever
        // depth the expansion stops.
        Assert.Equal("#include \"Self.fs\"\n", UIShaderPrograms.Source(self));
    }
}
