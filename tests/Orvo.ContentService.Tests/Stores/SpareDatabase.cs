using System.Data.Common;
using Orvo.ContentService.Hosting;
using Orvo.ContentService.Storage;

namespace Orvo.ContentService.Tests.Stores;

/// <summary>An extra database of a store fixture: options for a service on it, its store and an open connection.</summary>
public sealed record SpareDatabase(EmbeddedContentServiceOptions Options, IContentStore Store, DbConnection Connection);
