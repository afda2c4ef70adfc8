/*
 * Checks the writing over of a file's last bytes, which goes ahead only if the file still has the
 * expected length and ending. The result is the new length, or -1 with the file left untouched.
 */
using System.Text;
using Engine.Storage;

namespace Engine.Tests.Storage;

public class FileEndTests
{
    private static byte[] B(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// First case: 5 bytes ending in "2]", of which the last 1 is replaced by ",3]", gives 5 - 1 +
    /// 3 = 7. The third case has the wrong length and the fourth the wrong ending. The last expects
    /// no ending and overwrites 0 bytes, so it appends.
    /// </summary>
    [Theory]
    [InlineData("[1,2]", 5, "2]", 1, ",3]", "[1,2,3]", 7)]
    [InlineData("[]", 2, "[]", 1, "7]", "[7]", 3)]
    [InlineData("[1,2]", 4, "2]", 1, ",3]", "[1,2]", -1)]
    [InlineData("[1,2]", 5, "1]", 1, ",3]", "[1,2]", -1)]
    [InlineData("[1,2]", 5, "", 0, "!", "[1,2]!", 6)]
    public void The_end_is_written_over_only_while_the_file_is_as_expected(
        string start, long length, string end, int overwrite, string bytes, string expected, long newLength)
    {
        using var folder = new TempFolder();
        var path = folder.File("list.txt");
        File.WriteAllBytes(path, B(start));
        Assert.Equal(newLength, FileEnd.TryWriteOverEnd(path, length, B(end), overwrite, B(bytes)));
        Assert.Equal(expected, File.ReadAllText(path));
    }

    [Fact]
    public void A_missing_file_is_an_error()
    {
        using var folder = new TempFolder();
        // A missing file throws; -1 is kept for a file that exists but differs.
        Assert.Throws<FileNotFoundException>(() => FileEnd.TryWriteOverEnd(folder.File("none.txt"), 2, B("]"), 1, B("]")));
    }
}
