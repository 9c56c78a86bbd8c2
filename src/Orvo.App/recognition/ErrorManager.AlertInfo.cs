namespace Orvo.App.Recognition;

public sealed partial class ErrorManager
{
    /// <summary>What a dialog would tell the user about an error.</summary>
    public sealed class AlertInfo
    {
        public string Title { get; set; } = "";

        public string Description { get; set; } = "";
    }
}
