using Orvo.App.Recognition;
using Orvo.App.Scenes;
using Orvo.ContentService.Hosting;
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

        if (options.Scene == "toolkit") return host.Run(ToolkitScene.Build());

        using var service = options.BaseUrl is null ? StartContentService(log) : null;
        try
        {
            ServiceSettings.Configure(options.BaseUrl ?? service?.BaseAddress.AbsoluteUri
                ?? throw new InvalidOperationException("The content service did not start."));
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Console.Error.WriteLine($"orvo: {e.Message}");
            return 2;
        }

        log.Info("Content service: " + ServiceSettings.BaseUrl);
        return host.Run(CameraScene.Build());
    }

    /// <summary>The content service with the demo publication, in this process on 127.0.0.1; nothing when it cannot start.</summary>
    private static EmbeddedContentService? StartContentService(DebugLog log)
    {
        try
        {
            return EmbeddedContentService.StartAsync(new EmbeddedContentServiceOptions()).GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            log.Error("The content service could not start: " + e.Message);
            return null;
        }
    }
}
