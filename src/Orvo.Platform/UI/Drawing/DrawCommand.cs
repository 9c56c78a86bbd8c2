using System.Numerics;
using Orvo.Platform.Core;
using Orvo.Platform.Imaging;

namespace Orvo.Platform.UI.Drawing;

/// <summary>
/// One drawing step of a canvas. Positions are in the canvas's output space: for overlay canvases, screen
/// pixels with y up and the origin at the bottom-left (z is to be ignored); for world-space canvases, the
/// canvas node's own space (multiply by <see cref="DrawCanvas.CanvasToWorld"/>). Rotation and scale of the
/// nodes are already applied to the corners, so a quad may be any parallelogram.
/// </summary>
public struct DrawCommand
{
    /// <summary>The whole texture.</summary>
    public static readonly UiRect FullUv = new(0, 0, 1, 1);

    public DrawCommandKind Kind;

    /// <summary>Corners of the quad (Quad, Text, Video), counter-clockwise from the bottom-left.</summary>
    public Vector3 BottomLeft, BottomRight, TopRight, TopLeft;

    /// <summary>Quad and Video: the texture; nothing fills the quad with <see cref="Color"/>.</summary>
    public Texture? Texture;

    /// <summary>
    /// Quad and Video: the part of the texture mapped onto the quad, as fractions with v = 0 at the image's
    /// bottom row (the texture's pixels run top to bottom, so the host flips v when it samples).
    /// </summary>
    public UiRect Uv;

    /// <summary>The tint (or fill, or text colour) with the fade groups' alpha already multiplied into A.</summary>
    public UiColor Color;

    /// <summary>Text: the characters of one line.</summary>
    public string? Text;

    /// <summary>Text: font size in output units (pixels on overlay canvases), the node's scale applied.</summary>
    public float FontSize;

    /// <summary>PushClip and PopClip: the axis-aligned clip rectangle in output space, nested clips already intersected.</summary>
    public UiRect Clip;

    /// <summary>PopClip: whether an enclosing clip remains (in <see cref="Clip"/>).</summary>
    public bool HasClip;

    /// <summary>The node that produced the command, for debugging and picking.</summary>
    public Node? Source;

    /// <summary>The axis-aligned bounds of the four corners (x and y).</summary>
    public readonly UiRect Bounds
    {
        get
        {
            var min = Vector2.Min(Vector2.Min(Flat(BottomLeft), Flat(BottomRight)), Vector2.Min(Flat(TopRight), Flat(TopLeft)));
            var max = Vector2.Max(Vector2.Max(Flat(BottomLeft), Flat(BottomRight)), Vector2.Max(Flat(TopRight), Flat(TopLeft)));
            return UiRect.FromMinMax(min, max);
        }
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
