using Orvo.Platform.Core;
using Orvo.Platform.UI.Views;

namespace Orvo.App.Shell;

/// <summary>Fills the text view on its node with one of the shell's texts, in the system's language, when first activated.</summary>
public sealed class ShellText : Component
{
    public ShellTexts.Id Text { get; set; }

    protected override void Start()
    {
        if (Node.GetComponent<TextView>() is { } view) view.Text = ShellTexts.Get(Engine, Text);
        else Log.Error($"No text view on '{Node.Name}' for the text {Text}.", Node);
    }
}
