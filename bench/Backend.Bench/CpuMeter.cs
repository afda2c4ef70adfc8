using System.Globalization;

namespace Backend.Bench;

/// <summary>
/// Where the processor time of a round went: the server instances, the database server's processes, this load
/// generator, and the machine as a whole (other work on a shared machine included), so a figure can say what bound it.
/// </summary>
internal sealed class CpuMeter
{
    private static readonly double TicksPerSecond = 100;
    private readonly Func<IEnumerable<int>> servers;
    private readonly (double Servers, double Database, double Self, double MachineBusy, double MachineAll) start;
    private readonly System.Diagnostics.Stopwatch watch = System.Diagnostics.Stopwatch.StartNew();

    public CpuMeter(Func<IEnumerable<int>> servers)
    {
        this.servers = servers;
        start = Read();
    }

    /// <summary>"servers 3.1 cores, database 2.0, load generator 1.2, machine 71% busy".</summary>
    public string Report()
    {
        var end = Read();
        var seconds = watch.Elapsed.TotalSeconds;
        var busy = end.MachineAll - start.MachineAll > 0 ? (end.MachineBusy - start.MachineBusy) / (end.MachineAll - start.MachineAll) : 0;
        return string.Create(CultureInfo.InvariantCulture,
            $"servers {(end.Servers - start.Servers) / seconds:F1} cores, database {(end.Database - start.Database) / seconds:F1}, "
            + $"load generator {(end.Self - start.Self) / seconds:F1}, machine {busy * 100:F0}% busy of {Environment.ProcessorCount} cores");
    }

    private (double Servers, double Database, double Self, double MachineBusy, double MachineAll) Read()
    {
        double serverTime = servers().Sum(ProcessSeconds);
        double database = 0;
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            var name = Path.GetFileName(dir);
            if (!int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out var pid)) continue;
            try
            {
                if (File.ReadAllText(Path.Combine(dir, "comm")).Trim() == "postgres") database += ProcessSeconds(pid);
            }
            catch (IOException)
            {
                // gone meanwhile
            }
        }
        var cpu = File.ReadLines("/proc/stat").First().Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1)
            .Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        var idle = cpu[3] + cpu[4];
        var all = cpu.Take(8).Sum();
        return (serverTime, database, ProcessSeconds(Environment.ProcessId), (all - idle) / TicksPerSecond, all / TicksPerSecond);
    }

    private static double ProcessSeconds(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // utime and stime are fields 14 and 15 of the line, 12 and 13 after the name
            return (double.Parse(fields[11], CultureInfo.InvariantCulture) + double.Parse(fields[12], CultureInfo.InvariantCulture)) / TicksPerSecond;
        }
        catch (IOException)
        {
            return 0;
        }
    }
}
