using Xunit.Sdk;

namespace Orvo.ContentService.Tests.Stores;

/// <summary>
/// A fact about a content store. In a class on the PostgreSQL fixture it is reported as skipped, with the reason,
/// when no PostgreSQL server is configured.
/// </summary>
[XunitTestCaseDiscoverer("Orvo.ContentService.Tests.Stores.StoreFactDiscoverer", "Orvo.ContentService.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class StoreFactAttribute : FactAttribute;
