using Engine.Core;
using Engine.Input;

namespace App;

/// <summary>Opens the game window and runs the world in it.</summary>
internal static class WindowLauncher
{
    public static int Run(World world, RunOptions options, InputScript? script, int sceneIndex, TextWriter error)
    {
        _ = world; _ = options; _ = script; _ = sceneIndex;
        error.WriteLine("the window host is not built yet; use --headless");
        return 3;
    }
}
