/*
 * Starts a service on the catalogue of TwoLanguagePublication and reads its answers with the app's
 * own JsonMapper and record types, so a field name that differs between service and app shows up
 * here. Each test fetches one or two endpoints and compares the records with the texts in that
 * catalogue, in catalogue order. The folder and the service are made anew for each test.
 */
using System.Text.Json;
using Orvo.App.Archive;
using Orvo.App.Recognition;
using Orvo.Platform.Json;

namespace Orvo.ContentService.Tests.Catalogue;

/// <summary>
/// German siblings, content types by name and the home page, from a catalogue through the real service to the
/// app's records: English keys keep their texts, a "De" sibling comes only where a German text exists.
/// </summary>
public sealed class PublicationTextsTests : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "orvo-two-languages-" + Guid.NewGuid().ToString("N"));
    private readonly JsonMapper _mapper = new();
    private ServiceFixture _service = null!;

    public async Task InitializeAsync() => _service = await ServiceFixture.StartAsync(TwoLanguagePublication.WriteTo(_folder));

    public async Task DisposeAsync()
    {
        // The service goes first, because its catalogue lies in the folder deleted next.
        await _service.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task Marker_items_carry_types_named_in_the_catalogue_as_numbers_and_german_captions_where_given()
    {
        var body = await _service.Client.GetStringAsync($"api/v1/marker/{TwoLanguagePublication.FirstGuid}");

        // The mapper's error text is the assertion's message, so a failed parse says why.
        Assert.True(_mapper.TryFromJson<MarkerResponse>(body, out var answer, out var error), error);
        var items = answer!.Data!.Content!;
        // The catalogue gives these as "video", "gallery", "360", "LINK" and the number 3; the
        // last two are the same type.
        Assert.Equal([ContentType.Video, ContentType.Gallery, ContentType.ThreeSixtyImage, ContentType.URLLink, ContentType.URLLink],
            items.Select(item => item.ContentType));
        Assert.Equal([("Lanterns", "Laternen"), ("Noodles", null)], items[1].Images!.Select(image => (image.Description, image.DescriptionDe)));
        // The mapped record shows null both for a missing property and for one sent as null. Only
        // the raw JSON can tell that DescriptionDe is left out for the second gallery image.
        var noodles = JsonDocument.Parse(body).RootElement.GetProperty("Data").GetProperty("Content")[1].GetProperty("Images")[1];
        Assert.False(noodles.TryGetProperty("DescriptionDe", out _));
    }

    [Fact]
    public async Task Archive_titles_and_page_names_keep_the_english_and_add_a_german_sibling_only_where_one_exists()
    {
        var videos = await _service.Client.GetStringAsync("api/v1/content/videos/");
        Assert.True(_mapper.TryFromJson<VideoArchiveService.TavloResponse<ArchiveVideoInfo>>(videos, out var archive, out var error), error);
        // The second video has an empty German text in the catalogue, which must arrive as null
        // and not as an empty string.
        Assert.Equal([("The tour", "Die Tour"), ("Only English", null)], archive!.Data!.Select(v => (v.DescriptionEng, v.DescriptionDe)));

        var targets = await _service.Client.GetStringAsync("api/v1/targets");
        Assert.True(_mapper.TryFromJson<List<PageTarget>>(targets, out var pages, out error), error);
        // The second page's German name is a single space, which also counts as no text.
        Assert.Equal([("Harbour", "Hafen"), ("Market", null)], pages!.Select(p => (p.Name, p.NameDe)));
    }

    [Fact]
    public async Task The_publication_answer_names_the_home_page_the_names_and_the_version()
    {
        var body = await _service.Client.GetStringAsync("api/v1/publication");

        Assert.True(_mapper.TryFromJson<PublicationResponse>(body, out var answer, out var error), error);
        Assert.Equal(200, answer!.StatusCode);
        Assert.Equal(("Two Languages", "Zwei Sprachen", TwoLanguagePublication.HomePage, 1),
            (answer.Data!.Name, answer.Data.NameDe, answer.Data.HomePage, answer.Data.Version));
    }
}
