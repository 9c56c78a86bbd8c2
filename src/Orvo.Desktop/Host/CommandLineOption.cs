namespace Orvo.Desktop.Host;

/// <summary>
/// One option of the command line, as parsing and --help both see it: its names, the argument it takes (nothing
/// for a switch), what it means, and how it changes the options, or why its argument does not do.
/// </summary>
public sealed record CommandLineOption<T>(string[] Names, string? Argument, string Meaning, Func<T, string?, CommandLineOption<T>.Outcome> Apply)
    where T : class
{
    /// <summary>The options after this one, or the error that ends parsing.</summary>
    public readonly record struct Outcome(T? Options, string? Error)
    {
        public static implicit operator Outcome(T options) => new(options, null);
    }

    /// <summary>The line of --help: every name with the argument, then the meaning.</summary>
    public (string Option, string Meaning) Description =>
        (string.Join(", ", Names.Select(name => Argument is null ? name : $"{name} {Argument}")), Meaning);

    public static Outcome Refuse(string error) => new(null, error);

    /// <summary>
    /// Applies the options of <paramref name="table"/> found in <paramref name="args"/> to <paramref name="options"/>;
    /// the others go to <paramref name="remaining"/>, in order, or are an error when there is no such list. On a
    /// malformed argument returns null and says why in <paramref name="error"/>.
    /// </summary>
    public static T? Parse(IReadOnlyList<CommandLineOption<T>> table, IReadOnlyList<string> args, T options, List<string>? remaining,
        out string? error)
    {
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            var option = table.FirstOrDefault(o => o.Names.Contains(name));
            if (option is null)
            {
                if (remaining is null)
                {
                    error = $"unknown option '{name}'; --help lists them";
                    return null;
                }

                remaining.Add(name);
                continue;
            }

            var argument = option.Argument is null ? null : i + 1 < args.Count ? args[++i] : null;
            var outcome = option.Apply(options, argument);
            if (outcome.Error is { } refused)
            {
                error = refused;
                return null;
            }

            options = outcome.Options!;
        }

        return options;
    }
}
