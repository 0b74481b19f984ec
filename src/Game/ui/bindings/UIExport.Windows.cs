// The window bindings: field names are the child names; a controller field adds "Ctr" to its name.
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Game;

/// <summary>Binding of the package component "MainWindow".</summary>
public sealed class UIExport_MainWindowByName : UIExportBase
{
    /// <summary>
    /// The buttons are held as bare references and no click handlers are attached here; that is
    /// left to the code that owns the binding. Each may be null, so check before attaching.
    /// </summary>
    public GButton? settingBtn;
    public GButton? refitBtn;
    public GButton? garageBtn;
    public GButton? replayBtn;
    public GButton? unlockCarBtn;
    public GButton? debugBtn;
    public GButton? dialBtn;
    public GButton? facebookBtn;
    public GTextField? coinTxt;
    public GTextField? levelIdTxt;
    public GTextField? nextLevelTxt;
    public GTextField? curLevelTxt;
    public GTextField? goodsTxt;
    public GTextField? truckCoinTxt;
    public GProgressBar? levelProgress;
    /// <summary>
    /// These four wrappers are created with new and are therefore not null after construction, even
    /// if GetCom finds no child. A missing child shows up one level down, for example as a null
    /// slideCom.stateCtr or devComp.closeBtn.
    /// </summary>
    public UIExport_SlideComponentByName slideCom;
    public UIExport_StarCompByName starComp;
    public UIExport_HandComponentByName holdToDrive;
    public UIExport_DevCompByName devComp;
    /// <summary>
    /// Belongs to the window itself. The sliding component has another controller with the same
    /// key, reached as slideCom.stateCtr.
    /// </summary>
    public Controller? stateCtr;
    public Controller? unloadCmpCtr;
    public Controller? haveTruckCtr;

    /// <summary>
    /// The lookup strings are not checked against the UI package at compile time. If a child is
    /// renamed there, the string here must follow, while the field name can stay unless the naming
    /// rule is to hold.
    /// </summary>
    public UIExport_MainWindowByName(GComponent? ui)
        : base(ui)
    {
        settingBtn = GetBtn(ui, "settingBtn");
        refitBtn = GetBtn(ui, "refitBtn");
        garageBtn = GetBtn(ui, "garageBtn");
        replayBtn = GetBtn(ui, "replayBtn");
        unlockCarBtn = GetBtn(ui, "unlockCarBtn");
        debugBtn = GetBtn(ui, "debugBtn");
        dialBtn = GetBtn(ui, "dialBtn");
        facebookBtn = GetBtn(ui, "facebookBtn");
        coinTxt = GetTxt(ui, "coinTxt");
        levelIdTxt = GetTxt(ui, "levelIdTxt");
        nextLevelTxt = GetTxt(ui, "nextLevelTxt");
        curLevelTxt = GetTxt(ui, "curLevelTxt");
        goodsTxt = GetTxt(ui, "goodsTxt");
        truckCoinTxt = GetTxt(ui, "truckCoinTxt");
        levelProgress = GetProgress(ui, "levelProgress");
        slideCom = new UIExport_SlideComponentByName(GetCom(ui, "slideCom"));
        starComp = new UIExport_StarCompByName(GetCom(ui, "starComp"));
        holdToDrive = new UIExport_HandComponentByName(GetCom(ui, "holdToDrive"));
        devComp = new UIExport_DevCompByName(GetCom(ui, "devComp"));
        stateCtr = GetCtr(ui, "state");
        unloadCmpCtr = GetCtr(ui, "unloadCmp");
        haveTruckCtr = GetCtr(ui, "haveTruck");
    }
}

/// <summary>Binding of the package component "SuccessWindow".</summary>
public sealed class UIExport_SuccessWindowByName : UIExportBase
{
    public GButton? doubleBtn;
    /// <summary>
    /// next1Btn and nextBtn are two separate buttons with their own keys. A handler that should
    /// react to both has to be attached to both.
    /// </summary>
    public GButton? next1Btn;
    public GButton? nextBtn;
    public GButton? carBtn;
    public GTextField? levelIdTxt;
    public GTextField? coinTxt;
    public GTextField? curLevelCoinTxt;
    public GTextField? progressTxt;
    public GGraph? winGraph;
    public GLoader? iconLoader;
    public GLoader? carLoader;
    public GLoader? carBgLoader;
    /// <summary>
    /// Six independent StarItem bindings: star1 to star3 and starFly1 to starFly3. Each has its own
    /// effect graph, animation controller and transition, so playing star1.rubberTransition leaves
    /// starFly1 alone. Numbers start at 1, so there is no star0.
    /// </summary>
    public UIExport_StarItemByName star1;
    public UIExport_StarItemByName star2;
    public UIExport_StarItemByName star3;
    public UIExport_StarItemByName starFly1;
    public UIExport_StarItemByName starFly2;
    public UIExport_StarItemByName starFly3;
    public Controller? haveCoinCtr;
    /// <summary>
    /// The window's own controller, separate from the starAnimCtr inside each star. Changing one
    /// here does not go through the star bindings.
    /// </summary>
    public Controller? starCountCtr;
    public Controller? showUnlockCarCtr;
    public Controller? showMaskCtr;

