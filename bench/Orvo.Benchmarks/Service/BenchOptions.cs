namespace Orvo.Benchmarks.Service;

/// <summary>The service benchmarks' options, given as "--name value" pairs.</summary>
internal static class BenchOptions
{
    public static Dictionary<string, string> Parse(string[] args)
    {
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i + 1 < args.Length; i += 2)
            options[args[i].TrimStart('-')] = args[i + 1];
        return options;
    }
}
