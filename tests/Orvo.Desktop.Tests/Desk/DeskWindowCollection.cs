namespace Orvo.Desktop.Tests.Desk;

/// <summary>
/// Window tests of the desk run on their own, after the parallel tests: two programs opening GL windows at
/// once under Xvfb can crash one of them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DeskWindowCollection
{
    public const string Name = "Desk window";
}
