// Line breaking of UI texts with a fixed 10 units per character: at spaces, between CJK
// characters, inside words wider than the line, and at the text's own line breaks.
using Tirvo.Engine.Ui;

namespace Tirvo.Tests.Ui;

public sealed class TextLayoutTests
{
    /// <summary>
    /// Counts runes rather than UTF-16 units, so a surrogate pair is 10 wide, not 20.
    /// </summary>
    private static float Measure(string s) => s.EnumerateRunes().Count() * 10f;

    /// <summary>
    /// A line exactly as wide as the limit still fits: "Item 项" is 6 characters, 60 units. Empty
    /// text gives one empty line, not none.
    /// </summary>
    [Theory]
    [InlineData("tap the ball", 60f, true, new[] { "tap", "the", "ball" })]
    [InlineData("tap the ball", 80f, true, new[] { "tap the", "ball" })]
    [InlineData("tap the ball", 200f, true, new[] { "tap the ball" })]
    [InlineData("tap the ball", 60f, false, new[] { "tap the ball" })]
    [InlineData("互动示例很好", 40f, true, new[] { "互动示例", "很好" })]
    [InlineData("Item 项目列表", 60f, true, new[] { "Item 项", "目列表" })]
    [InlineData("abcdefghij", 40f, true, new[] { "abcd", "efgh", "ij" })]
    [InlineData("one\ntwo three", 60f, true, new[] { "one", "two", "three" })]
    [InlineData("", 60f, true, new[] { "" })]
    public void Lines_break_to_fit_the_width(string text, float width, bool wrap, string[] expected)
    {
        var lines = new List<string>();
        TextLayout.Break(text, width, wrap, Measure, lines);
        Assert.Equal(expected, lines);
    }

    [Fact]
    public void The_cache_lays_out_again_only_when_an_input_changes()
    {
        int calls = 0;
        float Counting(string s) { calls++; return Measure(s); }
        var cache = new TextLayout.Cache();
        cache.Get("tap the ball", 60f, 14, null, true, Counting);
        int first = calls;
        cache.Get("tap the ball", 60f, 14, null, true, Counting);
        Assert.Equal(first, calls);
        // Only the width differs here, 200 instead of 60.
        Assert.Equal(["tap the ball"], cache.Get("tap the ball", 200f, 14, null, true, Counting));
        Assert.True(calls > first);
    }
}
