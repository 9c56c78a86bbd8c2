namespace Orvo.Platform.UI.Layout;

/// <summary>A component that tells layout groups how large its node would like to be; negative means no wish.</summary>
public interface ILayoutElement
{
    float PreferredWidth { get; }

    float PreferredHeight { get; }
}
