using Orvo.ContentService.Storage;
using Orvo.Vision.Catalogue;

namespace Orvo.ContentService.Recognition;

/// <summary>A page of the loaded index: what an answer tells of it, and its words.</summary>
public sealed record RecognisedPage(RecognitionPageRecord Record, CataloguePage Page);
