using App;

// a window run (the usual one) gets its window's libraries loading before the command line is read;
// a wrong guess only costs a worker some work
if (!args.Contains("--headless")) Engine.Window.WindowHost.PrepareOpening();
var root = CommandLine.Build(options => Runner.Run(options, Console.Error));
return CommandLine.Invoke(root, args, Console.Error);
