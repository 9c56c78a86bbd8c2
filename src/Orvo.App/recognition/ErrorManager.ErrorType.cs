/*
 * Names the error kinds that GetAlertForType turns into alert texts.
 */
namespace Orvo.App.Recognition;

public sealed partial class ErrorManager
{
    public enum ErrorType
    {
        NoNetwork = 0,
    }
}
