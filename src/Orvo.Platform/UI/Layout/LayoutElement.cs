using Orvo.Platform.Core;

namespace Orvo.Platform.UI.Layout;

/// <summary>Overrides the size a layout group gives this node; negative values keep the view's own wish.</summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    private float _preferredWidth = -1;
    private float _preferredHeight = -1;
    private bool _ignoreLayout;

    public float PreferredWidth
    {
        get => _preferredWidth;
        set { if (_preferredWidth != value) { _preferredWidth = value; Changed(); } }
    }

    public float PreferredHeight
    {
        get => _preferredHeight;
        set { if (_preferredHeight != value) { _preferredHeight = value; Changed(); } }
    }

    /// <summary>Layout groups leave this node where it is and do not count it.</summary>
    public bool IgnoreLayout
    {
        get => _ignoreLayout;
        set { if (_ignoreLayout != value) { _ignoreLayout = value; Changed(); } }
    }

    protected internal override void OnEnable() => Changed();

    protected internal override void OnDisable() => Changed();

    private void Changed()
    {
        if (Node is not null) UiSystem.Of(Node.Engine)?.MarkLayoutDirty(Node, includeParent: true);
    }
}
