/*
 * Covers text entry, the progress bar, and text sizes read from a package. Input is simulated: a
 * test sets typed characters or keys on Input, then GameHost.Step runs a frame that the focused
 * field responds to. Bar and text objects are built from small JSON packages through UIPackage,
 * and Advance moves time on for tweens.
 */
using System.Numerics;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Engine.Tests.UI;

public sealed class InputAndBarTests : UiTestBase
{
    [Fact]
    public void A_clicked_input_takes_typing_backspace_and_enter()
    {
        GameHost host = new();
        GTextInput input = new() { Name = "name", MaxLength = 5, Restrict = "abcdefghijklmnopqrstuvwxyz" };
        input.SetSize(400, 80);
        input.SetXY(100, 100);
        Root.AddChild(input);
        int changes = 0, submits = 0;
        input.OnChanged.Add(() => changes++);
        input.OnSubmit.Add(() => submits++);

        Tap(new Vector2(150, 140));
        Assert.True(input.IsFocused);
        // Restrict drops the 1 and MaxLength stops after five characters, which leaves "abcde".
        foreach (char c in "ab1cdefg")
        {
            Input.AddTyped(c);
        }

        host.Step(1f / 60f);
        Assert.Equal("abcde", input.Text);
        Input.SetKey(Key.Backspace, true);
        host.Step(1f / 60f);
        // Backspace is released before the next frame so that it takes away one character and no
        // more.
        Input.SetKey(Key.Backspace, false);
        Input.SetKey(Key.Enter, true);
        host.Step(1f / 60f);
        Assert.Equal("abcd", input.Text);
        // Two changes: one for the frame that took in the whole typed batch, one for Backspace.
        // Enter submits and drops the focus without counting as a change.
        Assert.Equal((2, 1), (changes, submits));
        Assert.False(input.IsFocused);
    }

    [Fact]
    public void Prompt_and_password_change_only_what_shows()
    {
        GTextInput input = new() { PromptText = "Your name", DisplayAsPassword = true };
        // The prompt stands in while the text is empty and is not masked; real text shows one star
        // per character.
        Assert.Equal("Your name", input.PlainText);
        input.Text = "abc";
        Assert.Equal("***", input.PlainText);
        Assert.Equal("abc", input.Text);
    }

    [Fact]
    public void Progress_bar_sets_and_tweens_its_bar_between_min_and_max()
    {
        UIPackage.AddPackageFromJson("PB", """
            {"items":[{"name":"Bar","type":"component","extension":"progress","width":400,"height":20,
              "children":[{"type":"graph","name":"bar","shape":"rect","width":400,"height":20}]}]}
            """);
        GProgressBar bar = (GProgressBar)UIPackage.CreateObject("PB", "Bar")!;
        bar.Min = 10;
        bar.Max = 20;
        // The share is (15 - 10) / (20 - 10) = 0.5, which makes the child named "bar" 200 of its
        // 400 wide.
        bar.Value = 15;
        Assert.Equal(200, bar.GetChild("bar")!.Width, 1);
        // A value above Max fills the bar and goes no further.
        bar.Value = 99;
        Assert.Equal(1f, bar.Percent);

        bar.Value = 10;
        bar.TweenValue(20, 1f).SetEase(Ease.Linear);
        // Value reports the target at once, while Percent follows the tween.
        Assert.Equal(20, bar.Value);
        Advance(0.5f);
        Assert.Equal(0.5f, bar.Percent, 2);
        bar.Value = 12;     // setting stops the tween
        Advance(1f);
        // (12 - 10) / 10 = 0.2. A tween still running would have reached 1 by now.
        Assert.Equal(0.2f, bar.Percent, 3);
        Assert.False(bar.GetChild("bar")!.Width <= 0 && bar.Percent > 0);
    }

    [Fact]
    public void Authored_text_sizes_survive_their_set_up()
    {
        UIPackage.AddPackageFromJson("TX", """
            {"items":[{"name":"Page","type":"component","children":[
               {"type":"text","name":"fixed","width":500,"height":90,"autoSize":"none","text":"Hi","fontSize":40,"align":"center"},
               {"type":"text","name":"auto","width":500,"height":90,"text":"Hi","fontSize":40}]}]}
            """);
        GComponent page = (GComponent)UIPackage.CreateObject("TX", "Page")!;
        Assert.Equal(new Vector2(500, 90), page.GetChild("fixed")!.Size);
        // Without an "autoSize" entry the field shrinks to its text, so the authored width of 500
        // does not stay.
        Assert.NotEqual(500, page.GetChild("auto")!.Width);
    }
}
