/*
 * Writes small catalogues to a temporary folder and loads them with PublicationCatalogue to check
 * which values are accepted and what a failure says. WithItem builds the JSON around the one or
 * two values under test, and Load takes it through a real file, since the messages must name that
 * file. The last test loads the demo catalogue from its own folder instead.
 */
using Orvo.ContentService.Catalogue;

namespace Orvo.ContentService.Tests.Catalogue;

/// <summary>Reading catalogue.json: what the optional fields accept, and faults named by their page.</summary>
public sealed class PublicationCatalogueTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("orvo-catalogue-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private PublicationCatalogue Load(string json)
    {
        var path = Path.Combine(_folder, PublicationCatalogue.FileName);
        File.WriteAllText(path, json);
        return PublicationCatalogue.Load(path);
    }

    /// <summary>
    /// Both arguments are pasted in as raw JSON, so a string must bring its own quotes, and the
    /// default "null" becomes a JSON null. The item carries a video, images and a link at once, so
    /// the same item serves whichever content type is tried.
    /// </summary>
    private static string WithItem(string contentType, string homePage = "null") =>
        $$"""
        { "Name": "N", "Version": 1, "HomePage": {{homePage}},
          "Videos": [ { "Key": "v", "DescriptionEng": "V", "Streams": { "Eng": "v.mp4" } } ],
          "Pages": [ { "TargetId": "the-page", "Image": "p.png", "WidthMeters": 0.21, "HeightMeters": 0.297, "MarkerGuid": "{{Guid.Empty}}",
            "Marker": { "Content": [ { "ContentType": {{contentType}}, "Video": "v", "Images": [ { "Image": "a.jpg" } ],
              "LinkUrl": "https://example.org/", "Top": 10, "Left": 10, "Width": 20, "AspectRatio": 1 } ] } } ] }
        """;

    /// <summary>
    /// Names are matched without regard to case or surrounding spaces: " link " and the number 3
    /// both give 3.
    /// </summary>
    [Theory]
    [InlineData("\"video\"", 0)]
    [InlineData("\"Gallery\"", 1)]
    [InlineData("\"360\"", 2)]
    [InlineData("\" link \"", 3)]
    [InlineData("3", 3)]
    public void Content_types_are_read_by_name_or_number(string given, int type) =>
        Assert.Equal(type, Load(WithItem(given)).Pages[0].Marker!.Content[0].ContentType);

    /// <summary>
    /// An unknown name, a number out of range and two wrong JSON kinds fail on ContentType; the
    /// last case has a valid type, so only the ftp address can fail it.
    /// </summary>
    [Theory]
    [InlineData("\"slideshow\"", "null", "ContentType")]
    [InlineData("7", "null", "ContentType")]
    [InlineData("true", "null", "ContentType")]
    [InlineData("{ \"name\": \"video\" }", "null", "ContentType")]
    [InlineData("\"link\"", "\"ftp://example.org/\"", "HomePage")]
    public void A_fault_fails_the_load_with_a_message_naming_the_file_and_the_field(string contentType, string homePage, string field)
    {
        var fault = Assert.Throws<InvalidDataException>(() => Load(WithItem(contentType, homePage)));

        Assert.Contains(PublicationCatalogue.FileName, fault.Message);
        Assert.Contains(field, fault.Message);
        // The home page belongs to the whole catalogue, so only a content type fault has a page to
        // name.
        if (field == "ContentType") Assert.Contains("the-page", fault.Message);
    }

    [Fact]
    public void The_demo_catalogue_still_loads_unchanged() =>
        Assert.NotEmpty(PublicationCatalogue.Load(Path.Combine(DemoFiles.Folder, PublicationCatalogue.FileName)).Pages);
}
