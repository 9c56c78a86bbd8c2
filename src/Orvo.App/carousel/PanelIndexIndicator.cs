using System.Numerics;
using Orvo.Platform.Core;
using Orvo.Platform.UI;
using Orvo.Platform.UI.Views;

namespace Orvo.App.Carousel;

/// <summary>
/// The index dots of a <see cref="MagneticScrollRect"/>: one icon per carousel element, laid out in a row or
/// column by a layout group on this node, and one highlight that sits inside the icon of the current
/// element. The carousel rebuilds the icons after a refresh and moves the highlight whenever its target
/// changes. With no elements the row is hidden.
/// </summary>
public sealed class PanelIndexIndicator : Component
{
    public const int UiLayer = 5;
    public const string IndicatorName = "Indicator";

    public Sprite? indicatorIcon;
    public UiColor indicatorColor = UiColor.White;
    public Sprite? baseIcon;
    public UiColor baseColor = UiColor.White.WithAlpha(0.4f);
    public bool isVertical;

    private readonly List<Node> _indexes = [];
    private Node? _indicator;
    private LayoutRect? _content;

    /// <summary>The index icons, in element order.</summary>
    public IReadOnlyList<Node> Indexes => _indexes;

    /// <summary>The highlight, inside the current element's icon.</summary>
    public Node? Indicator => Live(_indicator);

    protected override void Awake() => _content = Node.GetComponentInParent<MagneticScrollRect>()?.content;

    /// <summary>Makes the icons match the carousel's elements and resets pictures, sizes and the highlight.</summary>
    public void InsertIndexes()
    {
        _content ??= Node.GetComponentInParent<MagneticScrollRect>()?.content;
        if (_content is null)
        {
            Log.Warning($"Index dots '{Node.Name}' are not below a carousel; they show nothing.", Node);
            return;
        }

        var icons = Node.Children.Count;
        var elements = _content.Node.Children.Count;
        if (icons > elements)
        {
            // Only the first icon survives; the loop below rebuilds the others.
            for (var p = icons - 1; p >= 1; p--)
            {
                var child = Node.Children[p];
                if (p >= _indexes.Count || _indexes[p] != child) child.Destroy();
            }

            for (var p = Math.Min(icons, _indexes.Count) - 1; p >= 1; p--)
            {
                if (_indexes[p] == _indicator?.Parent) ResetIndicator();
                _indexes[p].Destroy();
                _indexes.RemoveAt(p);
            }
        }
        else if (icons < elements)
        {
            _indexes.RemoveAll(index => index.IsDestroyed);
        }

        for (var i = 0; i < elements; i++)
        {
            if (i >= _indexes.Count || Live(_indexes[i]) is null)
            {
                var icon = NewIcon("Index " + (i + 1));
                if (i < _indexes.Count) _indexes[i] = icon;
                else _indexes.Insert(i, icon);
                icon.SetAsLastSibling();
            }

            _indexes[i].Name = "Index " + (i + 1);
        }

        ResizeIndexes(elements);
        foreach (var index in _indexes) SetImage(index, baseIcon, baseColor);
        CreateIndexIndicator();
        // An empty carousel shows no row of dots, not one lone leftover.
        Node.SetActive(elements > 0);
    }

    /// <summary>
    /// Moves the highlight into icon <paramref name="targetPos"/>; nothing beyond the last icon or without a
    /// highlight. The icons are taken from the registered list, not by child order: right after a rebuild,
    /// icons that go at the end of the frame are still children, and the highlight must not go with them.
    /// </summary>
    public void MoveIndicator(int targetPos)
    {
        try
        {
            if (Live(_indicator) is not { } indicator || targetPos >= _indexes.Count) return;
            ArgumentOutOfRangeException.ThrowIfNegative(targetPos);
            indicator.SetParent(_indexes[targetPos]);
            indicator.LocalPosition = Vector3.Zero;
            if (indicator.GetComponent<LayoutRect>() is { } rect) rect.AnchoredPosition = Vector2.Zero;
        }
        catch (Exception e)
        {
            Log.Error(e.Message, Node);
        }
    }

    private void ResizeIndexes(int elements)
    {
        var rect = Node.GetOrAddComponent<LayoutRect>();
        var (w, h) = (rect.Width, rect.Height);
        var share = elements == 0 ? float.PositiveInfinity : Math.Max(w, h) / elements;
        var side = Math.Clamp(share, 0, Math.Min(w, h)) * 0.95f;
        foreach (var index in _indexes) index.GetOrAddComponent<LayoutRect>().SizeDelta = new Vector2(side);
    }

    private void CreateIndexIndicator()
    {
        if (Live(_indicator) is null && Node.Children.Count > 0)
        {
            _indicator = new Node(IndicatorName) { Layer = UiLayer };
            _indicator.SetParent(Node);
            _indicator.AddComponent<LayoutRect>();
            _indicator.AddComponent<ImageView>(view => view.HitTarget = false);
        }

        ResetIndicator();
    }

    private void ResetIndicator()
    {
        if (Live(_indicator) is not { } indicator) return;
        if (_indexes.Count > 0)
        {
            var first = _indexes[0];
            indicator.SetParent(first);
            var rect = indicator.GetOrAddComponent<LayoutRect>();
            var iconRect = first.GetOrAddComponent<LayoutRect>();
            rect.SetAnchors(new Vector2(0.5f), new Vector2(0.5f));
            rect.SetSizeAndPosition(new Vector2(iconRect.SizeDelta.X, iconRect.SizeDelta.Y) * 0.7f, Vector2.Zero);
        }

        SetImage(indicator, indicatorIcon, indicatorColor);
    }

    private Node NewIcon(string name)
    {
        var icon = new Node(name) { Layer = UiLayer };
        icon.SetParent(Node);
        icon.AddComponent<LayoutRect>();
        icon.AddComponent<ImageView>(view => view.HitTarget = false);
        return icon;
    }

    private static void SetImage(Node node, Sprite? sprite, UiColor colour)
    {
        if (node.GetComponent<ImageView>() is not { } view) return;
        view.Sprite = sprite;
        view.Color = colour;
    }

    private static Node? Live(Node? node) => node is { IsDestroyed: false } ? node : null;
}
