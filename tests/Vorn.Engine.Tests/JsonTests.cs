/*
 * Checks how JSON text becomes plain C# objects and how it is read key by key. JsonRecords fills
 * the fields and properties of a class whose initialisers supply the defaults, and writes such an
 * object back as text. JsonFields takes one JSON object and hands out each value as text, without
 * a target class. Both report unusable text as a JsonException, and JsonFields also has a TryParse
 * that returns false instead.
 */
using System.Text.Json;

namespace Vorn.Engine.Tests;

public sealed class JsonRecordsTests
{
    public sealed class Nested
    {
        public string Name = "inner";
    }

    /// <summary>
    /// The initialisers are the expected defaults of the tests below, so changing a value here
    /// changes what a missing key must give.
    /// </summary>
    public sealed class Record
    {
        public int Count = 5;
        public string Text = "text";
        public List<int> Items = [1, 2];
        public Nested Inner = new();
        public double Ratio { get; set; } = 2.5;
        public bool Flag;
    }

    [Fact]
    public void Missing_keys_keep_the_defaults()
    {
        var record = JsonRecords.FromJson<Record>("{\"Count\": 7}");

        Assert.Equal(7, record.Count);
        Assert.Equal("text", record.Text);
        Assert.Equal([1, 2], record.Items);
        Assert.Equal("inner", record.Inner.Name);
        Assert.Equal(2.5, record.Ratio);
    }

    [Fact]
    public void Fields_and_properties_are_read_by_their_exact_names_and_unknown_keys_ignored()
    {
        // The key "count" differs from Count only in case and must not match, so Count stays 5 and
        // not 99. Items must end as [9]: the list read replaces the default [1, 2] and is not
        // appended to it.
        var record = JsonRecords.FromJson<Record>(
            "{\"Text\":\"t\",\"Items\":[9],\"Inner\":{\"Name\":\"n\",\"Extra\":1},\"Ratio\":0.5,\"Flag\":true,\"Unknown\":[1,{}],\"count\":99}");

        Assert.Equal("t", record.Text);
        Assert.Equal([9], record.Items);
        Assert.Equal("n", record.Inner.Name);
        Assert.Equal(0.5, record.Ratio);
        Assert.True(record.Flag);
        Assert.Equal(5, record.Count);
    }

    [Fact]
    public void A_record_round_trips_and_is_written_with_its_field_names()
    {
        var record = new Record { Count = 3, Text = "a\"b", Items = [4], Ratio = 1.25, Flag = true };
        record.Inner.Name = "x";

        var json = JsonRecords.ToJson(record);
        var back = JsonRecords.FromJson<Record>(json);

        Assert.Contains("\"Count\":3", json, StringComparison.Ordinal);
        Assert.Contains("\"Ratio\":1.25", json, StringComparison.Ordinal);
        Assert.Equal(JsonRecords.ToJson(back), json);
        // The indented text is read and written again without indentation before the comparison,
        // so only its content counts and not its white space.
        Assert.Equal(JsonRecords.ToJson(record), JsonRecords.ToJson(JsonRecords.FromJson<Record>(JsonRecords.ToJson(record, pretty: true))));
    }

    [Fact]
    public void Null_reads_as_a_default_record_and_malformed_text_fails()
    {
        Assert.Equal(5, JsonRecords.FromJson<Record>("null").Count);
        // A number in quotes is accepted for an int field as long as it parses: "12" gives 12,
        // while "many" below throws.
        Assert.Equal(12, JsonRecords.FromJson<Record>("{\"Count\":\"12\"}").Count);
        Assert.ThrowsAny<JsonException>(() => JsonRecords.FromJson<Record>("{\"Count\":"));
        Assert.ThrowsAny<JsonException>(() => JsonRecords.FromJson<Record>("{\"Count\":\"many\"}"));
    }
}

public sealed class JsonFieldsTests
{
    [Fact]
    public void Values_read_as_text_and_missing_keys_as_empty()
    {
        var fields = JsonFields.Parse("{\"s\":\"x\",\"n\":12,\"f\":1.50,\"t\":true,\"b\":false,\"z\":null,\"o\":{\"k\":1},\"a\":[1,2]}");

        Assert.Equal("x", fields["s"]);
        Assert.Equal("12", fields["n"]);
        // The number keeps its spelling from the source. Had it gone through a double, 1.50 would
        // come back as 1.5.
        Assert.Equal("1.50", fields["f"]);
        Assert.Equal("true", fields["t"]);
        Assert.Equal("false", fields["b"]);
        Assert.Equal("", fields["z"]);
        Assert.Equal("{\"k\":1}", fields["o"]);
        Assert.Equal("[1,2]", fields["a"]);
        Assert.Equal("", fields["missing"]);
        // A null value and a missing key both read as empty text, so Has is what tells them apart.
        Assert.True(fields.Has("z"));
        Assert.False(fields.Has("missing"));
        Assert.False(fields.Has("S"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("{\"a\":}")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("12")]
    [InlineData("null")]
    public void Malformed_text_and_non_objects_are_rejected(string json)
    {
        Assert.ThrowsAny<JsonException>(() => JsonFields.Parse(json));
        Assert.False(JsonFields.TryParse(json, out var fields));
        // After a failed TryParse the out value is still an object that can be queried, with no
        // keys.
        Assert.Empty(fields.Keys);
    }

    [Fact]
    public void TryParse_accepts_an_object_with_comments_and_trailing_commas()
    {
        Assert.True(JsonFields.TryParse("{ // comment\n \"a\": \"1\", }", out var fields));
        Assert.Equal("1", fields["a"]);
    }
}
