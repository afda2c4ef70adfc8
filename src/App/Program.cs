using App;

var root = CommandLine.Build(options => Runner.Run(options, Console.Error));
return CommandLine.Invoke(root, args, Console.Error);
