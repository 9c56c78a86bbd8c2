namespace Orvo.App.Analytics;

/// <summary>One entry of an analytics event: its key and its value already written as text.</summary>
public sealed class DataInfo
{
    public string Name = "";

    public string Value = "";
}
