using System.Diagnostics;

namespace TrackerKill;

/// <summary>
/// The game's folder as a small file system of its own (a tmpfs with a size), mounted in the harness's own mount
/// namespace so nothing outside it sees the mount, and filled up for a while to stand for a full disk.
/// </summary>
public static class SmallFileSystem
{
    public const string Size = "64m";
    private const string Filler = "filler";

    /// <summary>Runs the harness again in a private mount namespace (needs root and unshare); its exit code, or none when it cannot.</summary>
    public static int? RunInOwnNamespace(string[] args)
    {
        var start = new ProcessStartInfo("unshare") { UseShellExecute = false };
        foreach (var a in new[] { "--mount", "--propagation", "private", "--", Environment.ProcessPath! }) start.ArgumentList.Add(a);
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") start.ArgumentList.Add(typeof(SmallFileSystem).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.ArgumentList.Add("--in-namespace");
        try
        {
            using var process = Process.Start(start)!;
            process.WaitForExit();
            return process.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Console.Error.WriteLine($"--full-disk: unshare could not be started ({e.Message})");
            return null;
        }
    }

    public static bool Mount(string folder)
    {
        if (Run("mount", "-t", "tmpfs", "-o", "size=" + Size, "tracker-kill", folder)) return true;
        Console.Error.WriteLine($"--full-disk: a {Size} tmpfs could not be mounted on {folder} (it needs root and its own mount namespace)");
        return false;
    }

    public static void Unmount(string folder) => Run("umount", folder);

    /// <summary>Fills the file system to its last byte.</summary>
    public static void Fill(string folder)
    {
        var buffer = new byte[64 * 1024];
        try
        {
            using var filler = new FileStream(Path.Combine(folder, Filler), FileMode.Append, FileAccess.Write);
            for (var size = buffer.Length; size > 0;)
            {
                try
                {
                    filler.Write(buffer, 0, size);
                    filler.Flush();
                }
                catch (IOException)
                {
                    size /= 2;
                }
            }
        }
        catch (IOException)
        {
            // full already
        }
    }

    public static void Empty(string folder) => File.Delete(Path.Combine(folder, Filler));

    private static bool Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0 && error.Length > 0) Console.Error.WriteLine(error.Trim());
        return process.ExitCode == 0;
    }
}
