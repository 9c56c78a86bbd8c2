/*
 * Runs the shared store contract against the SQLite file of its fixture.
 */
namespace Orvo.ContentService.Tests.Stores;

public sealed class SqliteStoreContractTests(SqliteStoreFixture store) : ContentStoreContract<SqliteStoreFixture>(store);
