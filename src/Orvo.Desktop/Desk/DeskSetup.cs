using System.Text.Json;
using Orvo.ContentService.Catalogue;
using Orvo.ContentService.Contracts;
using Orvo.Desktop.Cameras;
using Orvo.Desktop.Host;
using Orvo.Desktop.Pages;
using Orvo.Desktop.Rendering;
using Orvo.Platform.Core;
using Orvo.Platform.Imaging;
using Orvo.Platform.Logging;

namespace Orvo.Desktop.Desk;

/// <summary>Builds the desk and plugs it into the window: tracker, camera backdrop, diagnostics and the frame stage.</summary>
public static class DeskSetup
{
    /// <summary>
    /// The desk of a target list file: image addresses are files beside it, or web addresses (the service's own list)
    /// that are downloaded. Nothing (and a log line) when it cannot be read.
    /// </summary>
    public static DeskTracker? FromFile(string targetsFile, DeskOptions options, DebugLog log)
    {
        string json;
        try
        {
            json = File.ReadAllText(targetsFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Desk: the target list {targetsFile} could not be read ({e.Message}).");
            return null;
        }

        var folder = Path.GetFullPath(Path.GetDirectoryName(Path.GetFullPath(targetsFile)) ?? ".");
        return Lay(DeskCatalogue.Parse(json, log), folder, options, log);
    }

    /// <summary>
    /// The desk of a publication folder (catalogue.json and its media): the printed pages lie on the desk
    /// whether or not a content service answers, as a magazine does on a table. Nothing (and a log line)
    /// when the catalogue cannot be read.
    /// </summary>
    public static DeskTracker? FromPublication(string folder, DeskOptions options, DebugLog log)
    {
        PublicationCatalogue catalogue;
        try
        {
            catalogue = PublicationCatalogue.Load(Path.Combine(folder, PublicationCatalogue.FileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or JsonException)
        {
            log.Error($"Desk: the publication in {folder} could not be read ({e.Message}).");
            return null;
        }

        var records = catalogue.Pages.Select(page => new DeskTargetRecord
        {
            TargetId = page.TargetId,
            Name = page.Name,
            ImageUrl = page.Image,
            WidthMeters = page.WidthMeters,
            HeightMeters = page.HeightMeters,
            Metadata = TargetMetadata.TextFor(Guid.Parse(page.MarkerGuid)),
        }).ToList();
        return Lay(records, Path.GetFullPath(folder), options, log);
    }

    /// <summary>
    /// The page image of <paramref name="bytes"/> as the desk draws it: at most <paramref name="longestSide"/>
    /// pixels on its long side, mipmapped (a page is mostly seen smaller than that and at a slant), its pixels
    /// let go once it is on the GPU. Nothing when the bytes are not an image the platform decodes.
    /// </summary>
    public static Texture? Decode(byte[] bytes, int longestSide)
    {
        if (!ImageDecoder.TryDecode(bytes, out var image, out _) || image is null) return null;
        var (width, height) = ImageScaler.FitWithin(image.Width, image.Height, longestSide, longestSide);
        var pixels = width == image.Width && height == image.Height
            ? image.Pixels
            : ImageScaler.Downscale(image.Pixels, image.Width, image.Height, width, height);
        return new Texture(width, height, pixels) { UseMipmaps = true, FreesPixelsOnUpload = true };
    }

    /// <summary>Makes the desk the window's camera view. <paramref name="desk"/> must be the tracker the host's engine was given.</summary>
    /// <param name="watcher">What keeps the desk with the content service's new versions; nothing without a service.</param>
    public static DeskBackdrop Attach(DesktopHost host, DeskTracker desk, CameraFeed? feed = null, ServiceDeskWatcher? watcher = null)
    {
        var backdrop = new DeskBackdrop(desk, host.Textures, () => host.Engine.Time.FrameCount, () => host.Engine.Time.Time, feed, host.Log);
        desk.Locator.Start(host.Engine.MainThread);
        host.SetBackdrop(backdrop);
        host.Overlays.Add(backdrop.Diagnostics);
        host.DiagnosticsToggled += backdrop.Diagnostics.Toggle;
        host.Engine.AddStage(FrameStage.Input, desk);
        if (watcher is not null) host.Engine.AddStage(FrameStage.Input, watcher);
        return backdrop;
    }

    /// <summary>The pages of <paramref name="records"/> on the desk, their images read from <paramref name="folder"/>.</summary>
    private static DeskTracker Lay(IReadOnlyList<DeskTargetRecord> records, string folder, DeskOptions options, DebugLog log)
    {
        var pages = DeskCatalogue.ToPages(records, address => ReadBeside(folder, address, log), bytes => Decode(bytes, options.PageImageSide), log);
        // The images decoded at full size before shrinking are garbage now, megabytes a page.
        FreedMemory.Ask();
        return new DeskTracker(pages, new VirtualCamera(), options);
    }

    /// <summary>
    /// The desk of the content service's target list, downloaded with its pictures and kept in <paramref name="keep"/>
    /// for a start without the service. Nothing when the service gives no list.
    /// </summary>
    public static (DeskTracker Desk, List<DeskTargetRecord> Targets)? FromService(string baseUrl, string keep, DeskOptions options, DebugLog log)
    {
        if (ServiceDesk.FetchTargets(baseUrl, log) is not { } json) return null;
        var records = DeskCatalogue.Parse(json, log);
        var pages = PagesOf(records, _ => null, keep, options, log);
        DeskLayout.Arrange(pages);
        log.Info($"Desk: {pages.Count} pages from the service's target list.");
        return (new DeskTracker(pages, new VirtualCamera(), options), records);
    }

    /// <summary>
    /// The pages of the service's <paramref name="records"/>, not yet laid out: a page that <paramref name="lying"/> gives
    /// for a record is taken as it is, the others have their pictures downloaded (an address named twice, once) and
    /// decoded. The list and its pictures are kept in <paramref name="keep"/> for a start without the service. Blocks:
    /// call it off the main thread while the app runs.
    /// </summary>
    public static List<DeskPage> PagesOf(IReadOnlyList<DeskTargetRecord> records, Func<DeskTargetRecord, DeskPage?> lying, string keep,
        DeskOptions options, DebugLog log)
    {
        var downloaded = new Dictionary<string, byte[]?>(StringComparer.Ordinal);
        byte[]? Download(string address)
        {
            if (!downloaded.TryGetValue(address, out var bytes)) downloaded[address] = bytes = ServiceDesk.Download(address, log);
            return bytes;
        }

        var pages = new List<DeskPage>(records.Count);
        var images = new List<byte[]?>(records.Count);
        foreach (var record in records)
        {
            var page = lying(record) ?? DeskCatalogue.ToPage(record, Download, bytes => Decode(bytes, options.PageImageSide), log);
            pages.Add(page);
            images.Add(page.ImageFile ?? (record.ImageUrl is { Length: > 0 } url ? downloaded.GetValueOrDefault(url) : null));
        }

        ServiceDesk.Keep(records, images, keep, log);
        // The images decoded at full size before shrinking are garbage now, megabytes a page.
        FreedMemory.Ask();
        return pages;
    }

    /// <summary>
    /// A file named by a relative address inside <paramref name="folder"/> (addresses that leave it are refused), or
    /// the download of an http or https address.
    /// </summary>
    private static byte[]? ReadBeside(string folder, string address, DebugLog log)
    {
        if (Uri.TryCreate(address, UriKind.Absolute, out var web) && (web.Scheme == Uri.UriSchemeHttp || web.Scheme == Uri.UriSchemeHttps))
            return ServiceDesk.Download(address, log);
        var path = Path.GetFullPath(Path.Combine(folder, address));
        if (Path.IsPathRooted(address) || !path.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            log.Warning($"Desk: image address '{address}' is not a file beside the target list; left blank.");
            return null;
        }

        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Desk: image {address} could not be read ({e.Message}).");
            return null;
        }
    }
}
