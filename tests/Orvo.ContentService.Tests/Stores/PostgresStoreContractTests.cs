/*
 * Runs the shared store contract against the PostgreSQL database of its fixture.
 */
namespace Orvo.ContentService.Tests.Stores;

public sealed class PostgresStoreContractTests(PostgresStoreFixture store) : ContentStoreContract<PostgresStoreFixture>(store);
