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
        // The app's contract names this error a null reference, with this text.
#pragma warning disable CA2201
        _text = Node.GetComponent<TextView>() ?? throw new NullReferenceException("Text object not avalible for translation");
#pragma warning restore CA2201
    }

    protected override void Start()
    {
        if (_text is not null) _text.Text = Translation.GetText(Engine, Text);
    }
}
