using Orvo.ContentService.Hosting;

// Standalone run: `dotnet run --project src/Orvo.ContentService -- --urls http://127.0.0.1:5080`.
// The desktop app starts the same service in-process through EmbeddedContentService.
// The content root is the build output, where appsettings.json and the demo folder are, wherever it is started from.
var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
builder.AddContentService();

var app = builder.Build();
app.MapContentService();
app.Run();
