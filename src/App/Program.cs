using App;

var root = CommandLine.Build(options => Runner.Run(options, Console.Error));
return root.Parse(args).Invoke();
