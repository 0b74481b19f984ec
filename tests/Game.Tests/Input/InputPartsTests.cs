using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.InputHub;

/// <summary>The input hub's parts built on their own, with a fake stage and no hub.</summary>
public sealed class InputPartsTests : IDisposable
{
    public InputPartsTests() => Runtime.Reset();

    public void Dispose() => Runtime.Reset();

    [Fact]
    public void A_drag_reaches_its_handlers_only_between_its_start_and_its_end()
    {
        var handlers = new InputHandlers();
        var heard = new List<string>();
        handlers.drapStartEvt.Add(_ => heard.Add("start"));
        handlers.drapEvt.Add(g => heard.Add(g.Phase == GesturePhase.Started ? "move@start" : "move"));
        handlers.drapEndEvt.Add(_ => heard.Add("end"));
        var router = new GestureRouter(handlers, () => false);
        var drag = new DragGesture();

        // A move and an end without a start (the drag began before the router heard of it) say nothing.
        foreach (GesturePhase phase in new[] { GesturePhase.Updated, GesturePhase.Ended, GesturePhase.Started, GesturePhase.Updated, GesturePhase.Ended, GesturePhase.Updated })
        {
            drag.Phase = phase;
            router.OnDrag(drag);
        }

        Assert.Equal(["start", "move@start", "move", "end"], heard);
        Assert.False(router.isDrap);
    }

    [Fact]
    public void The_stage_touch_handlers_detached_are_the_ones_attached()
    {
        var attached = new List<(bool On, Action Begin, Action Move)>();
        var stage = new FakeStage { Attach = (on, begin, move) => attached.Add((on, begin, move)) };
        var router = new UITouchRouter(() => stage);
        OnUITouchCallBack a = _ => { }, b = _ => { };

        router.RegisterUITouchMoveHandle("btn", a);
        router.RegisterUITouchMoveHandle("slot", b);
        router.UnRegisterUITouchMoveHandle("btn", a);
        Assert.Single(attached); // still one keyword: attached once, not detached
        router.UnRegisterUITouchMoveHandle("slot", b);

        Assert.Equal(2, attached.Count);
        Assert.True(attached[0].On);
        Assert.False(attached[1].On);
        Assert.Same(attached[0].Begin, attached[1].Begin);
        Assert.Same(attached[0].Move, attached[1].Move);
        Assert.False(router.RegisterUITouch);

        // Registering again attaches again.
        router.RegisterUITouchMoveHandle("btn", a);
        Assert.Equal(3, attached.Count);
        Assert.True(attached[2].On);
    }
}
