using System.CommandLine;
using ServerFlood;

// Floods the stand-in server on loopback and reports its memory and how other uploads fare meanwhile. The server
// is a child process of this one on 127.0.0.1; the flood is bounded in connections, bytes and time.
var server = new Option<FileInfo?>("--server")
{
    Description = "The server's Backend.dll to flood [default: this tree's Release build]",
    HelpName = "DLL",
};
var scenario = new Option<string>("--scenario")
{
    Description = "slow-bodies, large-hold or both",
    DefaultValueFactory = _ => "both",
};
scenario.AcceptOnlyFromAmong("slow-bodies", "large-hold", "both");
var connections = new Option<int>("--connections") { Description = "Slow bodies at once (1 to 5000)", DefaultValueFactory = _ => 2000 };
var announce = new Option<long>("--announce") { Description = "Length each slow body announces, in bytes", DefaultValueFactory = _ => 1024 * 1024 };
var trickle = new Option<int>("--trickle") { Description = "Bytes each slow body sends a second (1 to 65536)", DefaultValueFactory = _ => 48 * 1024 };
var seconds = new Option<int>("--seconds") { Description = "How long the slow bodies are sent (1 to 120)", DefaultValueFactory = _ => 20 };
var root = new RootCommand("Floods the stand-in server on loopback and reports its memory and its answers meanwhile")
{
    server, scenario, connections, announce, trickle, seconds,
};
root.SetAction(async parsed =>
{
    var dll = parsed.GetValue(server)?.FullName
        ?? Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../src/Backend/bin/Release/net10.0/Backend.dll"));
    if (!File.Exists(dll))
    {
        Console.Error.WriteLine($"server-flood: no server at {dll}; build it (dotnet build src/Backend -c Release) or name one with --server");
        return 2;
    }
    string? problem = null;
    if (parsed.GetValue(connections) is < 1 or > 5000) problem = "--connections must be 1 to 5000";
    if (parsed.GetValue(trickle) is < 1 or > 65536) problem = "--trickle must be 1 to 65536";
    if (parsed.GetValue(seconds) is < 1 or > 120) problem = "--seconds must be 1 to 120";
    if (parsed.GetValue(announce) is < 1 or > 10 * 1024 * 1024) problem = "--announce must be 1 to 10485760";
    if (problem is not null)
    {
        Console.Error.WriteLine("server-flood: " + problem);
        return 1;
    }
    var which = parsed.GetValue(scenario)!;
    if (which is "slow-bodies" or "both")
    {
        Console.WriteLine($"slow bodies: {parsed.GetValue(connections)} connections, each announcing {parsed.GetValue(announce)} bytes, "
            + $"{parsed.GetValue(trickle)} B/s each for {parsed.GetValue(seconds)} s");
        await Flood.SlowBodiesAsync(dll, parsed.GetValue(connections), parsed.GetValue(announce), parsed.GetValue(trickle), parsed.GetValue(seconds));
    }
    if (which is "large-hold" or "both")
    {
        Console.WriteLine("large hold:");
        await Flood.LargeHoldAsync(dll, 9 * 1024 * 1024, parsed.GetValue(trickle), parsed.GetValue(seconds));
    }
    return 0;
});
return await root.Parse(args).InvokeAsync();
