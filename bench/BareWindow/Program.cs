using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// The floor for start-up: a trivial window that draws one frame. Prints how old the process was
// when that frame had been presented, in milliseconds, the same measure the game's frame log gives.
// It takes no options; the command line is read only when one is given, so a plain start loads
// nothing more than the window library.
if (args.Length > 0) return Options(args);
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(540, 960, "bare window");
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.RayWhite);
Raylib.DrawText("bare window", 20, 20, 20, Color.DarkGray);
Raylib.EndDrawing();
using var process = Process.GetCurrentProcess();
Console.WriteLine((DateTime.Now - process.StartTime).TotalMilliseconds.ToString("F1", CultureInfo.InvariantCulture));
Raylib.CloseWindow();
return 0;

[System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
static int Options(string[] args)
{
    var root = new System.CommandLine.RootCommand("Opens a trivial window, draws one frame and prints how old the process was when it was presented (ms); the floor for start-up (bench/startup.sh)");
    root.SetAction(_ => 0);
    return ToolSupport.ToolCommand.Invoke(root, args);
}
