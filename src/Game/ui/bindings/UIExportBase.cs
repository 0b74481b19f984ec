/*
 * Keeps the component a binding was made from and gives derived classes typed look-ups by child
 * name. The helpers for components narrow Child<T> to one type, while controllers and transitions
 * are asked for directly. A null component passes through as null, so a derived class can bind
 * without checking it first.
 */
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Game;

/// <summary>
/// Shared look-ups of the binding classes: a child of the wrong kind, or a missing one, gives an empty field.
/// </summary>
public abstract class UIExportBase
{
    protected UIExportBase(GComponent? ui)
    {
        root = ui;
    }

    /// <summary>The component the binding was made from.</summary>
    public GComponent? root;

    public void InitLanguage(GComponent? ui)
    {
    }

    protected static T? Child<T>(GComponent? ui, string name) where T : GObject => ui?.GetChild(name) as T;

    protected static GButton? GetBtn(GComponent? ui, string name) => Child<GButton>(ui, name);

    /// <summary>
    /// An input is also a GTextField, so a plain Child&lt;GTextField&gt; would return it. Here an
    /// input under that name gives null; GetInput is the way to reach it.
    /// </summary>
    protected static GTextField? GetTxt(GComponent? ui, string name) => ui?.GetChild(name) is GTextField t and not GTextInput ? t : null;

    protected static GTextInput? GetInput(GComponent? ui, string name) => Child<GTextInput>(ui, name);

    protected static GLoader? GetLoader(GComponent? ui, string name) => Child<GLoader>(ui, name);

    protected static GList? GetList(GComponent? ui, string name) => Child<GList>(ui, name);

    protected static GImage? GetImg(GComponent? ui, string name) => Child<GImage>(ui, name);

    protected static GGraph? GetGraph(GComponent? ui, string name) => Child<GGraph>(ui, name);

    protected static GProgressBar? GetProgress(GComponent? ui, string name) => Child<GProgressBar>(ui, name);

    protected static GComponent? GetCom(GComponent? ui, string name) => Child<GComponent>(ui, name);

    protected static Controller? GetCtr(GComponent? ui, string name) => ui?.GetController(name);

    protected static Transition? GetTrans(GComponent? ui, string name) => ui?.GetTransition(name);
}
