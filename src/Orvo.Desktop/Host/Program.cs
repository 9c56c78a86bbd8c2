/*
 * Starts the desktop program and wires its parts together. Main parses the arguments, opens the
 * log and the folders and hands over to Run, which picks a content service address, lays the desk,
 * adds vision, camera and recognition where they apply, and then runs the host with a scene. Each
 * step needs results of the earlier ones: the desk needs the address, the host needs the desk, and
 * service recognition needs the host's main thread. The using declarations release these in
 * reverse, so the embedded service goes last, after the host that talks to it.
 */
using Orvo.App.Developer;
using Orvo.App.Recognition;
using Orvo.App.Scenes;
using Orvo.App.Shell;
using Orvo.ContentService;
using Orvo.ContentService.Hosting;
using Orvo.Desktop.Cameras;
using Orvo.Desktop.Desk;
using Orvo.Desktop.Devices;
using Orvo.Desktop.Recognition;
using Orvo.Desktop.Rendering;
using Orvo.Desktop.Scripting;
using Orvo.Desktop.Vision;
using Orvo.Platform.Devices;
using Orvo.Platform.Logging;
using Orvo.Platform.Storage;

namespace Orvo.Desktop.Host;

/// <summary>
/// Exit codes: 2 for bad arguments, an unreadable script or no usable service address, 0 after
/// printing the help, otherwise what the host's run returns.
/// </summary>
public static class Program
{
    /// <summary>The embedded service's address while offline; nothing is ever sent to it.</summary>
    private const string UnreachedServiceBase = "http://127.0.0.1:9/";

    /// <summary>
    /// The arguments are parsed before a log or folder exists, so mistakes in them go straight to
    /// the error stream.
    /// </summary>
    public static int Main(string[] args)
    {
        FreedMemory.ReturnLargeBlocksAtOnce();
        var hostArguments = new List<string>();
        var deskOptions = DeskOptions.Take(args, hostArguments, out var error);
        // The desk's options are taken first and the rest is left in hostArguments. When the
        // desk's parsing fails this one is skipped, so that its error is not overwritten.
        var options = deskOptions is null ? null : HostOptions.Parse(hostArguments, out error);
        if (options is null || deskOptions is null)
        {
            Console.Error.WriteLine($"orvo: {error}");
            return 2;
        }

        var log = new DebugLog(new ConsoleLogSink { Verbose = options.Verbose });
        var folders = UserFolders.ForThisRun(out var folderProblem, out var temporaryFolders);
        try
        {
            // Printing the help leaves no log file in the data folder.
            if (!options.ShowHelp) log.AddSink(FileLogSink.InDataFolder(folders));
            if (folderProblem is not null) log.Warning(folderProblem);
            return Run(options, deskOptions, folders, log);
        }
        finally
        {
            // Runs after Run has released what it holds, also when it throws, so the folders are
            // not removed under a running host.
            foreach (var folder in temporaryFolders) DeleteQuietly(folder);
        }
    }

