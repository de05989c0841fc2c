using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using Kiln;

namespace Tarn.Host;

/// <summary>
/// The whole command line: the host's options and the game's, each declared in its own table
/// (<see cref="HostOptions.CommandLine"/>, <see cref="GameLaunchOptions.CommandLine"/>). A mistake anywhere stops
/// the start: every error is printed with the usage on standard error and the exit code is <see cref="UsageError"/>.
/// </summary>
public sealed class LaunchCommandLine
{
    /// <summary>Exit code of a command line that could not be used (as the shells' own tools do).</summary>
    public const int UsageError = 2;

    public HostOptions Host { get; } = new();
    public GameLaunchOptions Game { get; } = new();
    /// <summary>Everything wrong with the command line, one line each; empty when it can be used.</summary>
    public List<string> Errors { get; } = new();
    /// <summary>The exit code when the command line has been answered already (--help, --version, an error); null to run.</summary>
    public int? ExitCode { get; private set; }

    /// <summary>Lines printed under the options in the help.</summary>
    public static readonly string[] HelpNotes =
    {
        "Keys: F11 or Alt+Enter fullscreen, F12 screenshot into the data folder.",
        "Files: the data folder (--data-dir, else $TARN_DATA_DIR, else $XDG_DATA_HOME or ~/.local/share, then",
        "OxbelInteractive/TarnCheckpoint) holds the save file SavedGame.json and the log of the run, TarnCheckpoint.log",
        "(the run before's is TarnCheckpoint.1.log). One copy of the game runs per data folder.",
    };

    /// <summary>Reads <paramref name="args"/>; answers --help and --version on <paramref name="output"/>, errors on <paramref name="error"/>.</summary>
    public static LaunchCommandLine Parse(IReadOnlyList<string> args, TextWriter? output = null, TextWriter? error = null)
    {
        output ??= Console.Out;
        error ??= Console.Error;
        var line = new LaunchCommandLine();
        var hostTable = HostOptions.CommandLine();
        var gameTable = GameLaunchOptions.CommandLine();
        var root = BuildRoot(hostTable, gameTable);
        // A value starting with '@' is a value, not a file of further options.
        var result = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });

        if (result.Action is HelpAction or NotesAfterHelp or VersionPrinter)
        {
            line.ExitCode = result.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return line;
        }
        foreach (var e in result.Errors) line.Errors.Add(e.Message);
        if (line.Errors.Count == 0)
        {
            hostTable.Read(result, line.Host, line.Errors);
            gameTable.Read(result, line.Game, line.Errors);
        }
        if (line.Errors.Count > 0)
        {
            foreach (var e in line.Errors) error.WriteLine(e);
            error.WriteLine();
            root.Parse(new[] { "--help" }).Invoke(new InvocationConfiguration { Output = error, Error = error });
            line.ExitCode = UsageError;
        }
        return line;
    }

    static RootCommand BuildRoot(CommandLineTable<HostOptions> host, CommandLineTable<GameLaunchOptions> game)
    {
        var root = new RootCommand("Tarn Checkpoint: a first-person checkpoint inspector.");
        root.Directives.Clear();
        host.AddTo(root);
        game.AddTo(root);
        foreach (var option in root.Options)
        {
            if (option is HelpOption help && help.Action is HelpAction builtIn) help.Action = new NotesAfterHelp(builtIn);
            else if (option is VersionOption version) version.Action = new VersionPrinter();
        }
        return root;
    }

    /// <summary>The generated help, then the notes on keys and files.</summary>
    sealed class NotesAfterHelp(HelpAction inner) : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            int code = inner.Invoke(parseResult);
            var output = parseResult.InvocationConfiguration.Output;
            foreach (var note in HelpNotes) output.WriteLine(note);
            return code;
        }
    }

    sealed class VersionPrinter : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.WriteLine($"Tarn Checkpoint {AppInfo.Version}");
            return 0;
        }
    }
}
