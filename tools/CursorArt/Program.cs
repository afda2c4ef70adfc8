/*
 * Runs each design through its own fresh Picture, saves the pixels and the hot spot side by side
 * under the design's name, and keeps the pixels for an optional contact sheet.
 */
using System.CommandLine;
using System.Globalization;
using CursorArt;
using ToolSupport;

// Paints the cursor pictures and writes <name>.png and <name>.pivot.json for each.
var folderArg = ToolCommand.Positional("folder", "Where the pictures are written", Path.Combine("src", "Game", "Assets", "cursors"));
var sheet = new Option<string?>("--sheet") { Description = "Also write a contact sheet of every picture to this PNG", HelpName = "FILE" };
var root = new RootCommand("Paints the cursor pictures (PNG and pivot JSON for each) into a folder") { folderArg, sheet };
root.SetAction(result =>
{
    var folder = result.GetValue(folderArg)!;
    var sheetPath = result.GetValue(sheet);
    Directory.CreateDirectory(folder);
    // Holds each picture's bytes until the loop ends, because the sheet needs all of them at once.
    var painted = new List<(Artwork, byte[])>();
    foreach (var art in Designs.All())
    {
        var pic = new Picture(Designs.Size);
        art.Paint(pic);
        var rgba = pic.ToRgba();
        painted.Add((art, rgba));
        PngFile.Write(Path.Combine(folder, art.Name + ".png"), pic.Size, pic.Size, rgba);
        // Doubled braces print as single ones, and the invariant culture keeps a decimal point:
        // 2.5 and 8 give {"x":2.5,"y":8}, where a decimal comma would break the JSON.
        var pivot = string.Format(CultureInfo.InvariantCulture, "{{\"x\":{0},\"y\":{1}}}", art.Pivot.X, art.Pivot.Y);
        File.WriteAllText(Path.Combine(folder, art.Name + ".pivot.json"), pivot + "\n");
        Console.WriteLine($"{art.Name}: pivot {pivot}");
    }
    if (sheetPath is not null)
    {
        ContactSheet.Write(sheetPath, painted, Designs.Size);
        Console.WriteLine($"sheet: {sheetPath}");
    }
    return 0;
});
return ToolCommand.Invoke(root, args);
