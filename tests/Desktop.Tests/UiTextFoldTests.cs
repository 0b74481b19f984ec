/*
 * Checks that UiRenderer.FoldFullWidth turns full-width letters, digits, punctuation and the wide
 * space into ASCII, using a buffer as long as the text, and keeps other characters.
 */
using SteadyHaul.Desktop;

namespace SteadyHaul.Desktop.Tests;

public sealed class UiTextFoldTests
{
    [Theory]
    [InlineData("PROBABILITY：80%", "PROBABILITY:80%")]
    [InlineData("ＡＢＣ　１２３！", "ABC 123!")]
    [InlineData("TASK 5 é ~", "TASK 5 é ~")]
    [InlineData("", "")]
    public void Full_width_forms_are_drawn_as_their_ascii_twins_and_the_rest_is_left_alone(string text, string drawn)
    {
        Span<char> into = stackalloc char[text.Length];
        Assert.Equal(drawn, UiRenderer.FoldFullWidth(text, into).ToString());
    }
}
