// The window bindings: field names are the child names; a controller field adds "Ctr" to its name.
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Game;

/// <summary>Binding of the package component "StarItem".</summary>
public sealed class UIExport_StarItemByName : UIExportBase
{
    /// <summary>
    /// The constructor fills these fields once and nothing here refreshes them. If the component's
    /// children are swapped later, build a new binding, or callers go on holding the old objects.
    /// </summary>
    public GGraph? eftGraph;
    public Controller? starAnimCtr;
    public Transition? rubberTransition;

    /// <summary>
    /// The parameter may be null: it goes to the base class and to each lookup as it is, so a
    /// parent binding can wrap whatever GetCom gives it without testing first.
    /// </summary>
    public UIExport_StarItemByName(GComponent? ui)
        : base(ui)
    {
        eftGraph = GetGraph(ui, "eftGraph");
        starAnimCtr = GetCtr(ui, "starAnim");
        // A transition's key is its full field name, unlike a controller's: rubberTransition is
        // looked up as "rubberTransition", but starAnimCtr as "starAnim". Cutting the suffix here
        // would ask for another name.
        rubberTransition = GetTrans(ui, "rubberTransition");
    }
}

/// <summary>Binding of the package component "StarComp".</summary>
public sealed class UIExport_StarCompByName : UIExportBase
{
    public GProgressBar? starProgress;
    /// <summary>
    /// Read from this nested component, not from the window around it. The success and comment
    /// windows look up a "starCount" of their own, so the three fields must not be mixed up.
    /// </summary>
    public Controller? starCountCtr;

    public UIExport_StarCompByName(GComponent? ui)
        : base(ui)
    {
        starProgress = GetProgress(ui, "starProgress");
        starCountCtr = GetCtr(ui, "starCount");
    }
}

/// <summary>Binding of the package component "SlideComponent".</summary>
public sealed class UIExport_SlideComponentByName : UIExportBase
{
    /// <summary>
    /// The main window reaches this as slideCom.stateCtr and also has its own stateCtr. Both use
    /// the key "state" but start from different components, and since the types match, the compiler
    /// won't notice if one is used for the other.
    /// </summary>
    public Controller? stateCtr;

    public UIExport_SlideComponentByName(GComponent? ui)
        : base(ui)
    {
        stateCtr = GetCtr(ui, "state");
    }
}

/// <summary>Binding of the package component "TipTxt".</summary>
public sealed class UIExport_TipTxtByName : UIExportBase
{
    /// <summary>
    /// The whole key is "Txt", the same as in the MoveUpTxt binding. The two stay apart because
    /// each lookup starts from its own component.
    /// </summary>
    public GTextField? Txt;
    public Controller? showTipCtr;
    public Transition? autoHideTransition;

    public UIExport_TipTxtByName(GComponent? ui)
        : base(ui)
    {
        Txt = GetTxt(ui, "Txt");
        showTipCtr = GetCtr(ui, "showTip");
        autoHideTransition = GetTrans(ui, "autoHideTransition");
    }
}

/// <summary>Binding of the package component "MoveUpTxt".</summary>
public sealed class UIExport_MoveUpTxtByName : UIExportBase
{
    public GTextField? Txt;
    public Controller? buttonCtr;

    public UIExport_MoveUpTxtByName(GComponent? ui)
        : base(ui)
    {
        Txt = GetTxt(ui, "Txt");
        buttonCtr = GetCtr(ui, "button");
    }
}

/// <summary>Binding of the package component "DevComp".</summary>
public sealed class UIExport_DevCompByName : UIExportBase
{
    /// <summary>
    /// Just the list object is bound, not its rows. Code that wants named access to a row's
    /// children has to wrap that row in a binding itself.
    /// </summary>
    public GList? itemList;
    public GLoader? okLoader;
    public GButton? closeBtn;

    public UIExport_DevCompByName(GComponent? ui)
        : base(ui)
    {
        itemList = GetList(ui, "itemList");
        okLoader = GetLoader(ui, "okLoader");
        closeBtn = GetBtn(ui, "closeBtn");
    }
}

/// <summary>Binding of the package component "DebugItem".</summary>
public sealed class UIExport_DebugItemByName : UIExportBase
{
    public GTextField? titleTxt;
    /// <summary>
    /// Despite the "Txt" ending this is an input field, so it is fetched with GetInput and not
    /// GetTxt. Changing the field's type means changing the helper with it.
    /// </summary>
    public GTextInput? valueInTxt;
    public Controller? isBtnCtr;
    public Controller? buttonCtr;

