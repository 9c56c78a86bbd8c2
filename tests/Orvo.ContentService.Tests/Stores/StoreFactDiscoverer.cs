/*
 * Decides at discovery whether a store test becomes a normal case or one reported as skipped, from
 * its attribute, its class and PostgresServer.SkipReason.
 */
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Orvo.ContentService.Tests.Stores;

/// <summary>Finds <see cref="StoreFactAttribute"/> tests; see there.</summary>
public sealed class StoreFactDiscoverer(IMessageSink diagnosticMessageSink) : FactDiscoverer(diagnosticMessageSink)
{
    public override IEnumerable<IXunitTestCase> Discover(
        ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute)
    {
        // The fixture may also come from a base class: PostgresRecognitionTests counts because
        // RecognitionStoreContract implements IClassFixture for it.
        var onPostgres = factAttribute.GetNamedArgument<bool>(nameof(StoreFactAttribute.OnPostgres))
            || typeof(IClassFixture<PostgresStoreFixture>).IsAssignableFrom(testMethod.TestClass.Class.ToRuntimeType());
        // SkipReason is null under CI, so there the tests run and fail if no server is set.
        if (onPostgres && PostgresServer.SkipReason is { } reason)
            return [new XunitSkippedDataRowTestCase(DiagnosticMessageSink, discoveryOptions.MethodDisplayOrDefault(),
                discoveryOptions.MethodDisplayOptionsOrDefault(), testMethod, reason)];
        return base.Discover(discoveryOptions, testMethod, factAttribute);
    }
}
