using System.Numerics;
using Orvo.Platform.UI.Drawing;
using Orvo.Platform.UI.Layout;

namespace Orvo.Platform.UI.Views;

/// <summary>
/// A text in its rectangle: lines broken at line breaks and, with <see cref="Wrap"/>, at spaces to fit the
/// width; aligned by <see cref="Alignment"/>; text beyond the rectangle's height still shows. Lines are laid
/// out again only when text, size, wrapping or width change.
/// </summary>
public sealed class TextView : UiView, ILayoutElement
{
    private readonly List<TextLine> _lines = [];
    private string _text = "";
    private float _fontSize = 32;
    private bool _wrap = true;
    private float _laidOutWidth = float.NaN;
    private ITextMeasurer? _laidOutWith;

    public string Text
    {
        get => _text;
        set { if (_text != (value ?? "")) { _text = value ?? ""; Invalidate(); } }
    }

    /// <summary>In canvas units.</summary>
    public float FontSize
    {
        get => _fontSize;
        set { if (_fontSize != value) { _fontSize = value; Invalidate(); } }
    }

    public bool Wrap
    {
        get => _wrap;
        set { if (_wrap != value) { _wrap = value; Invalidate(); } }
    }

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>The lines as they are drawn now.</summary>
    public IReadOnlyList<TextLine> Lines
    {
        get
        {
            LayOut();
            return _lines;
        }
    }

    /// <summary>The width of the longest unbroken line.</summary>
    public float PreferredWidth
    {
        get
        {
            var measurer = Measurer;
            var widest = 0f;
            foreach (var range in _text.AsSpan().Split('\n'))
                widest = Math.Max(widest, measurer.MeasureWidth(_text.AsSpan()[range], _fontSize));
            return widest;
        }
    }

    /// <summary>The height of the lines at the current width.</summary>
    public float PreferredHeight => Lines.Count * Measurer.LineHeight(_fontSize);

    private ITextMeasurer Measurer => Node?.Engine?.Services.TextMeasurer ?? DefaultMeasurer;

    private static readonly ITextMeasurer DefaultMeasurer = new FixedAdvanceTextMeasurer();

    internal override void Draw(DrawListBuilder builder, in Matrix4x4 toCanvas, float alpha)
    {
        LayOut();
        if (_lines.Count == 0) return;
        var rect = Rect.Rect;
        var lineHeight = Measurer.LineHeight(_fontSize);
        var total = _lines.Count * lineHeight;
        var vertical = Alignment.Vertical();
        var horizontal = Alignment.Horizontal();
        var top = rect.Y + rect.Height - (rect.Height - total) * (1 - vertical);
        for (var i = 0; i < _lines.Count; i++)
        {
            var line = _lines[i];
            if (line.Text.Length == 0) continue;
            var x = rect.X + (rect.Width - line.Width) * horizontal;
            var box = new UiRect(x, top - (i + 1) * lineHeight, line.Width, lineHeight);
            builder.AddText(Node, toCanvas, box, line.Text, _fontSize, Color, alpha);
        }
    }

    private void LayOut()
    {
        var width = Rect.Rect.Width;
        var measurer = Measurer;
        if (width == _laidOutWidth && measurer == _laidOutWith) return;
        _laidOutWidth = width;
        _laidOutWith = measurer;
        TextLayout.BreakLines(measurer, _text, _fontSize, _wrap, width, _lines);
    }

    private void Invalidate()
    {
        _laidOutWidth = float.NaN;
        PreferredSizeChanged();
    }
}
