using Orvo.Platform.UI;

namespace Orvo.App.Gallery;

/// <summary>The texture rectangle to use for downloaded images; every platform here shows the whole texture.</summary>
public static class UVRectUtils
{
    public static UiRect GetUVRectForPlatfrm() => new(0, 0, 1, 1);
}