    /// <summary>
    /// Building the binding costs 40 lookups: 16 for the window's own controls and controllers, 6
    /// for the star components and 3 inside each star (6 * 3 = 18). Build it once per window and
    /// reuse it.
    /// </summary>
    public UIExport_SuccessWindowByName(GComponent? ui)
        : base(ui)
    {
        doubleBtn = GetBtn(ui, "doubleBtn");
        next1Btn = GetBtn(ui, "next1Btn");
        nextBtn = GetBtn(ui, "nextBtn");
        carBtn = GetBtn(ui, "carBtn");
        levelIdTxt = GetTxt(ui, "levelIdTxt");
        coinTxt = GetTxt(ui, "coinTxt");
        curLevelCoinTxt = GetTxt(ui, "curLevelCoinTxt");
        progressTxt = GetTxt(ui, "progressTxt");
        winGraph = GetGraph(ui, "winGraph");
        iconLoader = GetLoader(ui, "iconLoader");
        carLoader = GetLoader(ui, "carLoader");
        carBgLoader = GetLoader(ui, "carBgLoader");
        star1 = new UIExport_StarItemByName(GetCom(ui, "star1"));
        star2 = new UIExport_StarItemByName(GetCom(ui, "star2"));
        star3 = new UIExport_StarItemByName(GetCom(ui, "star3"));
        starFly1 = new UIExport_StarItemByName(GetCom(ui, "starFly1"));
        starFly2 = new UIExport_StarItemByName(GetCom(ui, "starFly2"));
        starFly3 = new UIExport_StarItemByName(GetCom(ui, "starFly3"));
        haveCoinCtr = GetCtr(ui, "haveCoin");
        starCountCtr = GetCtr(ui, "starCount");
        showUnlockCarCtr = GetCtr(ui, "showUnlockCar");
        showMaskCtr = GetCtr(ui, "showMask");
    }
}

/// <summary>Binding of the package component "FailWindow".</summary>
public sealed class UIExport_FailWindowByName : UIExportBase
{
    /// <summary>
    /// The main window has a replayBtn too. The key is the same but the lookup starts from another
    /// component, so a handler attached to one button does not serve the other.
    /// </summary>
    public GButton? replayBtn;
    public GButton? adContinueBtn;
    public GButton? coinContinueBtn;

    public UIExport_FailWindowByName(GComponent? ui)
        : base(ui)
    {
        replayBtn = GetBtn(ui, "replayBtn");
        adContinueBtn = GetBtn(ui, "adContinueBtn");
        coinContinueBtn = GetBtn(ui, "coinContinueBtn");
    }
}

/// <summary>Binding of the package component "GarageWindow".</summary>
public sealed class UIExport_GarageWindowByName : UIExportBase
{
    public GLoader? modelLoader;
    public GButton? backBtn;
    public GButton? colorBtn;
    public GButton? carBtn;
    public GButton? adBtn;
    /// <summary>
    /// Cars and colours each have a pair of lists, one with "Page" in its key and one without. The
    /// pairs have the same type, so swapping two keys compiles and goes unnoticed until the wrong
    /// list is filled.
    /// </summary>
    public GList? carList;
    public GList? colorList;
    public GList? carPageList;
    public GList? colorPageList;
    public GProgressBar? speedProgress;
    public GProgressBar? loadProgress;
    public Controller? stateCtr;
    /// <summary>
    /// The key is "carPage", whereas the list beside it is looked up as "carPageList". Controller
    /// and list are separate objects, and nothing here keeps them in step; the same goes for
    /// colorPage.
    /// </summary>
    public Controller? carPageCtr;
    public Controller? colorPageCtr;

