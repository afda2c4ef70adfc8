/*
 * Counts the lines of each C# file under the engine's source folder, outside obj, and fails with a
 * list of those above the limit.
 */
namespace Engine.Tests.Core;

/// <summary>The engine stays readable a file at a time: no source file of it grows much past 400 lines.</summary>
public sealed class SourceSizeTests
{
    private const int MostLines = 420;

    [Fact]
    public void No_engine_source_file_is_much_over_four_hundred_lines()
    {
        // Climbs from the test binaries to the folder holding the solution file; root ends as null
        // if there is none.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "SugarCarve.slnx"))) root = root.Parent;
        Assert.NotNull(root);
        var engine = Path.Combine(root.FullName, "src", "Engine");

        var files = Directory.EnumerateFiles(engine, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .Select(f => (File: Path.GetRelativePath(engine, f), Lines: File.ReadLines(f).Count()))
            .ToList();
        var tooLong = files.Where(f => f.Lines > MostLines).ToList();

        // Proves that the scan reached the engine's sources, as an empty list would pass the
        // length check.
        Assert.Contains(files, f => f.File == Path.Combine("Core", "World", "World.cs"));

        Assert.True(tooLong.Count == 0, "split these by concern: " + string.Join(", ", tooLong.Select(f => $"{f.File} ({f.Lines} lines)")));
    }
}
