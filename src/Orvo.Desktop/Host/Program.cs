using Orvo.App.Scenes;
using Orvo.Desktop.Scripting;
using Orvo.Platform.Logging;

namespace Orvo.Desktop.Host;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = HostOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"orvo: {error}");
            return 2;
        }

        var log = new DebugLog(new ConsoleLogSink());
        IReadOnlyList<ScriptCommand>? script = null;
        if (options.ScriptPath is not null)
        {
            try
            {
                script = ScriptParser.Parse(File.ReadAllText(options.ScriptPath));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                Console.Error.WriteLine($"orvo: script {options.ScriptPath}: {e.Message}");
                return 2;
            }
        }

        using var host = new DesktopHost(options, log, script);
        if (options.ShowHelp)
        {
            Console.WriteLine(HelpText.Build(host.Keys));
            return 0;
        }

        return host.Run(CameraScene.Build());
    }
}
