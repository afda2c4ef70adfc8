/*
 * Checks which paths TextFile and FileEntry accept, and the reason given for a refusal. The
 * refused paths run through TempFolder.Bounded, because reading a FIFO or an endless device could
 * otherwise block the test run. Sizes are tried at the limit and one byte over it.
 */
using System.Text;
using Engine.Storage;

namespace Engine.Tests.Storage;

/// <summary>The engine's one reader of whole files: what it refuses instead of hanging or filling memory.</summary>
public class TextFileTests
{
    [Fact]
    public void A_fifo_a_device_a_folder_and_a_file_over_the_limit_are_refused_with_the_reason()
    {
        using var folder = new TempFolder();
        var fifo = folder.Fifo("prefs.json");
        var big = folder.File("big.json");
        // One byte over the limit of 1000 used below; setting the length gives the size without
        // writing content.
        using (var stream = File.Create(big)) stream.SetLength(1001);
        Directory.CreateDirectory(folder.File("dir"));

        // /dev/zero never ends, so it must be refused by its kind and not by counting bytes.
        var cases = new (string Path, string Problem)[]
        {
            (fifo, "it is a FIFO, socket or device, not a regular file"),
            ("/dev/zero", "it is a FIFO, socket or device, not a regular file"),
            (folder.File("dir"), "it is a folder"),
            (folder.File("none"), "it is missing"),
            (big, "it is larger than 1000 bytes"),
        };
        foreach (var (path, problem) in cases)
        {
            var (read, why) = TempFolder.Bounded(() => (TextFile.TryReadBytes(path, 1000, out _, out var p), p));
            Assert.False(read, path);
            Assert.Equal(problem, why);
        }
    }

    [Fact]
    public void A_file_at_the_limit_is_read_whole_and_text_loses_its_byte_order_mark()
    {
        using var folder = new TempFolder();
        var path = folder.File("a.json");
        // The mark takes 3 bytes and the text 7, so the file is exactly at the limit of 10.
        // TryReadBytes keeps the mark, while TryRead drops it.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"a\":1}")]);

        Assert.True(TextFile.TryReadBytes(path, 10, out var bytes, out _));
        Assert.Equal(10, bytes.Length);
        Assert.True(TextFile.TryRead(path, out var text, out _));
        Assert.Equal("{\"a\":1}", text);
    }

    [Fact]
    public void A_pipe_is_told_from_a_device_for_output_files()
    {
        using var folder = new TempFolder();

        Assert.True(FileEntry.IsPipe(folder.Fifo("log")));
        // A device, a missing path and a folder answer false without throwing.
        Assert.False(FileEntry.IsPipe("/dev/null"));
        Assert.False(FileEntry.IsPipe(folder.File("none")));
        Assert.False(FileEntry.IsPipe(folder.Path));
    }
}
