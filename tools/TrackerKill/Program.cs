using TrackerKill;

// dotnet run -c Release --project tools/TrackerKill -- [--kills 1000] [--seed 1] [--folder DIR]
// the harness starts its own copy with "drive" as the game under test
if (args.Length > 0 && args[0] == "drive") return Driver.Run(args[1..]);
return Harness.Run(args);
