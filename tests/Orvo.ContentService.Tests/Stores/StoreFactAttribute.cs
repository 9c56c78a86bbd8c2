using Xunit.Sdk;

namespace Orvo.ContentService.Tests.Stores;

/// <summary>
/// A fact about a content store. In a class on the PostgreSQL fixture, or marked <see cref="OnPostgres"/>, it is
/// reported as skipped, with the reason, when no PostgreSQL server is configured.
/// </summary>
[XunitTestCaseDiscoverer("Orvo.ContentService.Tests.Stores.StoreFactDiscoverer", "Orvo.ContentService.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class StoreFactAttribute : FactAttribute
{
    /// <summary>The fact makes its own databases on the PostgreSQL server, without the fixture.</summary>
    public bool OnPostgres { get; set; }
}