    private static int Run(HostOptions options, DeskOptions deskOptions, UserFolders folders, DebugLog log)
    {
        // Stays null without --script. The script is read before anything is started, so a mistake
        // in it ends the program early, even together with --help.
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

        // Neither case needs a service or a desk. The help still builds a host, without running
        // it, because the key list comes from its bindings; --help wins over the toolkit scene.
        if (options.ShowHelp || options.Scene == "toolkit")
        {
            using var plainHost = new DesktopHost(options, log, script, folders: folders);
            if (!options.ShowHelp) return plainHost.Run(ToolkitScene.Build());
            Console.WriteLine(HelpText.Build(plainHost.Keys));
            return 0;
        }

        if (deskOptions.PublicationFolder is not null && options.BaseUrl is not null)
        {
            Console.Error.WriteLine("orvo: --publication starts the embedded service on a folder; --base-url names another service. Give one of them.");
            return 2;
        }

        // Offline, the embedded service is not started: nothing would reach it.
        using var service = options.BaseUrl is null && !options.Offline ? StartContentService(log, deskOptions.PublicationFolder, folders) : null;
        string baseUrl;
        try
        {
            // The address is the given one, else the embedded service's, else the placeholder when
            // offline. If none applies, the embedded service failed to start, and the throw leads
            // to the catch below and exit code 2.
            baseUrl = ServiceSettings.Check(options.BaseUrl ?? service?.BaseAddress.AbsoluteUri
                ?? (options.Offline ? UnreachedServiceBase : throw new InvalidOperationException("The content service did not start.")));
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Console.Error.WriteLine($"orvo: {e.Message}");
            return 2;
        }

        // Null stands for no service to ask, which here means offline without --base-url; a failed
        // start has already returned.
        log.Notice(StartLine.Build(options, baseUrl, service is null && options.BaseUrl is null ? null : StartLine.Answers(baseUrl),
            folders.DataFolder));
        // The option wins over the settings file. It was checked in parsing, so the check below
        // can only reject a value from the file.
        var homePage = options.HomePage ?? SettingsFile.Read(folders, "HomePage", log);
        if (homePage is not null && !HomePageSettings.IsWebAddress(homePage))
        {
            log.Warning($"The home page '{homePage}' in {SettingsFile.FileName} is not an http or https address; {HomePageSettings.DefaultUrl} stays.");
            homePage = null;
        }
        // Taken from the longer side, 960 for a 540x960 window. It must be set before LayDesk and
        // ServiceRecognition.Plug, which both receive it.
        deskOptions = deskOptions with { PageImageSide = DeskOptions.PageImageSideFor(Math.Max(options.Width, options.Height)) };
        var (desk, watcher) = LayDesk(deskOptions, options.Offline ? null : baseUrl, Path.Combine(folders.DataFolder, "desk"), log);
        if (service is not null && desk is not null) _ = EmbeddedServiceWarmUp.Start(baseUrl, desk.Pages, log);
        // A webcam or video needs vision whatever the locator, so --locator geometric with
        // --camera still counts.
        var wantsPixels = options.Locator == "vision" || options.Camera is not null || options.CameraFile is not null;
        // The library is tried only when there is a desk and pixels are wanted. If it does not
        // load, vision is null, the desk keeps its own locator and no camera is opened below.
        using var vision = desk is not null && wantsPixels && OpenCvLibrary.Loads(log)
            ? new VisionPageLocator(new FeatureCache(Path.Combine(folders.DataFolder, "vision")), log,
                options.PoseLogPath is { } poseLog ? PoseLog.Open(poseLog, log) : null)
            : null;
        if (vision is not null) desk!.Locator = vision;
        ISystemBrowser browser = options.BrowserLogPath is { } browserLog ? new BrowserLog(browserLog, log) : new DesktopBrowser(log);
        using var host = new DesktopHost(options, log, script, desk, browser, baseUrl, folders,
            DesktopHost.EmbeddedServiceName(deskOptions.PublicationFolder));
        if (homePage is not null) HomePageSettings.Configure(host.Engine, homePage);
        var fieldOfView = options.CameraFieldOfView ?? HostOptions.DefaultCameraFieldOfView;
        // No feed without vision, since vision finds the pages in its pictures. Parsing lets the
        // later of --camera and --camera-file clear the other, so at most one is set.
        var feed = vision is null ? null
            : options.Camera is { } device ? CameraFeed.Open(device, isFile: false, fieldOfView, log)
            : options.CameraFile is { } file ? CameraFeed.Open(file, isFile: true, fieldOfView, log)
            : null;
        // A given angle is kept as it is; otherwise 60 degrees serves until the estimate replaces
        // it.
        if (feed is not null && options.CameraFieldOfView is null)
        {
            vision!.EstimateFieldOfView();
            log.Info($"Camera: the field of view of {feed.Source} is not given; {fieldOfView:0} degrees stands until it is estimated from the pages seen (--camera-fov sets it).");
        }
        using var serviceRecognition = desk is null ? null
            : ServiceRecognition.Plug(desk, options.Recognition, options.Offline ? null : baseUrl, host.Engine.MainThread, log, deskOptions.PageImageSide);
        // Set before Attach receives the watcher, and only when the service alone recognises
        // pages.
        if (watcher is not null && serviceRecognition is not null && options.Recognition == RecognitionSource.Service)
            watcher.Prepare = ServicePages.WithoutPictureFiles;
        if (desk is not null) DeskSetup.Attach(host, desk, feed, watcher);
        return host.Run(options.Scene == "page-panel" ? PagePanelScene.Build() : CameraScene.Build(options.OnboardingOnLaunch));
    }

