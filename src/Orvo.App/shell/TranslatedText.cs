using Orvo.Platform.Core;
using Orvo.Platform.UI.Views;

namespace Orvo.App.Shell;

/// <summary>
/// Fills the text view on its own node with <see cref="Text"/> in the app's language, once, when the node
/// first becomes active.
/// </summary>
public sealed class TranslatedText : Component
{
    public Translation.Text Text;

    private TextView? _text;

    protected override void Awake()
    {
        _text = Node.GetComponent<TextView>() ?? throw new NullReferenceException("Text object not avalible for translation");
    }

    protected override void Start()
    {
        if (_text is not null) _text.Text = Translation.GetText(Engine, Text);
    }
}
