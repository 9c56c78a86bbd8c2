using Orvo.Desktop.Desk;
using Orvo.Platform.Core;
using Orvo.Platform.Logging;

namespace Orvo.Desktop.Recognition;

/// <summary>
/// The content service as a recogniser beside the device's locator, as --recognition asks: it owns the client that
/// asks the service and the pages the service found, and puts the locator that asks it in front of the desk's.
/// </summary>
public sealed class ServiceRecognition : IDisposable
{
    private readonly DebugLog _log;

    private ServiceRecognition(ServiceRecogniser recogniser, ServicePages pages, DebugLog log)
    {
        Recogniser = recogniser;
        Pages = pages;
        _log = log;
    }

    public ServiceRecogniser Recogniser { get; }

    public ServicePages Pages { get; }

    /// <summary>
    /// Makes the service recognise pages for <paramref name="desk"/>, whose locator must read pictures; nothing when
    /// only the device recognises (<see cref="RecognitionSource.Device"/>, the desk's model as the locator, or no
    /// <paramref name="serviceBase"/>: offline, where the device answers for the pages it holds whatever was asked).
    /// Call before the desk's first step.
    /// </summary>
    public static ServiceRecognition? Plug(DeskTracker desk, RecognitionSource source, string? serviceBase, MainThreadQueue mainThread,
        DebugLog log, int pageImageSide)
    {
        if (source == RecognitionSource.Device) return null;
        if (!desk.Locator.ReadsPictures)
        {
            log.Info("Recognition: the pages are found in the desk's model, not in pictures; the content service is not asked.");
            return null;
        }

        if (serviceBase is null)
        {
            log.Info("Recognition: offline; the device recognises the pages it holds, the content service is not asked.");
            return null;
        }

        if (source == RecognitionSource.Service) desk.UsePages(ServicePages.WithoutPictureFiles(desk.Pages));
        var recogniser = new ServiceRecogniser(serviceBase, mainThread, log);
        var pages = new ServicePages(desk, mainThread, log, pageImageSide);
        desk.Locator = new ServiceAskingLocator(desk.Locator, recogniser, pages);
        log.Info(source == RecognitionSource.Both
            ? $"Recognition: the device recognises the desk's pages; {serviceBase}{ServiceRecogniser.RecognitionPath} is asked about pictures in which it sees none."
            : $"Recognition: {serviceBase}{ServiceRecogniser.RecognitionPath} recognises the pages; the device tracks the ones it found.");
        return new ServiceRecognition(recogniser, pages, log);
    }

    public void Dispose()
    {
        _log.Info($"Recognition: {Recogniser.Sent} pictures sent to the content service, {Recogniser.Answered} answered; {Pages.Added} pages it found tracked on the device.");
        Recogniser.Dispose();
        Pages.Dispose();
    }
}
