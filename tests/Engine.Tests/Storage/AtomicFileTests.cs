/*
 * Checks file writes that replace a file as a whole, and the setting aside of bad files. Each test
 * works in its own temporary folder and lists it afterwards, because a forgotten temporary file is
 * as much a failure as wrong content. The failure test blocks the final rename with a folder, and
 * the move tests check the names given to files set aside.
 */
using System.Text;
using System.Text.RegularExpressions;
using Engine.Storage;

namespace Engine.Tests.Storage;

public class AtomicFileTests
{
    [Fact]
    public void Writes_replace_the_whole_file_and_leave_no_temporary_files()
    {
        using var folder = new TempFolder();
        var path = folder.File("playerData.json");

        // Longer than the second text, so writing over it in place would leave old bytes at the
        // end.
        AtomicFile.WriteAllText(path, "a much longer first text, längere");
        AtomicFile.WriteAllText(path, "short");

        Assert.Equal("short", File.ReadAllText(path));
        Assert.Equal(["playerData.json"], folder.Names());
        // no byte-order mark in front of the text
        Assert.Equal(Encoding.UTF8.GetBytes("short"), File.ReadAllBytes(path));
    }

    [Fact]
    public void Bytes_are_written_unchanged_and_a_missing_folder_is_created()
    {
        using var folder = new TempFolder();
        // None of the folders below the root exist yet. The '?' must be kept as part of the file
        // name rather than read as the start of a query.
        var path = Path.Combine(folder.Path, "PevoAds", "Videos", "clip.mp4?v=2");
        // Holds each byte value once, so a text conversion or newline change on the way would
        // show.
        var bytes = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();

        AtomicFile.WriteAllBytes(path, bytes);

        Assert.Equal(bytes, File.ReadAllBytes(path));
        Assert.Equal(["clip.mp4?v=2"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Fact]
    public void A_failed_write_is_reported_by_the_try_form_and_leaves_no_temporary_file()
    {
        using var folder = new TempFolder();
        // a folder in the way of the final rename
        var blocked = folder.File("blocked");
        Directory.CreateDirectory(blocked);

        Assert.False(AtomicFile.TryWriteAllText(blocked, "new", out var error));
        Assert.NotEmpty(error);
        // The plain form throws for the same obstacle that the Try form turns into false and a
        // message.
        Assert.Throws<IOException>(() => AtomicFile.WriteAllText(blocked, "new"));
        // Listed after both failed writes, so neither left a temporary file beside the target,
        // nor, as the next line checks, inside it.
        Assert.Equal(["blocked"], folder.Names());
        Assert.Empty(Directory.GetFileSystemEntries(blocked));
    }

    [Fact]
    public void Move_aside_keeps_the_bad_file_under_a_unique_dated_name()
    {
        using var folder = new TempFolder();
        var path = folder.File("playerData.json");

        File.WriteAllText(path, "{broken");
        var first = AtomicFile.MoveAside(path, "corrupt");
        File.WriteAllText(path, "{broken again");
        var second = AtomicFile.MoveAside(path, "corrupt");

        // Both moves usually fall within one second and get the same time stamp, so the second
        // needs a number at the end to keep the first file from being overwritten. Its pattern
        // leaves the number optional in case the second changes in between.
        Assert.NotEqual(first, second);
        Assert.False(File.Exists(path));
        Assert.Equal("{broken", File.ReadAllText(first));
        Assert.Equal("{broken again", File.ReadAllText(second));
        Assert.Matches(new Regex(@"^playerData\.json\.corrupt-\d{8}-\d{6}$"), Path.GetFileName(first));
        Assert.Matches(new Regex(@"^playerData\.json\.corrupt-\d{8}-\d{6}(-\d+)?$"), Path.GetFileName(second));
        Assert.Equal(folder.Path, Path.GetDirectoryName(first));
    }

    [Fact]
    public void Move_aside_cannot_be_steered_out_of_the_folder_by_the_reason()
    {
        using var folder = new TempFolder();
        var path = folder.File("a.json");
        File.WriteAllText(path, "x");

        // Used as it stands, this reason would point to another folder. Only the folder and the
        // start of the name are checked, not how the reason is rewritten.
        var moved = AtomicFile.MoveAside(path, "../../etc/x");

        Assert.Equal(folder.Path, Path.GetDirectoryName(moved));
        Assert.StartsWith("a.json.", Path.GetFileName(moved));
    }
}
