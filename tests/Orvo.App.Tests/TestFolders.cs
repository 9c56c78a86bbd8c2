using Orvo.Platform.Storage;

namespace Orvo.App.Tests;

/// <summary>The app's configuration and data folders inside one throw-away test folder.</summary>
public static class TestFolders
{
    public static UserFolders Under(string folder) =>
        new(Path.Combine(folder, "config"), Path.Combine(folder, "data"));
}
