/*
 * Pins down how FieldJson maps objects to JSON: public fields and private ones marked with
 * SceneField take part, properties do not. The tests go through the private Record and Inner
 * types, whose read-only properties expose the private fields for checking.
 */
using System.Text.Json;
using Xunit;

namespace Engine.Tests;

public sealed class FieldJsonTests
{
    [Fact]
    public void Saved_fields_go_out_and_come_back_by_name_and_properties_take_no_part()
    {
        var record = new Record { name = "é", count = 3, tags = ["a", "b"], inner = new Inner { x = 1.5f } };
        record.Hidden = 9;
        record.SetSecret("kept");

        string json = FieldJson.ToJson(record);
        Record back = FieldJson.FromJson<Record>(json);

        // Compares the exact text: fields come in declaration order, null-free and unindented, and
        // "é" is written as itself rather than as an escape.
        Assert.Equal("""{"name":"é","count":3,"tags":["a","b"],"inner":{"x":1.5},"m_Saved":"kept"}""", json);
        Assert.Equal("é", back.name);
        Assert.Equal(["a", "b"], back.tags);
        Assert.Equal(1.5f, back.inner!.x);
        Assert.Equal("kept", back.Secret);
        Assert.Equal(0, back.Hidden);
    }

    [Fact]
    public void Members_the_type_lacks_are_skipped_and_fields_the_text_lacks_keep_their_defaults()
    {
        // Hidden exists but is a property, so its 4 is ignored just like the unknown member, whose
        // nested content must be skipped whole.
        Record record = FieldJson.FromJson<Record>("""{"count":5,"Hidden":4,"unknown":{"deep":[1]},"m_Unsaved":"x"}""");

        Assert.Equal(5, record.count);
        Assert.Equal("default", record.name);
        Assert.Equal(0, record.Hidden);
        Assert.Null(record.Unsaved);
        Assert.Equal("null", FieldJson.ToJson(null));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("""{"count":"three"}""")]
    public void Text_that_is_not_json_for_the_type_raises_the_parsers_error(string json)
    {
        // The rows fail differently: broken syntax, an array where an object is needed, and a
        // string for an int. ThrowsAny also admits subclasses of JsonException.
        Assert.ThrowsAny<JsonException>(() => FieldJson.FromJson<Record>(json));
    }

    private sealed class Record
    {
        public string name = "default";
        public int count;
        public List<string>? tags;
        public Inner? inner;
        [SceneField]
        private string? m_Saved;
#pragma warning disable CS0649 // Never set: shows that unmarked private fields take no part.
        private string? m_Unsaved;
#pragma warning restore CS0649

        public int Hidden { get; set; }

        public string? Secret => m_Saved;

        public string? Unsaved => m_Unsaved;

        public void SetSecret(string value) => m_Saved = value;
    }

    private sealed class Inner
    {
        public float x;
    }
}