    public UIExport_DebugItemByName(GComponent? ui)
        : base(ui)
    {
        titleTxt = GetTxt(ui, "titleTxt");
        valueInTxt = GetInput(ui, "valueInTxt");
        isBtnCtr = GetCtr(ui, "isBtn");
        buttonCtr = GetCtr(ui, "button");
    }
}

/// <summary>Binding of the package component "DialCircle".</summary>
public sealed class UIExport_DialCircleByName : UIExportBase
{
    /// <summary>
    /// Numbering starts at 1, so a zero-based index i belongs to the field item(i + 1): index 0 is
    /// item1 and index 5 is item6. The six are separate fields, so code that works by index needs
    /// its own mapping.
    /// </summary>
    public UIExport_DialItemByName item1;
    public UIExport_DialItemByName item2;
    public UIExport_DialItemByName item3;
    public UIExport_DialItemByName item4;
    public UIExport_DialItemByName item5;
    public UIExport_DialItemByName item6;

    /// <summary>
    /// One call makes 30 lookups: 6 for the item components, then 4 inside each DialItem binding (6
    /// + 6 * 4). Keep the result instead of building it again for each use.
    /// </summary>
    public UIExport_DialCircleByName(GComponent? ui)
        : base(ui)
    {
        item1 = new UIExport_DialItemByName(GetCom(ui, "item1"));
        item2 = new UIExport_DialItemByName(GetCom(ui, "item2"));
        item3 = new UIExport_DialItemByName(GetCom(ui, "item3"));
        item4 = new UIExport_DialItemByName(GetCom(ui, "item4"));
        item5 = new UIExport_DialItemByName(GetCom(ui, "item5"));
        item6 = new UIExport_DialItemByName(GetCom(ui, "item6"));
    }
}

/// <summary>Binding of the package component "DialItem".</summary>
public sealed class UIExport_DialItemByName : UIExportBase
{
    public GLoader? iconLoader;
    public GTextField? nameTxt;
    public GImage? grayImage;
    /// <summary>
    /// Each item has its own controller under the key "state", so changing the look of the whole
    /// dial means going through item1 to item6.
    /// </summary>
    public Controller? stateCtr;

    public UIExport_DialItemByName(GComponent? ui)
        : base(ui)
    {
        iconLoader = GetLoader(ui, "iconLoader");
        nameTxt = GetTxt(ui, "nameTxt");
        grayImage = GetImg(ui, "grayImage");
        stateCtr = GetCtr(ui, "state");
    }
}

/// <summary>Binding of the package component "carDesc".</summary>
public sealed class UIExport_carDescByName : UIExportBase
{
    /// <summary>
    /// The dial window creates this wrapper whether or not its child was found, so test these
    /// fields for null, not the wrapper.
    /// </summary>
    public GLoader? carLoader;
    public GTextField? carTxt;
    public GTextField? carWeightTxt;

    public UIExport_carDescByName(GComponent? ui)
        : base(ui)
    {
        carLoader = GetLoader(ui, "carLoader");
        carTxt = GetTxt(ui, "carTxt");
        carWeightTxt = GetTxt(ui, "carWeightTxt");
    }
}

/// <summary>Binding of the package component "UILayer".</summary>
public sealed class UIExport_UILayerByName : UIExportBase
{
    /// <summary>
    /// Each layer is wrapped in a binding without named fields, so access goes through what the
    /// base class offers. HUD and HUD1 are two different children with their own keys.
    /// </summary>
    public UIExport_NoneComponentByName Bottom;
    public UIExport_NoneComponentByName MainUI;
    public UIExport_NoneComponentByName HUD;
    public UIExport_NoneComponentByName HUD1;
    public UIExport_NoneComponentByName Popup;
    public UIExport_NoneComponentByName Notice;
    public UIExport_NoneComponentByName Guide;
    public UIExport_NoneComponentByName Loading;
    public UIExport_NoneComponentByName God;

