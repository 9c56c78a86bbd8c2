/*
 * Pins down how the JSON of the marker endpoint maps to MarkerResponse and back, and what the
 * response type does by itself. Bodies are given as text and go through a real JsonMapper, with no
 * server or scene involved. The tests cover the success range, tolerant reading of unknown or
 * missing keys, the exact order of written keys, the constructors, and bodies that must be refused
 * without an exception.
 */
using Orvo.App.Recognition;
using Orvo.Platform.Json;

namespace Orvo.App.Tests.Recognition;

public class MarkerResponseTests
{
    private readonly JsonMapper _json = new();

    /// <summary>
    /// The status comes from the JSON body, not from HTTP. Both edges are tried from both sides,
    /// and a body without a StatusCode leaves it at 0, which is no success.
    /// </summary>
    [Theory]
    [InlineData("""{"StatusCode":199}""", false)]
    [InlineData("""{"StatusCode":200}""", true)]
    [InlineData("""{"StatusCode":299}""", true)]
    [InlineData("""{"StatusCode":300}""", false)]
    [InlineData("""{"Data":null}""", false)]
    public void Success_is_a_body_status_from_200_to_299(string body, bool success) =>
        Assert.Equal(success, _json.FromJson<MarkerResponse>(body).HasSuccessStatusCode());

    [Fact]
    public void A_marker_with_an_empty_content_list()
    {
        var response = _json.FromJson<MarkerResponse>("""{"StatusCode":200,"Data":{"Id":7,"Content":[]}}""");

        Assert.True(response.HasSuccessStatusCode());
        Assert.Equal(7, response.Data!.Id);
        Assert.Empty(response.Data.Content!);
        Assert.Null(response.Messages);
        Assert.False(response.TimedOut());
    }

    /// <summary>
    /// Data comes before StatusCode and unknown keys sit at the top, in the marker, in an item and
    /// in an image, so a mapper that relies on order or stops at a stranger fails here.
    /// </summary>
    [Fact]
    public void Every_field_maps_whatever_the_key_order_and_unknown_keys_anywhere_are_ignored()
    {
        const string body = """
            {"Extra":{"Nested":[1,{"a":null}]},"Data":{"Content":[
               {"LinkUrl":"https://example.org/","ContentType":2,"Images":[{"Description":"d","Foo":1,"ImageUrl":"https://img/1.jpg","Id":31}],
                "Top":12.5,"Left":3,"Width":40.25,"AspectRatio":1.7778,"ThumbnailUrl":"https://img/t.jpg","Unknown":"x",
                "VideoStreamUrlEng":"en.m3u8","VideoStreamUrlDe":"de.m3u8","VideoStreamUrlHungarian":"hu.m3u8",
                "Id":21,"CreatedAt":"2024-03-01T08:00:00Z","UpdatedAt":null,"DeletedAt":"2024-04-01T08:00:00"}],
             "Id":9,"More":true},"Messages":["one","two"],"timedOut":true,"DebugError":"none","StatusCode":201}
            """;

        var response = _json.FromJson<MarkerResponse>(body);

        Assert.Equal(201, response.StatusCode);
        Assert.Equal(["one", "two"], response.Messages!);
        Assert.Equal("none", response.DebugError);
        // The body says "timedOut":true, yet the flag stays false: it can be set only through
        // SetTimedout, not by the service.
        Assert.False(response.TimedOut());
        Assert.Equal(9, response.Data!.Id);
        var content = Assert.Single(response.Data.Content!);
        Assert.Equal(21, content.Id);
        // The type travels as a number and is compared as one, so the test does not depend on the
        // name of the enum member.
        Assert.Equal((ContentType)2, content.ContentType);
        Assert.Equal((12.5, 3.0, 40.25, 1.7778), (content.Top, content.Left, content.Width, content.AspectRatio));
        Assert.Equal(("https://img/t.jpg", "https://example.org/"), (content.ThumbnailUrl, content.LinkUrl));
        Assert.Equal(("en.m3u8", "de.m3u8", "hu.m3u8"), (content.VideoStreamUrlEng, content.VideoStreamUrlDe, content.VideoStreamUrlHungarian));
        // A key missing from the body and an explicit null, as for UpdatedAt, both end as null.
        Assert.Null(content.VideoStreamUrlFrench);
        Assert.Null(content.UpdatedAt);
        Assert.NotNull(content.DeletedAt);
        var image = Assert.Single(content.Images!);
        Assert.Equal((31, "https://img/1.jpg", "d"), (image.Id, image.ImageUrl, image.Description));
    }