    /// <summary>
    /// The desk: a target list file when one is given; else the pages the service's target list names (kept for a
    /// start without the service); else the last kept list; else, while no service ever answered, the local demo.
    /// With a service, a watcher keeps the desk with the service's new versions while the app runs; a desk from a
    /// file is only compared with the service's list, and a difference logged once: readers would meet pages
    /// without content and not know why.
    /// </summary>
    private static (DeskTracker? Desk, ServiceDeskWatcher? Watcher) LayDesk(DeskOptions options, string? serviceBase, string keep, DebugLog log)
    {
        // Without a result from the service, control falls through to the kept list. An explicit
        // file skips the service as a source altogether.
        if (options.TargetsFile is null && serviceBase is not null && DeskSetup.FromService(serviceBase, keep, options, log) is { } fromService)
            return (fromService.Desk, new ServiceDeskWatcher(fromService.Desk, serviceBase, keep, options, log, follows: true, fromService.Targets));

        var kept = Path.Combine(keep, ServiceDesk.KeptList);
        var desk = options.TargetsFile is { } targets ? DeskSetup.FromFile(targets, options, log)
            : File.Exists(kept) ? DeskSetup.FromFile(kept, options, log)
            : DeskSetup.FromPublication(ContentServicePaths.From(new ContentServiceOptions()).DemoFolder, options, log);
        // With --desk and a service, follows is false, so the watcher only compares. Offline there
        // is no address and so no watcher.
        var watcher = desk is null || serviceBase is null ? null
            : new ServiceDeskWatcher(desk, serviceBase, keep, options, log, follows: options.TargetsFile is null);
        return (desk, watcher);
    }

    /// <summary>
    /// The content service in this process on 127.0.0.1, with the demo publication or the folder
    /// <paramref name="publication"/> published to it (its own database beside the user's, so the demo's stays as it
    /// was); nothing when it cannot start.
    /// </summary>
    private static EmbeddedContentService? StartContentService(DebugLog log, string? publication, IUserFolders folders)
    {
        // Any failure is logged and becomes null, which Run turns into exit code 2.
        try
        {
            var options = new EmbeddedContentServiceOptions
            {
                DataFolder = folders.DataFolder,
                ConfigureLogging = logging => ServiceLogProvider.Join(logging, log),
            };
            if (publication is not null)
            {
                // Published through the publisher's check, not seeded as the demo is.
                options.SeedDemo = false;
                // The first 12 hex digits of the hash of the path as typed name the data folder.
                // The same text finds the same database again; another spelling of the path gets
                // another one.
                var key = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(publication)))[..12];
                options.DataFolder = Path.Combine(folders.DataFolder, "publications", key);
            }

            // Main is not async, so this blocks until the service is up. GetResult throws the
            // original exception, not an AggregateException, which keeps the logged message
            // direct.
            var service = EmbeddedContentService.StartAsync(options).GetAwaiter().GetResult();
            // Needs the running service, and comes before the return so that LayDesk finds the
            // folder's pages in the target list.
            if (publication is not null) EmbeddedPublication.Publish(service, publication, options.DataFolder, log);
            return service;
        }
        catch (Exception e)
        {
            log.Error("The content service could not start: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// A folder already gone is no problem either, as DirectoryNotFoundException is an IOException.
    /// Other exceptions still get through.
    /// </summary>
    private static void DeleteQuietly(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file still open; the system's temporary folder is cleared in time anyway.
        }
    }
}