    public UIExport_GarageWindowByName(GComponent? ui)
        : base(ui)
    {
        modelLoader = GetLoader(ui, "modelLoader");
        backBtn = GetBtn(ui, "backBtn");
        colorBtn = GetBtn(ui, "colorBtn");
        carBtn = GetBtn(ui, "carBtn");
        adBtn = GetBtn(ui, "adBtn");
        carList = GetList(ui, "carList");
        colorList = GetList(ui, "colorList");
        carPageList = GetList(ui, "carPageList");
        colorPageList = GetList(ui, "colorPageList");
        speedProgress = GetProgress(ui, "speedProgress");
        loadProgress = GetProgress(ui, "loadProgress");
        stateCtr = GetCtr(ui, "state");
        carPageCtr = GetCtr(ui, "carPage");
        colorPageCtr = GetCtr(ui, "colorPage");
    }
}

/// <summary>Binding of the package component "NewCarWindow".</summary>
public sealed class UIExport_NewCarWindowByName : UIExportBase
{
    /// <summary>
    /// freeBtn and nothanksBtn also exist in the UnlockCarWindow binding, but the two types are
    /// unrelated apart from their base class. Shared handling has to take the GButton objects, not
    /// the binding.
    /// </summary>
    public GButton? freeBtn;
    public GButton? nothanksBtn;

    public UIExport_NewCarWindowByName(GComponent? ui)
        : base(ui)
    {
        freeBtn = GetBtn(ui, "freeBtn");
        nothanksBtn = GetBtn(ui, "nothanksBtn");
    }
}

/// <summary>Binding of the package component "UnlockCarWindow".</summary>
public sealed class UIExport_UnlockCarWindowByName : UIExportBase
{
    /// <summary>
    /// The model loader and the speed and load bars have the same keys in the garage and shop
    /// bindings. No common interface joins the three, so a helper that fills them should accept the
    /// controls themselves.
    /// </summary>
    public GLoader? modelLoader;
    public GProgressBar? speedProgress;
    public GProgressBar? loadProgress;
    public GButton? freeBtn;
    public GButton? nothanksBtn;
    public GButton? driveBtn;
    public GGraph? eftGraph;
    /// <summary>
    /// Looked up as "showDrive" and separate from driveBtn, which is fetched under its full name.
    /// The binding does not link the two, so whoever changes the page must know what it does to the
    /// button.
    /// </summary>
    public Controller? showDriveCtr;

    public UIExport_UnlockCarWindowByName(GComponent? ui)
        : base(ui)
    {
        modelLoader = GetLoader(ui, "modelLoader");
        speedProgress = GetProgress(ui, "speedProgress");
        loadProgress = GetProgress(ui, "loadProgress");
        freeBtn = GetBtn(ui, "freeBtn");
        nothanksBtn = GetBtn(ui, "nothanksBtn");
        driveBtn = GetBtn(ui, "driveBtn");
        eftGraph = GetGraph(ui, "eftGraph");
        showDriveCtr = GetCtr(ui, "showDrive");
    }
}

/// <summary>Binding of the package component "RefitWindow".</summary>
public sealed class UIExport_RefitWindowByName : UIExportBase
{
    public GLoader? modelLoader;
    public GTextField? coinTxt;
    public GTextField? refreshTxt;
    public GButton? backBtn;
    public GButton? refreshBtn;
    /// <summary>
    /// The helper has to suit the declared type: an image goes through GetImg, a loader such as
    /// modelLoader through GetLoader. If the package changes a child from one kind to the other,
    /// change both the field type and the call.
    /// </summary>
    public GImage? soldOutImage;
    /// <summary>
    /// The dev component and the shop window use the key "itemList" as well. Each list is found
    /// from its own component, so filling one says nothing about the others.
    /// </summary>
    public GList? itemList;

    public UIExport_RefitWindowByName(GComponent? ui)
        : base(ui)
    {
        modelLoader = GetLoader(ui, "modelLoader");
        coinTxt = GetTxt(ui, "coinTxt");
        refreshTxt = GetTxt(ui, "refreshTxt");
        backBtn = GetBtn(ui, "backBtn");
        refreshBtn = GetBtn(ui, "refreshBtn");
        soldOutImage = GetImg(ui, "soldOutImage");
        itemList = GetList(ui, "itemList");
    }
}

/// <summary>Binding of the package component "SettingWindow".</summary>
public sealed class UIExport_SettingWindowByName : UIExportBase
{
    /// <summary>
    /// The spelling "colseBtn" is part of the lookup key, not just a field name. The string has to
    /// match the child's name in the package, so change it only together with the package; renaming
    /// the field affects only the code that uses it.
    /// </summary>
    public GButton? colseBtn;
    public GButton? audioBtn;
    public GButton? vibrationBtn;
    public GButton? musicBtn;

    public UIExport_SettingWindowByName(GComponent? ui)
        : base(ui)
    {
        colseBtn = GetBtn(ui, "colseBtn");
        audioBtn = GetBtn(ui, "audioBtn");
        vibrationBtn = GetBtn(ui, "vibrationBtn");
        musicBtn = GetBtn(ui, "musicBtn");
    }
}

