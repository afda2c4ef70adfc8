using System.CommandLine;

namespace ToolSupport;

/// <summary>
/// How every tool and benchmark runs its command line: <c>--help</c> lists the options with their
/// defaults, and a command line with errors gets one line per error, the last saying where the
/// options are listed, and exit code 1, as the program's own <c>run</c> does.
/// </summary>
public static class ToolCommand
{
    public static int Invoke(RootCommand root, string[] args, TextWriter? error = null)
    {
        error ??= Console.Error;
        var result = root.Parse(args);
        if (result.Errors.Count == 0) return result.Invoke();
        for (var i = 0; i < result.Errors.Count; i++)
        {
            var line = result.Errors[i].Message;
            error.WriteLine(i == result.Errors.Count - 1 ? $"{line} (run with --help for the options)" : line);
        }
        return 1;
    }

    /// <summary>
    /// Parses for a tool whose work follows in its own top-level code: false, with the exit code, when
    /// the command line has errors (one line each) or asked for the help, which is then shown.
    /// </summary>
    public static bool TryParse(RootCommand root, string[] args, out ParseResult result, out int exit, TextWriter? error = null)
    {
        result = root.Parse(args);
        exit = 0;
        if (result.Errors.Count > 0)
        {
            exit = Invoke(root, args, error);
            return false;
        }
        // the root has no action of its own, so an action here is the help's or the version's
        if (result.Action is not null)
        {
            exit = result.Invoke();
            return false;
        }
        return true;
    }

    /// <summary>
    /// A positional argument with a default. A token that looks like an option is refused rather than
    /// taken as the value, so a mistyped option never becomes a folder that is then written to.
    /// </summary>
    public static Argument<string> Positional(string name, string description, string? value = null)
    {
        var argument = new Argument<string>(name) { Description = description };
        if (value is not null) argument.DefaultValueFactory = _ => value;
        argument.Validators.Add(r =>
        {
            foreach (var token in r.Tokens)
                if (token.Value.StartsWith('-')) r.AddError($"unknown option '{token.Value}'");
        });
        return argument;
    }

    /// <summary>An option whose default shows in the help and is taken when it is not given.</summary>
    public static Option<T> WithDefault<T>(string name, T value, string description, string? helpName = null) =>
        new(name)
        {
            Description = description,
            DefaultValueFactory = _ => value,
            HelpName = helpName,
        };

    /// <summary>A whole-number option that must be at least <paramref name="min"/>.</summary>
    public static Option<int> AtLeast(string name, int value, int min, string description, string helpName = "N")
    {
        var option = WithDefault(name, value, description, helpName);
        option.Validators.Add(r =>
        {
            // only a given value is checked (the default is the tool's own); one that did not convert has its error already
            if (r.Tokens.Count == 0) return;
            if (!int.TryParse(r.Tokens[^1].Value, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out _)) return;
            if (r.GetValueOrDefault<int>() < min) r.AddError($"{name} must be at least {min}");
        });
        return option;
    }
}
