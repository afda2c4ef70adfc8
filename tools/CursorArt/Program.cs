/*
 * Paints each design once and uses the same bytes for its PNG and, when a sheet path is given, for
 * the contact sheet written after the loop. Existing files of the same names are overwritten.
 */
using System.Globalization;
using CursorArt;

// Paints the cursor pictures and writes <name>.png and <name>.pivot.json for each.
//   dotnet run --project tools/CursorArt -- src/Game/Assets/cursors [--sheet /tmp/cursors.png]
var folder = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : Path.Combine("src", "Game", "Assets", "cursors");
var sheetAt = Array.IndexOf(args, "--sheet");
// A trailing --sheet with no path after it gives null, and the sheet is skipped.
var sheetPath = sheetAt >= 0 && sheetAt + 1 < args.Length ? args[sheetAt + 1] : null;

Directory.CreateDirectory(folder);
var painted = new List<(Artwork, byte[])>();
foreach (var art in Designs.All())
{
    var pic = new Picture(Designs.Size);
    art.Paint(pic);
    var rgba = pic.ToRgba();
    painted.Add((art, rgba));
    PngFile.Write(Path.Combine(folder, art.Name + ".png"), pic.Size, pic.Size, rgba);
    // The invariant culture keeps a point as the decimal mark, as JSON requires; doubled braces
    // print as single ones.
    var pivot = string.Format(CultureInfo.InvariantCulture, "{{\"x\":{0},\"y\":{1}}}", art.Pivot.X, art.Pivot.Y);
    File.WriteAllText(Path.Combine(folder, art.Name + ".pivot.json"), pivot + "\n");
    Console.WriteLine($"{art.Name}: pivot {pivot}");
}
if (sheetPath is not null)
{
    ContactSheet.Write(sheetPath, painted, Designs.Size);
    Console.WriteLine($"sheet: {sheetPath}");
}