    /// <summary>
    /// The assignments only store wrappers, and none depends on another, so their order has no
    /// meaning for how the layers stack.
    /// </summary>
    public UIExport_UILayerByName(GComponent? ui)
        : base(ui)
    {
        Bottom = new UIExport_NoneComponentByName(GetCom(ui, "Bottom"));
        MainUI = new UIExport_NoneComponentByName(GetCom(ui, "MainUI"));
        HUD = new UIExport_NoneComponentByName(GetCom(ui, "HUD"));
        HUD1 = new UIExport_NoneComponentByName(GetCom(ui, "HUD1"));
        Popup = new UIExport_NoneComponentByName(GetCom(ui, "Popup"));
        Notice = new UIExport_NoneComponentByName(GetCom(ui, "Notice"));
        Guide = new UIExport_NoneComponentByName(GetCom(ui, "Guide"));
        Loading = new UIExport_NoneComponentByName(GetCom(ui, "Loading"));
        God = new UIExport_NoneComponentByName(GetCom(ui, "God"));
    }
}

/// <summary>Binding of the package component "Button2".</summary>
public sealed class UIExport_Button2ByName : UIExportBase
{
    /// <summary>
    /// Button2, Button3, Button4 and ButtonCommon have the same single field but share no type
    /// except the base class. Code written for one can't take another, and a change to one must be
    /// repeated in the others by hand.
    /// </summary>
    public Controller? buttonCtr;

    public UIExport_Button2ByName(GComponent? ui)
        : base(ui)
    {
        buttonCtr = GetCtr(ui, "button");
    }
}

/// <summary>Binding of the package component "Button3".</summary>
public sealed class UIExport_Button3ByName : UIExportBase
{
    public Controller? buttonCtr;

    public UIExport_Button3ByName(GComponent? ui)
        : base(ui)
    {
        buttonCtr = GetCtr(ui, "button");
    }
}

/// <summary>Binding of the package component "Button4".</summary>
public sealed class UIExport_Button4ByName : UIExportBase
{
    public Controller? buttonCtr;

    public UIExport_Button4ByName(GComponent? ui)
        : base(ui)
    {
        buttonCtr = GetCtr(ui, "button");
    }
}

/// <summary>Binding of the package component "ButtonCommon".</summary>
public sealed class UIExport_ButtonCommonByName : UIExportBase
{
    public Controller? buttonCtr;

    public UIExport_ButtonCommonByName(GComponent? ui)
        : base(ui)
    {
        buttonCtr = GetCtr(ui, "button");
    }
}

/// <summary>Binding of the package component "HandComponent".</summary>
public sealed class UIExport_HandComponentByName : UIExportBase
{
    public UIExport_HandComponentByName(GComponent? ui)
        : base(ui)
    {
    }
}

/// <summary>Binding of the package component "NoneComponent".</summary>
public sealed class UIExport_NoneComponentByName : UIExportBase
{
    /// <summary>
    /// Used where a component serves as a plain container: the nine fields of the UILayer binding
    /// and coinNumLayer of the coin pusher window. A field added here would be looked up in each of
    /// them.
    /// </summary>
    public UIExport_NoneComponentByName(GComponent? ui)
        : base(ui)
    {
    }
}

/// <summary>Binding of the package component "Coin1".</summary>
public sealed class UIExport_Coin1ByName : UIExportBase
{
    /// <summary>
    /// To reach a child by name, add a nullable field and assign it in the body, which runs after
    /// the base constructor.
    /// </summary>
    public UIExport_Coin1ByName(GComponent? ui)
        : base(ui)
    {
    }
}

/// <summary>Binding of the package component "goodstar".</summary>
public sealed class UIExport_goodstarByName : UIExportBase
{
    public UIExport_goodstarByName(GComponent? ui)
        : base(ui)
    {
    }
}

/// <summary>Binding of the package component "load".</summary>
public sealed class UIExport_loadByName : UIExportBase
{
    /// <summary>
    /// The loadProgress fields of the windows are plain GProgressBar references and don't pass
    /// through this type, so a change here doesn't reach them. The same holds for the speed binding
    /// and speedProgress.
    /// </summary>
    public UIExport_loadByName(GComponent? ui)
        : base(ui)
    {
    }
}

/// <summary>Binding of the package component "speed".</summary>
public sealed class UIExport_speedByName : UIExportBase
{
    public UIExport_speedByName(GComponent? ui)
        : base(ui)
    {
    }
}

/// <summary>Binding of the package component "star".</summary>
public sealed class UIExport_starByName : UIExportBase
{
    /// <summary>
    /// Not a substitute for the StarItem binding. Either constructor accepts any GComponent, so
    /// wrapping a StarItem in this type compiles, but its graph, controller and transition are then
    /// out of reach.
    /// </summary>
    public UIExport_starByName(GComponent? ui)
        : base(ui)
    {
    }
}
