/*
 * Runs the recognition tests of RecognitionStoreContract against the PostgreSQL store.
 */
namespace Orvo.ContentService.Tests.Stores;

public sealed class PostgresRecognitionTests(PostgresStoreFixture store) : RecognitionStoreContract<PostgresStoreFixture>(store);