/// <summary>Binding of the package component "CommonWindow".</summary>
public sealed class UIExport_CommonWindowByName : UIExportBase
{
    /// <summary>
    /// Both tips hold a text field named Txt, so the path decides which one is written: tip.Txt or
    /// moveTip.Txt. The first binding also has a showTip controller and an autoHideTransition,
    /// which moveTip lacks.
    /// </summary>
    public UIExport_TipTxtByName tip;
    public UIExport_MoveUpTxtByName moveTip;
    public GGraph? screenGraph;

    public UIExport_CommonWindowByName(GComponent? ui)
        : base(ui)
    {
        tip = new UIExport_TipTxtByName(GetCom(ui, "tip"));
        moveTip = new UIExport_MoveUpTxtByName(GetCom(ui, "moveTip"));
        screenGraph = GetGraph(ui, "screenGraph");
    }
}

/// <summary>Binding of the package component "CommentWindow".</summary>
public sealed class UIExport_CommentWindowByName : UIExportBase
{
    public GButton? laterBtn;
    public GButton? rateBtn;
    /// <summary>
    /// The number of stars is exposed as a controller, not as separate star fields like those of
    /// the success window, so code written for star1 to star3 does not carry over.
    /// </summary>
    public Controller? starCountCtr;

    public UIExport_CommentWindowByName(GComponent? ui)
        : base(ui)
    {
        laterBtn = GetBtn(ui, "laterBtn");
        rateBtn = GetBtn(ui, "rateBtn");
        starCountCtr = GetCtr(ui, "starCount");
    }
}

/// <summary>Binding of the package component "SplashWindow".</summary>
public sealed class UIExport_SplashWindowByName : UIExportBase
{
    /// <summary>
    /// Has no named fields. The component is still passed to the base class, so the binding can be
    /// used wherever a UIExportBase is expected.
    /// </summary>
    public UIExport_SplashWindowByName(GComponent? ui)
        : base(ui)
    {
    }
}

/// <summary>Binding of the package component "TrailEntryWindow".</summary>
public sealed class UIExport_TrailEntryWindowByName : UIExportBase
{
    /// <summary>
    /// A loader, not a button: backBtn in other windows is a different kind of control under a
    /// different key. The buttons to bind here are enterBtn and nothanksBtn.
    /// </summary>
    public GLoader? backLoader;
    public GButton? enterBtn;
    public GButton? nothanksBtn;

    public UIExport_TrailEntryWindowByName(GComponent? ui)
        : base(ui)
    {
        backLoader = GetLoader(ui, "backLoader");
        enterBtn = GetBtn(ui, "enterBtn");
        nothanksBtn = GetBtn(ui, "nothanksBtn");
    }
}

/// <summary>Binding of the package component "SlotsEntryWindow".</summary>
public sealed class UIExport_SlotsEntryWindowByName : UIExportBase
{
    /// <summary>
    /// Same key and type as in the trail entry window, but resolved from this window's own
    /// component, so content set on one loader must be set on the other separately.
    /// </summary>
    public GLoader? backLoader;
    public GButton? slotBtn;

    public UIExport_SlotsEntryWindowByName(GComponent? ui)
        : base(ui)
    {
        backLoader = GetLoader(ui, "backLoader");
        slotBtn = GetBtn(ui, "slotBtn");
    }
}

/// <summary>Binding of the package component "SlotWindow".</summary>
public sealed class UIExport_SlotWindowByName : UIExportBase
{
    /// <summary>
    /// Null until proven otherwise: the nullable type asks callers to test both fields, because the
    /// constructor finishes without checking what the lookups returned.
    /// </summary>
    public GButton? backBtn;
    public GTextField? coinTxt;

    public UIExport_SlotWindowByName(GComponent? ui)
        : base(ui)
    {
        backBtn = GetBtn(ui, "backBtn");
        coinTxt = GetTxt(ui, "coinTxt");
    }
}

/// <summary>Binding of the package component "PushCoinWindow".</summary>
public sealed class UIExport_PushCoinWindowByName : UIExportBase
{
    public GButton? closeBtn;
    public GButton? startBtn;
    public GButton? adWallBtn;
    public GButton? adCoinBtn;
    public GList? coinCountList;
    public GImage? goldImage;
    public GTextField? coinTxt;
    public GTextField? wallCDTxt;
    /// <summary>
    /// A container wrapped in the binding without fields. Since the wrapper is not null even when
    /// the child is missing, a null test on coinNumLayer doesn't tell whether the layer exists.
    /// </summary>
    public UIExport_NoneComponentByName coinNumLayer;
    /// <summary>
    /// The keys are "wallIcon" and "coinIcon". The buttons adWallBtn and adCoinBtn are separate
    /// lookups, and nothing here ties a controller to a button.
    /// </summary>
    public Controller? wallIconCtr;
    public Controller? coinIconCtr;

