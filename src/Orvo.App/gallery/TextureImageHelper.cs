using System.Collections;
using Orvo.App.Recognition;
using Orvo.Platform.Core;
using Orvo.Platform.Imaging;

namespace Orvo.App.Gallery;

public static class TextureImageHelper
{
    /// <summary>
    /// Downloads <paramref name="imageUrl"/> and decodes it into <paramref name="target"/>, replacing its size
    /// and pixels; <paramref name="onComplete"/> runs on success and failure alike. Nothing is logged.
    /// </summary>
    public static IEnumerator LoadImageToTexture(Engine engine, string? imageUrl, Texture target, Action? onComplete)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(target);
        using (var download = engine.Services.WebLoader.Download(imageUrl, engine.MainThread))
        {
            yield return download;
            if (WwwExtensions.IsSuccessful(download)) download.LoadInto(target);
        }

        onComplete?.Invoke();
    }
}
