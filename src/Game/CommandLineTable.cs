using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Tarn;

/// <summary>Reads the text of an option's value; false when the text is not a valid value.</summary>
public delegate bool TextParser<TValue>(string text, out TValue value);

/// <summary>
/// The command-line options of one options object (the host's, the game's). Every option is declared once, in one
/// call: its name, the help text, what a valid value is, and where the value goes. Options that only make sense
/// together are rules over the filled object. Every error names the option and the value as it was given.
/// </summary>
/// <example>
/// <code>
/// new CommandLineTable&lt;GameLaunchOptions&gt;()
///     .Flag("--mobile", "play as the phone build", o => o.Mobile = true)
///     .Value("--seed", "N", "seed for vehicles and cargo", CommandLineValues.WholeNumber(int.MinValue, int.MaxValue), (o, v) => o.Seed = v)
///     .Rule((o, given) => given.Contains("--shifts") &amp;&amp; o.Autoplay == null ? "--shifts only works with --autoplay." : null);
/// </code>
/// </example>
public sealed class CommandLineTable<T>
{
    readonly List<Option> _options = new();
    readonly List<Action<ParseResult, T>> _readers = new();
    readonly List<Func<T, IReadOnlySet<string>, string?>> _rules = new();

    /// <summary>The declared options, in the order they were declared (and appear in the help).</summary>
    public IReadOnlyList<Option> Options => _options;

    /// <summary>An option without a value: <paramref name="set"/> runs when it is given.</summary>
    public CommandLineTable<T> Flag(string name, string help, Action<T> set, params string[] aliases)
    {
        var option = new Option<bool>(name, aliases) { Description = help, Arity = ArgumentArity.Zero };
        _options.Add(option);
        _readers.Add((result, target) =>
        {
            if (result.GetResult(option) is { Implicit: false }) set(target);
        });
        return this;
    }

    /// <summary>
    /// An option with one value, checked by <paramref name="value"/>; a value it refuses is an error that names
    /// the option, what it wants and the value given.
    /// </summary>
    public CommandLineTable<T> Value<TValue>(string name, string valueName, string help, CommandLineValue<TValue> value, Action<T, TValue> set)
    {
        var option = new Option<TValue>(name)
        {
            Description = help,
            HelpName = valueName,
            Arity = ArgumentArity.ExactlyOne,
            CustomParser = r =>
            {
                var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
                if (text.StartsWith("--", StringComparison.Ordinal))
                    r.AddError($"{name} wants a value ({valueName}) before {CommandLineValues.Quote(text)}.");
                else if (value.Parse(text, out var parsed)) return parsed;
                else r.AddError($"{name} wants {value.Wanted}, not {CommandLineValues.Quote(text)}.");
                return default!;
            },
        };
        _options.Add(option);
        _readers.Add((result, target) =>
        {
            if (result.GetResult(option) is { Implicit: false }) set(target, result.GetValue(option)!);
        });
        return this;
    }

    /// <summary>
    /// A check over the whole command line once every value is read: returns the error to report, or null.
    /// <c>given</c> holds the names of the options that were on the command line.
    /// </summary>
    public CommandLineTable<T> Rule(Func<T, IReadOnlySet<string>, string?> rule)
    {
        _rules.Add(rule);
        return this;
    }

    public void AddTo(Command command)
    {
        foreach (var o in _options) command.Options.Add(o);
    }

    /// <summary>Fills <paramref name="target"/> from a parse without errors; rule violations go into <paramref name="errors"/>.</summary>
    public void Read(ParseResult result, T target, List<string> errors)
    {
        foreach (var read in _readers) read(result, target);
        var given = GivenNames(result);
        foreach (var rule in _rules)
            if (rule(target, given) is string error) errors.Add(error);
    }

    static HashSet<string> GivenNames(ParseResult result)
    {
        var given = new HashSet<string>(StringComparer.Ordinal);
        foreach (var child in result.RootCommandResult.Children)
            if (child is OptionResult { Implicit: false } o) given.Add(o.Option.Name);
        return given;
    }
}

/// <summary>What an option's value must be: the parser and the words that say so in an error ("a folder").</summary>
public sealed record CommandLineValue<TValue>(string Wanted, TextParser<TValue> Parse);

/// <summary>The kinds of values the options take.</summary>
public static class CommandLineValues
{
    /// <summary>Any text that is not empty or blank (a name, a file, a folder).</summary>
    public static CommandLineValue<string> Text(string wanted) => new(wanted, (string text, out string value) =>
    {
        value = text;
        return !string.IsNullOrWhiteSpace(text);
    });

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>, digits only (and a leading minus).</summary>
    public static CommandLineValue<int> WholeNumber(int min, int max) =>
        new(string.Create(CultureInfo.InvariantCulture, $"a whole number from {min} to {max}"),
            (string text, out int value) =>
                int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && value >= min && value <= max);

    /// <summary>A finite number of seconds, zero or more.</summary>
    public static CommandLineValue<double> Seconds { get; } = new("a number of seconds (0 or more)", (string text, out double value) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value) && value >= 0);

    /// <summary>One of <paramref name="names"/>, ignoring case and surrounding blanks; the value is the name as listed.</summary>
    public static CommandLineValue<string> OneOf(params string[] names) => new("one of " + string.Join(", ", names), (string text, out string value) =>
    {
        var t = text.Trim();
        value = Array.Find(names, n => string.Equals(n, t, StringComparison.OrdinalIgnoreCase)) ?? "";
        return value.Length > 0;
    });

    /// <summary>The value in single quotes with control characters written as escapes, so an error stays one readable line.</summary>
    public static string Quote(string text) => "'" + Kiln.Log.Escape(text) + "'";
}
