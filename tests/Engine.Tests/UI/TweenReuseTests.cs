namespace SteadyHaul.Engine.Tests.UI;

/// <summary>The UI chains tweens from completion callbacks; killing with completion must not take the new one.</summary>
public sealed class TweenReuseTests : UiTestBase
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tween_started_by_the_completion_of_a_killed_tween_keeps_running(bool byTarget)
    {
        object owner = new();
        float value = 0;
        Tween first = Tweens.DelayedCall(5f, (Action?)null).SetTarget(owner);
        first.OnComplete(() => Tweens.To(0f, 1f, 0.5f, v => value = v));
        if (byTarget)
        {
            Tweens.KillByTarget(owner, complete: true);
        }
        else
        {
            Tweens.Kill(first.Id, complete: true);
        }

        Advance(0.6f);
        Assert.Equal(1f, value);
    }
}