    public UIExport_PushCoinWindowByName(GComponent? ui)
        : base(ui)
    {
        closeBtn = GetBtn(ui, "closeBtn");
        startBtn = GetBtn(ui, "startBtn");
        adWallBtn = GetBtn(ui, "adWallBtn");
        adCoinBtn = GetBtn(ui, "adCoinBtn");
        coinCountList = GetList(ui, "coinCountList");
        goldImage = GetImg(ui, "goldImage");
        coinTxt = GetTxt(ui, "coinTxt");
        wallCDTxt = GetTxt(ui, "wallCDTxt");
        coinNumLayer = new UIExport_NoneComponentByName(GetCom(ui, "coinNumLayer"));
        wallIconCtr = GetCtr(ui, "wallIcon");
        coinIconCtr = GetCtr(ui, "coinIcon");
    }
}

/// <summary>Binding of the package component "DialWindow".</summary>
public sealed class UIExport_DialWindowByName : UIExportBase
{
    public GButton? closeBtn;
    public GButton? playBtn;
    public GButton? adBtn;
    public GGraph? eftDownGraph;
    public GGraph? eftUpGraph;
    /// <summary>
    /// Bindings nest three deep here: window, circle, item. The name of the third item is
    /// dial.item3.nameTxt; dial and item3 are not null, but nameTxt may be.
    /// </summary>
    public UIExport_DialCircleByName dial;
    public UIExport_carDescByName carDesc;
    public GTextField? timeTxt;
    public GLoader? frameLoader;
    /// <summary>
    /// The window has two state controllers, keyed "workState" and "state", and each dial item has
    /// a "state" as well. Choose by path and by name, as the types are identical.
    /// </summary>
    public Controller? workStateCtr;
    public Controller? stateCtr;
    public Controller? showCarCtr;
    /// <summary>
    /// The binding only fetches the transitions and starts neither of them. Their keys keep the
    /// "Transition" ending, while the controllers above drop theirs.
    /// </summary>
    public Transition? lightTransition;
    public Transition? pointerTransition;

    /// <summary>
    /// The largest constructor by work done: 14 lookups of its own, 30 for the dial with its six
    /// items and 3 for carDesc, 47 in total. Building it again on each refresh would repeat them
    /// all.
    /// </summary>
    public UIExport_DialWindowByName(GComponent? ui)
        : base(ui)
    {
        closeBtn = GetBtn(ui, "closeBtn");
        playBtn = GetBtn(ui, "playBtn");
        adBtn = GetBtn(ui, "adBtn");
        eftDownGraph = GetGraph(ui, "eftDownGraph");
        eftUpGraph = GetGraph(ui, "eftUpGraph");
        dial = new UIExport_DialCircleByName(GetCom(ui, "dial"));
        carDesc = new UIExport_carDescByName(GetCom(ui, "carDesc"));
        timeTxt = GetTxt(ui, "timeTxt");
        frameLoader = GetLoader(ui, "frameLoader");
        workStateCtr = GetCtr(ui, "workState");
        stateCtr = GetCtr(ui, "state");
        showCarCtr = GetCtr(ui, "showCar");
        lightTransition = GetTrans(ui, "lightTransition");
        pointerTransition = GetTrans(ui, "pointerTransition");
    }
}

/// <summary>Binding of the package component "ShopWindow".</summary>
public sealed class UIExport_ShopWindowByName : UIExportBase
{
    public GLoader? modelLoader;
    public GTextField? coinTxt;
    public GButton? backBtn;
    public GList? itemList;
    public GProgressBar? speedProgress;
    public GProgressBar? loadProgress;

    /// <summary>
    /// The lookups are independent of each other, so a new control can be added at any place,
    /// provided the field, the helper and the key agree.
    /// </summary>
    public UIExport_ShopWindowByName(GComponent? ui)
        : base(ui)
    {
        modelLoader = GetLoader(ui, "modelLoader");
        coinTxt = GetTxt(ui, "coinTxt");
        backBtn = GetBtn(ui, "backBtn");
        itemList = GetList(ui, "itemList");
        speedProgress = GetProgress(ui, "speedProgress");
        loadProgress = GetProgress(ui, "loadProgress");
    }
}
