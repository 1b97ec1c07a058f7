/*
 * Pins down how PlainJson maps JSON text to the public fields of plain classes and back. The
 * nested Record and Inner classes serve as targets: each test parses or writes one and looks at
 * which fields changed. Empty input and the literal null give null, while malformed text throws.
 */
using Tirvo.Engine.Data;

namespace Tirvo.Tests.Engine;

public sealed class PlainJsonTests
{
    public sealed class Record
    {
        public string? name;
        /// <summary>
        /// The default is not zero, so a test can tell a field that was left alone from one that
        /// was reset.
        /// </summary>
        public int count = 7;
        public bool flag;
        public double[]? values;
        public Inner? inner;
        public string? Property { get; set; }
    }

    public sealed class Inner
    {
        public string? text;
    }

    [Fact]
    public void Public_fields_are_read_by_their_exact_names()
    {
        var r = PlainJson.FromJson<Record>("""{"name":"box","count":3,"flag":true,"values":[1.5,2],"inner":{"text":"deep"}}""")!;
        Assert.Equal("box", r.name);
        Assert.Equal(3, r.count);
        Assert.True(r.flag);
        Assert.Equal([1.5, 2], r.values!);
        Assert.Equal("deep", r.inner!.text);
    }

    [Theory]
    [InlineData("""{"Name":"box","COUNT":3}""")]
    [InlineData("""{"unknown":1,"other":{"a":[1,2]}}""")]
    [InlineData("""{}""")]
    [InlineData("""{"Property":"set"}""")]
    public void Keys_that_match_no_field_exactly_are_ignored_and_fields_keep_their_defaults(string json)
    {
        var r = PlainJson.FromJson<Record>(json)!;
        Assert.Null(r.name);
        Assert.Equal(7, r.count);
        // Even a key spelled exactly like the property leaves it null, because only fields take
        // part.
        Assert.Null(r.Property);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("null")]
    public void No_text_or_the_literal_null_gives_no_record(string? json) =>
        Assert.Null(PlainJson.FromJson<Record>(json));

    [Theory]
    [InlineData("{")]
    [InlineData("not json")]
    [InlineData("""{"name":"a",}""")]
    [InlineData("""{"count":"three"}""")]
    [InlineData("""{"name":"a"} trailing""")]
    [InlineData("[1,2]")]
    [InlineData("   ")]
    public void Malformed_text_throws_an_argument_exception(string json)
    {
        // Whitespace alone counts as malformed here, unlike the empty string, which gives null.
        // Valid JSON of the wrong shape, such as an array, throws the same exception type.
        var ex = Assert.Throws<ArgumentException>(() => PlainJson.FromJson<Record>(json));
        Assert.Equal("json", ex.ParamName);
    }

    [Fact]
    public void Written_records_hold_their_fields_and_read_back()
    {
        var text = PlainJson.ToJson(new Record { name = "a", count = 2, Property = "hidden" });
        Assert.DoesNotContain("Property", text);
        var back = PlainJson.FromJson<Record>(text)!;
        Assert.Equal(("a", 2), (back.name, back.count));
    }
}
