using Orvo.App.Scenes;
using Orvo.Desktop.Desk;
using Orvo.Desktop.Scripting;
using Orvo.Platform.Logging;

namespace Orvo.Desktop.Host;

public static class Program
{
    public static int Main(string[] args)
    {
        var hostArguments = new List<string>();
        var deskOptions = DeskOptions.Take(args, hostArguments, out var error);
        var options = deskOptions is null ? null : HostOptions.Parse(hostArguments, out error);
        if (options is null || deskOptions is null)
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

        var desk = deskOptions.TargetsFile is { } targets ? DeskSetup.FromFile(targets, deskOptions, log) : null;
        using var host = new DesktopHost(options, log, script, desk);
        if (desk is not null) DeskSetup.Attach(host, desk);
        if (options.ShowHelp)
        {
            Console.WriteLine(HelpText.Build(host.Keys));
            return 0;
        }

        return host.Run(CameraScene.Build());
    }
}
