namespace Orvo.Platform.Storage;

/// <summary>
/// Where the program keeps its files on the user's machine: configuration (preferences) and data
/// (logs, the content service's database, analytics). Both folders exist once their property is read.
/// </summary>
public interface IUserFolders
{
    string ConfigFolder { get; }

    string DataFolder { get; }
}
