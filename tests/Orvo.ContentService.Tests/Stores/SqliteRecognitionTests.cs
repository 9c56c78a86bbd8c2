/*
 * Runs the recognition tests of RecognitionStoreContract against the SQLite store.
 */
namespace Orvo.ContentService.Tests.Stores;

public sealed class SqliteRecognitionTests(SqliteStoreFixture store) : RecognitionStoreContract<SqliteStoreFixture>(store);
