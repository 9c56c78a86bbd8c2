/*
 * Pins down how JSON text maps onto the public fields of a class and back. Base and Item supply
 * the cases: inherited fields, an enumeration with a gap, a list of its own type, and a private
 * field and a property that must stay out of the text. TryFromJson reports a failure as false with
 * an error text, and FromJson throws JsonMappingException for the same input. Unknown keys and
 * nulls for plain values are tolerated, but a value of the wrong kind is not.
 */
using Orvo.Platform.Json;

namespace Orvo.Platform.Tests.Json;

public class JsonMapperTests
{
    /// <summary>
    /// No member has the value 2, which lets a test read and write back a number without a name.
    /// </summary>
    public enum Shape
    {
        Round = 0,
        Square = 1,
        Star = 3,
    }

    public class Base
    {
        public int Id;
        public DateTime CreatedAt;
        public DateTime? DeletedAt;
    }

    public class Item : Base
    {
        public Shape Shape;
        public string? Name;
        public double Size;
        public List<Item>? Children;
        public bool Flag;
        private bool hidden;

        public string NotAField { get; set; } = "property";

        public bool Hidden() => hidden;

        public void Hide() => hidden = true;
    }

    /// <summary>
    /// xUnit creates the class anew for each test, so no test gets a mapper that another one has
    /// used.
    /// </summary>
    private readonly JsonMapper _mapper = new();

    [Fact]
    public async Task Preparing_a_type_that_holds_itself_ends_and_reading_it_maps_as_before()
    {
        await _mapper.Prepare<Item>();
        await _mapper.Prepare<Action>();   // no contract can be made for it: nothing is thrown

        Assert.True(_mapper.TryFromJson<Item>("""{"Shape":3,"Children":[{"Name":"leaf","Children":[]}]}""", out var item, out var error), error);
        Assert.Equal(Shape.Star, item!.Shape);
        Assert.Equal("leaf", Assert.Single(item.Children!).Name);
    }

    [Fact]
    public void Keys_map_onto_fields_including_inherited_ones_and_case_matters()
    {
        // The keys id and NAME come after the right ones with other values, so a mapper that
        // ignored case would overwrite 7 and "a". The unknown Extra is skipped with all that is
        // nested in it.
        var item = _mapper.FromJson<Item>(
            """{"Name":"a","Id":7,"id":99,"NAME":"b","Size":2.5,"CreatedAt":"2024-05-01T10:00:00Z","Children":[{"Id":8,"Extra":{"deep":[1,2]}}]}""");

        Assert.Equal(7, item.Id);
        Assert.Equal("a", item.Name);
        Assert.Equal(2.5, item.Size);
        // DateTime equality compares the ticks and not the kind, so this checks that the clock
        // time stays 10:00.
        Assert.Equal(new DateTime(2024, 5, 1, 10, 0, 0, DateTimeKind.Utc), item.CreatedAt);
        Assert.Equal(8, Assert.Single(item.Children!).Id);
    }

    [Fact]
    public void Missing_keys_leave_defaults_and_private_fields_and_properties_are_not_read()
    {
        var item = _mapper.FromJson<Item>("""{"hidden":true,"NotAField":"changed","Unknown":[{"x":null}]}""");

        Assert.Equal(0, item.Id);
        Assert.Null(item.Name);
        Assert.Null(item.Children);
        Assert.Null(item.DeletedAt);
        Assert.False(item.Hidden());
        Assert.Equal("property", item.NotAField);
    }

    [Fact]
    public void Enumerations_are_integers_and_an_unnamed_value_stays_that_integer()
    {
        var item = _mapper.FromJson<Item>("""{"Shape":2}""");

        Assert.Equal((Shape)2, item.Shape);
        Assert.Contains("\"Shape\":2", _mapper.ToJson(item));
        Assert.Equal(Shape.Star, _mapper.FromJson<Item>("""{"Shape":3}""").Shape);
    }

    [Fact]
    public void Writing_is_compact_with_base_fields_first_in_declared_order()
    {
        var item = new Item { Id = 1, Shape = Shape.Square, Name = "ä\"b", Size = 0.5, Flag = true };
        item.Hide();

        var json = _mapper.ToJson(item);

        // CreatedAt has no zone suffix because a default DateTime has an unspecified kind. The
        // private field is true here and still does not appear, and neither does NotAField.
        Assert.Equal(
            """{"Id":1,"CreatedAt":"0001-01-01T00:00:00.0000000","DeletedAt":null,"Shape":1,"Name":"ä\"b","Size":0.5,"Children":null,"Flag":true}""",
            json);
    }

    [Fact]
    public void Timestamps_in_another_common_form_are_still_read()
    {
        Assert.Equal(new DateTime(2024, 5, 1, 10, 0, 0), _mapper.FromJson<Item>("""{"CreatedAt":"2024-05-01 10:00:00"}""").CreatedAt);
    }

    /// <summary>
    /// The Unknown row is well-formed and its key matches no field, yet its 200 nested arrays are
    /// refused: the depth limit also holds for values that would be skipped.
    /// </summary>
    public static TheoryData<string> Unmappable => new()
    {
        "",
        "{",
        "not json",
        "null",
        "[]",
        """{"Id":"7"}""",
        """{"Id":7.5}""",
        """{"Name":5}""",
        """{"Shape":"Star"}""",
        """{"Children":{"Id":1}}""",
        """{"CreatedAt":"yesterday"}""",
        """{"Id":1} trailing""",
        """{"Unknown":""" + new string('[', 200) + new string(']', 200) + "}",
        """{"Children":[""" + string.Concat(Enumerable.Repeat("""{"Children":[""", 100)) + new string(']', 101) + "}",
    };

    [Theory]
    [MemberData(nameof(Unmappable))]
    public void A_text_that_does_not_map_gives_an_error_and_never_throws(string json)
    {
        Assert.False(_mapper.TryFromJson<Item>(json, out var item, out var error));
        Assert.Null(item);
        Assert.NotEmpty(error);
        Assert.Throws<JsonMappingException>(() => _mapper.FromJson<Item>(json));
    }

    [Fact]
    public void A_null_where_a_number_enumeration_or_flag_is_expected_leaves_the_default_as_a_missing_key_does()
    {
        var item = _mapper.FromJson<Item>("""{"Id":null,"Shape":null,"Size":null,"Flag":null,"Name":"kept","CreatedAt":null,"Children":[{"Id":3,"Size":null}]}""");

        Assert.Equal((0, default(Shape), 0.0, false, "kept"), (item.Id, item.Shape, item.Size, item.Flag, item.Name));
        Assert.Equal(3, Assert.Single(item.Children!).Id);
        // Written back, the values are numbers again, not nulls.
        Assert.StartsWith("""{"Id":0,""", _mapper.ToJson(item));
    }

    [Fact]
    public void A_fifty_megabyte_text_is_refused()
    {
        // The text is valid JSON of 52,428,811 characters, 50 * 1024 * 1024 plus the 11 around
        // them, so its length is the only reason to refuse it.
        var huge = "{\"Name\":\"" + new string('x', 50 * 1024 * 1024) + "\"}";

        Assert.False(_mapper.TryFromJson<Item>(huge, out _, out var error));
        Assert.Contains("longer than the limit", error);
    }
}
