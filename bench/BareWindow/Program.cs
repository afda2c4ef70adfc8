using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// The floor for start-up: a trivial window that draws one frame. Prints how old the process was
// when that frame had been presented, in milliseconds, the same measure the game's frame log gives.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(540, 960, "bare window");
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.RayWhite);
Raylib.DrawText("bare window", 20, 20, 20, Color.DarkGray);
Raylib.EndDrawing();
using var process = Process.GetCurrentProcess();
Console.WriteLine((DateTime.Now - process.StartTime).TotalMilliseconds.ToString("F1", CultureInfo.InvariantCulture));
Raylib.CloseWindow();
