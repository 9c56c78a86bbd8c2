using System.Collections;
using System.Text;
using Orvo.App.Recognition;
using Orvo.App.Shell;
using Orvo.Platform.Core;
using Orvo.Platform.Imaging;
using Orvo.Platform.Logging;
using Orvo.Platform.UI.Views;

namespace Orvo.App.Gallery;

/// <summary>
/// The two routines every picture from the network comes through. Start them on a component of your own:
/// they stop with it, without their completion, when its node is deactivated or it is destroyed.
/// </summary>
public static class RawImageHelper
{
    /// <summary>
    /// Downloads <paramref name="imageUrl"/> into <paramref name="target"/>'s texture. A failed download leaves
    /// the view as it was, with a log line; <paramref name="onComplete"/> runs either way. Without a target nothing
    /// is downloaded and the completion runs inside the start call.
    /// </summary>
    public static IEnumerator LoadImageToTexture(string? imageUrl, RawImageView? target, Action? onComplete)
    {
        if (target is { IsDestroyed: false, Node.Engine: { } engine })
        {
            using var download = engine.Services.WebLoader.Download(imageUrl, engine.MainThread);
            yield return download;
            var texture = WwwExtensions.IsSuccessful(download) ? download.CreateTexture() : null;
            if (texture is not null && !target.IsDestroyed) target.Texture = texture;
            if (texture is null)
            {
                // An ordinary line: a page of refused pictures must not fill the terminal. The address and the
                // reason come from outside, so they are cut and escaped.
                engine.Log.Info($"Picture not loaded: {LogText.Excerpt(Encoding.UTF8.GetBytes(download.Error), 512)} ({LogText.Excerpt(Encoding.UTF8.GetBytes(imageUrl ?? ""), 512)})");
                NoticeBanner.Show(engine, Notice.PictureNotLoaded);
            }
        }

        onComplete?.Invoke();
    }

    /// <summary>
    /// Downloads and decodes <paramref name="imageUrl"/> and hands the texture, or nothing on failure, to
    /// <paramref name="onComplete"/>. Failures are logged as errors, and the notice says so unless
    /// <paramref name="notify"/> is off (a view that shows the failure at the picture's place).
    /// </summary>
    public static IEnumerator LoadImage(Engine engine, string? imageUrl, Action<Texture?>? onComplete, bool notify = true)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Texture? texture = null;
        if (string.IsNullOrEmpty(imageUrl))
        {
            engine.Log.Error("Cannot load empty URL into texture");
        }
        else
        {
            using var download = engine.Services.WebLoader.Download(imageUrl, engine.MainThread);
            yield return download;
            if (WwwExtensions.IsSuccessful(download)) texture = download.CreateTexture();
            else
            {
                engine.Log.Error("Error loading image: " + download.Error);
                if (notify) NoticeBanner.Show(engine, Notice.PictureNotLoaded);
            }
        }

        onComplete?.Invoke(texture);
    }
}
