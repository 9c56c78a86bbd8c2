namespace Orvo.Platform.Devices;

/// <summary>Opens an address in the user's web browser, outside the app. Returns at once.</summary>
public interface ISystemBrowser
{
    void OpenUrl(string url);
}
