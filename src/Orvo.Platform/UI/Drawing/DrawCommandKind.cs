namespace Orvo.Platform.UI.Drawing;

public enum DrawCommandKind
{
    /// <summary>A quad filled with <see cref="DrawCommand.Color"/>, textured when <see cref="DrawCommand.Texture"/> is set.</summary>
    Quad,

    /// <summary>One line of text, to be drawn left-aligned in the quad (alignment and wrapping are already done).</summary>
    Text,

    /// <summary>From here on, draw only inside <see cref="DrawCommand.Clip"/>.</summary>
    PushClip,

    /// <summary>Back to the enclosing clip: <see cref="DrawCommand.Clip"/> when <see cref="DrawCommand.HasClip"/>, else none.</summary>
    PopClip,

    /// <summary>A video frame: drawn like a textured quad; kept apart so the host can treat video surfaces specially.</summary>
    Video,
}