    [Fact]
    public void Written_keys_follow_the_declared_field_order_without_the_private_flag()
    {
        var response = new MarkerResponse(200, ["m"], new Marker { Id = 1, Content = [new Content { Id = 2, ContentType = (ContentType)2 }] }, "e");
        // The flag is set to true so that its absence from the JSON below means something.
        response.SetTimedout(true);

        var json = _json.ToJson(response);

        // The text is cut after the CreatedAt key because that value is not fixed by the test.
        // Moving or adding a field in the response or the marker changes this prefix.
        Assert.StartsWith("""{"StatusCode":200,"Messages":["m"],"DebugError":"e","Data":{"Id":1,"CreatedAt":""", json);
        Assert.DoesNotContain("timedOut", json);
        // Unset fields are written too, as null or 0, and the enum as its number. The closing
        // brackets end the item, the list, the marker and the response, so nothing may follow
        // Data.
        Assert.Contains("""
            "UpdatedAt":null,"ContentType":2,"ThumbnailUrl":null,"Top":0,"Left":0,"Width":0,"AspectRatio":0,"VideoStreamUrlEng":null,"VideoStreamUrlDe":null,"VideoStreamUrlChinese":null,"VideoStreamUrlCzech":null,"VideoStreamUrlFrench":null,"VideoStreamUrlItalian":null,"VideoStreamUrlPolish":null,"VideoStreamUrlPortuguese":null,"VideoStreamUrlRussian":null,"VideoStreamUrlSwedish":null,"VideoStreamUrlSlovakian":null,"VideoStreamUrlSlovenian":null,"VideoStreamUrlSpanish":null,"VideoStreamUrlHungarian":null,"Images":null,"LinkUrl":null}]}}
            """, json);
        Assert.Equal((ContentType)2, _json.FromJson<MarkerResponse>(json).Data!.Content![0].ContentType);
    }

    /// <summary>
    /// Only the first element decides: a null after a text is kept along with it, while a text
    /// after a null is lost with the whole list. An empty list and a null list both give null.
    /// </summary>
    public static TheoryData<List<string?>?, bool> MessageLists => new()
    {
        { ["first", null], true },
        { ["only"], true },
        { [], false },
        { [null, "second"], false },
        { null, false },
    };

    [Theory]
    [MemberData(nameof(MessageLists))]
    public void The_four_argument_constructor_keeps_messages_only_when_the_first_is_a_text(List<string?>? msgs, bool kept)
    {
        var marker = new Marker();
        var response = new MarkerResponse(404, msgs, marker, "oops");

        Assert.Equal((404, "oops"), (response.StatusCode, response.DebugError));
        Assert.Same(marker, response.Data);
        Assert.Equal(kept ? msgs : null, response.Messages);
    }

    [Fact]
    public void The_other_constructors_and_the_timed_out_flag()
    {
        var empty = new MarkerResponse();
        Assert.Equal((0, null, null, null), (empty.StatusCode, empty.Messages, empty.DebugError, empty.Data));

        var marker = new Marker();
        var two = new MarkerResponse(250, marker);
        Assert.Equal((250, null, null), (two.StatusCode, two.Messages, two.DebugError));
        Assert.Same(marker, two.Data);

        two.SetTimedout(true);
        Assert.True(two.TimedOut());
        two.SetTimedout(false);
        Assert.False(two.TimedOut());
    }

    /// <summary>
    /// Keys are matched with their exact case: "markerguid" is an unknown key, so the GUID stays
    /// null just as for an empty object.
    /// </summary>
    [Theory]
    [InlineData("""{"MarkerGuid":"3f2b8c1e-9d4a-4b7e-8f00-1234567890ab","Other":5}""", "3f2b8c1e-9d4a-4b7e-8f00-1234567890ab")]
    [InlineData("""{"markerguid":"lower"}""", null)]
    [InlineData("{}", null)]
    public void Cloud_target_metadata_carries_the_marker_guid(string json, string? guid) =>
        Assert.Equal(guid, _json.FromJson<MetaData>(json).MarkerGuid);

    /// <summary>
    /// Covers a body cut short, one that is not JSON, and values of the wrong kind, such as "200"
    /// for a number or "Video" for an enum. The nested body has balanced brackets, 80 objects with
    /// 80 lists inside the outer object, so its depth of 161 is what must be refused. The last one
    /// is well formed too, with a string of 52,428,800 characters that must be refused for its
    /// size.
    /// </summary>
    public static TheoryData<string> Unmappable => new()
    {
        "{\"StatusCode\":200,\"Data\":",
        "<html></html>",
        """{"StatusCode":"200"}""",
        """{"StatusCode":200,"Data":[]}""",
        """{"StatusCode":200,"Data":{"Content":[{"Top":"12%"}]}}""",
        """{"StatusCode":200,"Data":{"Content":[{"ContentType":"Video"}]}}""",
        """{"Messages":"one"}""",
        """{"StatusCode":200,"Data":""" + string.Concat(Enumerable.Repeat("""{"Content":[""", 80)) + new string(']', 80).Replace("]", "]}") + "}",
        "{\"StatusCode\":200,\"DebugError\":\"" + new string('x', 50 * 1024 * 1024) + "\"}",
    };

    [Theory]
    [MemberData(nameof(Unmappable))]
    public void Bodies_that_do_not_map_fail_cleanly(string body)
    {
        // Failure has to show in all three results: false, no half-filled response, and a text
        // that says why.
        Assert.False(_json.TryFromJson<MarkerResponse>(body, out var response, out var error));
        Assert.Null(response);
        Assert.NotEmpty(error);
    }
}
