namespace Orvo.Desktop.Tests.Rendering;

/// <summary>The test classes that share the one host window a process may open.</summary>
[CollectionDefinition(Name)]
public sealed class HostWindowCollection : ICollectionFixture<HostWindowFixture>
{
    public const string Name = "host window";
}
