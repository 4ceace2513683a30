/*
 * Checks that a label gives the same text whether it was set as a string or as a span of
 * characters, and that it reuses the string it built while the characters stay equal.
 */
using Bloomguard.Engine;

namespace Bloomguard.Tests.Engine;

public class LabelTextTests
{
    /// <summary>Each step is "set:TEXT" (the string setter) or "chars:TEXT" (SetText); the label shows the last one.</summary>
    [Theory]
    [InlineData("12", "chars:12")]
    [InlineData("1.5K", "chars:1.5K")]
    [InlineData("1.6K", "chars:1.5K", "chars:1.6K")]
    [InlineData("2", "chars:1.5K", "chars:2")]
    [InlineData("12:00:00", "chars:9", "chars:12:00:00")]
    [InlineData("Gold", "chars:1.5K", "set:Gold")]
    [InlineData("7", "set:Gold", "chars:7")]
    [InlineData("", "chars:7", "set:")]
    public void A_label_shows_its_last_text_however_it_was_given(string expected, params string[] steps)
    {
        var label = new Label();
        foreach (var step in steps)
        {
            // Splits at the first colon only, so "chars:12:00:00" gives kind "chars" and text
            // "12:00:00".
            int colon = step.IndexOf(':');
            string kind = step[..colon], text = step[(colon + 1)..];
            if (kind == "set") label.Text = text;
            else label.SetText(text.AsSpan());
            // Read the characters between steps, as the renderer does.
            Assert.Equal(text, label.Chars.ToString());
        }
        Assert.Equal(expected, label.Text);
        Assert.Equal(expected, label.Chars.ToString());
    }

    [Fact]
    public void A_text_read_once_is_kept_until_the_characters_change()
    {
        var label = new Label();
        label.SetText("1.5K".AsSpan());
        var first = label.Text;
        label.SetText("1.5K".AsSpan());
        // Setting equal characters must hand back the same string instance; comparing by value
        // would not notice a needless allocation.
        Assert.Same(first, label.Text);

        label.SetText("1.6K".AsSpan());
        Assert.Equal("1.6K", label.Text);
        Assert.NotSame(first, label.Text);
    }
}
