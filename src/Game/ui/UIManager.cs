/*
 * Shows, hides and closes windows through a registry that maps a name to a factory and the current
 * instance. Init has to run first: it loads the base package, registers the window classes and
 * collects the layer roots that OpenWindow places windows on. Hiding keeps the instance for the
 * next open, while closing drops it so that the next open builds a new one. Lookups, messages and
 * the back key work on those same entries. The static effect methods are separate from the
 * registry and manage a game object hosted in a graph.
 */
using System.Numerics;
using SteadyHaul.Engine;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Game;

/// <summary>
/// The one way screens are shown: loads packages, keeps the registry of window classes, makes at most one live
/// instance per window name, places windows on the nine layers and carries numbered messages to them.
/// </summary>
public class UIManager : SingletonTemplate<UIManager>
{
    /// <summary>Registry entry of one window name.</summary>
    public sealed class WindowInfo
    {
        public Type type = typeof(BaseWindow);
        /// <summary>
        /// The class name. It equals the registry key for windows registered without an explicit
        /// name, and the close-by-type and close-all paths use it as that key.
        /// </summary>
        public string scptName = string.Empty;
        /// <summary>
        /// Null before the first build and after CloseWindow. It can also hold a window that closed
        /// by itself, so readers test IsClose too.
        /// </summary>
        public BaseWindow? ins;
        /// <summary>
        /// Set by each OpenWindow. It is false until then, so a prewarmed window that was never
        /// opened stays through an unforced CloseAllWindow.
        /// </summary>
        public bool isCloseOnCloseAll;
        public UILayer layer;
        /// <summary>
        /// When true, CanOprScene answers false for as long as this window is shown.
        /// </summary>
        public bool ingoreSceneOprWhenOpen;
        internal Func<BaseWindow>? factory;
    }

    // Font
    private const string FontResource = "Fonts/Saira-Black";
    private const string FontName = "Saira Black";
    private const string FontFamily = "Saira";

    // The glyphs Saira lacks (the debug panel's Chinese rows): a subset of Noto Sans CJK cut to the game's texts.
    private const string FallbackFontResource = "Fonts/NotoSansSC-Bold-subset";

    // Remote tuning
    private const string DelayTimeKey = "ShowWithoutAdsDelayTime";
    private const float DelayTimeDefault = 1.5f;

    // Graphs whose removal from the stage already destroys their effect; weak, so a disposed window's graphs go.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GGraph, object> EftHooked = [];

    public Dictionary<string, WindowInfo> winInfos = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds only the layers whose child was found in Init, so lookups must allow for a missing
    /// one.
    /// </summary>
    public Dictionary<UILayer, GComponent> layerRoots = [];
    /// <summary>
    /// Zero or less means not fetched yet; see NoAdsBtnDelayTime.
    /// </summary>
    public float delayTime;
    public bool isInit;

    /// <summary>
    /// The hook table is static and outlives a manager instance, so its clearing is registered with
    /// the runtime's reset.
    /// </summary>
    static UIManager()
    {
        Runtime.RegisterReset(EftHooked.Clear, 0);
    }

    /// <summary>One-time set-up of the toolkit, the base package, the registry and the layers.</summary>
    public void Init()
    {
        if (isInit)
        {
            return;
        }

        // Set before the work starts, so a nested call during set-up returns at once.
        isInit = true;
        UIObjectFactory.SetLoaderExtension(() => new GameLoader());
        // A missing font is only reported; registration continues.
        if (!Resources.Exists(FontResource))
        {
            Log.Error("load res error:" + FontResource);
        }

        FontManager.RegisterFont(new DynamicFont(FontName, FontResource, FontFamily) { FallbackResourcePath = FallbackFontResource }, FontName);
        UIConfig.DefaultFont = FontName;
        UIConfig.BringWindowToFrontOnClick = false;
        // Must come before the button sound and the layer component, which are both taken from
        // this package.
        LoadPackage("Base");
        SetGlobalButtonAudio(true);
        CSWindowRegister.Register();

        GRoot root = GRoot.Inst;
        if (CreateObject("Base", "UILayer") is GComponent layers)
        {
            layers.SetSize(root.Width, root.Height);
            layers.SetXY(0, 0);
            layers.AddRelation(root, RelationType.Size);
            layers.SetPivot(0.5f, 0.5f);
            root.AddChild(layers);
            // Layers are matched by enum name, so the component's children must be named exactly
            // like the members. The loop also relies on the values being contiguous with God as
            // the highest.
            for (int i = 0; i <= (int)UILayer.God; i++)
            {
                UILayer layer = (UILayer)i;
                string name = layer.ToString();
                if (layers.GetChild(name) is GComponent layerRoot)
                {
                    layerRoot.DisplayObject.Name = name;
                    layerRoots[layer] = layerRoot;
                }
            }
        }

        root.Batching = false;
    }

    /// <summary>
    /// Does nothing for a package that is already loaded, so callers can ask for it each time.
    /// </summary>
    public void LoadPackage(string packageName)
    {
        if (UIPackage.GetByName(packageName) is null)
        {
            UIPackage.AddPackage("UI/" + packageName);
        }
    }

    /// <summary>
    /// An empty name and a package that is not loaded are both refused with the same log line.
    /// </summary>
    public void RemovePackage(string packageName)
    {
        if (string.IsNullOrEmpty(packageName) || UIPackage.GetByName(packageName) is null)
        {
            Log.Error("RemovePackage,packageName is null");
            return;
        }

        UIPackage.RemovePackage(packageName);
    }

    public string GetItemUrl(string pkgName, string resName) => UIPackage.GetItemURL(pkgName, resName);

    public GObject? CreateObject(string pkgName, string resName)
    {
        LoadPackage(pkgName);
        return UIPackage.CreateObject(pkgName, resName);
    }

    /// <summary>
    /// With resize, the page takes the root's size now and follows its later changes through the
    /// relation. The result is null when the resource is not a component.
    /// </summary>
    public GComponent? CreateUIPage(string packageName, string resName, bool resize)
    {
        LoadPackage(packageName);
        GComponent? page = UIPackage.CreateObject(packageName, resName) as GComponent;
        if (resize && page is not null)
        {
            GRoot root = GRoot.Inst;
            page.SetSize(root.Width, root.Height);
            page.AddRelation(root, RelationType.Size);
        }

        return page;
    }

    public GComponent? CreateUIPage(PackageComNamePair pair, bool resize) => CreateUIPage(pair.package, pair.comName, resize);

    /// <summary>Registers a window class under its own name.</summary>
    public void ReqisterWindowType<T>()
        where T : BaseWindow, new() => ReqisterWindowType<T>(typeof(T).Name, true);

    public void ReqisterWindowType<T>(string name, bool ingoreSceneOprWhenOpen)
        where T : BaseWindow, new()
    {
        Type type = typeof(T);
        Func<BaseWindow> factory = static () => new T();
        // Registering a name again updates the entry in place and keeps its live instance; the new
        // factory is used only at the next build.
        if (winInfos.TryGetValue(name, out WindowInfo? info))
        {
            info.type = type;
            info.scptName = type.Name;
            info.ingoreSceneOprWhenOpen = ingoreSceneOprWhenOpen;
            info.factory = factory;
            return;
        }

        winInfos[name] = new WindowInfo
        {
            type = type,
            scptName = type.Name,
            ingoreSceneOprWhenOpen = ingoreSceneOprWhenOpen,
            factory = factory,
        };
    }

    /// <summary>
    /// Builds every registered window that is not built yet and stays built once shown (all but those marked
    /// <see cref="BuiltOnOpenAttribute"/>), hidden and off the stage, as if it had been shown and hidden: the first
    /// open of each then only shows it, and play never meets a window for the first time. The packages of all
    /// registered windows and the truck icons are loaded with them. Answers how many windows it built.
    /// </summary>
    public int PrewarmWindows()
    {
        // Every window's package, those of the windows built on each open included (they build from it).
        foreach (System.Reflection.FieldInfo f in typeof(WinResConfig).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
        {
            // The pair's component name doubles as the registry name; pairs with no registered
            // window are skipped.
            if (f.GetValue(null) is PackageComNamePair pair && winInfos.ContainsKey(pair.comName))
            {
                LoadPackage(pair.package);
            }
        }

        WindowCalls.LoadIconPackage();
        int built = 0;
        foreach (WindowInfo info in winInfos.Values)
        {
            // An instance that was closed or disposed does not count as built and is replaced.
            if (info.factory is null || info.ins is { IsClose: false, IsDisposed: false } || Attribute.IsDefined(info.type, typeof(BuiltOnOpenAttribute)))
            {
                continue;
            }

            BaseWindow win = info.factory();
            win.Init();
            win.HideWindowImmediately(false);
            // Marks the window as hidden so that OpenWindow takes its re-show branch, which is
            // also where the window first receives a layer root.
            win.IsHide = true;
            info.ins = win;
            built++;
        }

        return built;
    }

    /// <summary>
    /// A missing, closed or disposed window is built and shown; a hidden one is given its layer
    /// again and shown; one already on screen only has its order changed. An unregistered name is
    /// logged and gives null.
    /// </summary>
    public BaseWindow? OpenWindow(string name, UILayer layer, bool isCloseOnCloseAll = true, int sortingOrder = 0)
    {
        if (!winInfos.TryGetValue(name, out WindowInfo? info))
        {
            Log.Error("窗口类没有注册:" + name);
            return null;
        }

        info.isCloseOnCloseAll = isCloseOnCloseAll;
        info.layer = layer;
        BaseWindow? win = info.ins;
        layerRoots.TryGetValue(layer, out GComponent? layerRoot);
        if (win is null || win.IsClose || win.IsDisposed)
        {
            win = info.factory!();
            // Stored before Show, so code that runs while the window is being shown can already
            // find it by name.
            info.ins = win;
            win.SetRoot(layerRoot!);
            win.Show();
        }
        else if (win.IsHide)
        {
            win.SetRoot(layerRoot!);
            win.Show();
        }

        // Zero stands for no explicit order: the window goes to the front instead.
        if (sortingOrder != 0)
        {
            win.SortingOrder = sortingOrder;
        }
        else
        {
            win.BringToFront();
        }

        return win;
    }

    /// <summary>
    /// The instance stays in the registry, so its state is still there at the next open. Windows
    /// already hidden or closed are left alone.
    /// </summary>
    public void HideWindow(string name)
    {
        if (winInfos.TryGetValue(name, out WindowInfo? info) && info.ins is { } win && !win.IsClose && !win.IsHide)
        {
            win.Hide();
        }
    }

    public void CloseWindow(string name)
    {
        if (!winInfos.TryGetValue(name, out WindowInfo? info) || info.ins is null)
        {
            return;
        }

        BaseWindow win = info.ins;
        // Cleared before Close, so a nested CloseWindow for the same name finds nothing to do and
        // a reopen builds a new instance.
        info.ins = null;
        if (!win.IsClose)
        {
            win.Close();
        }
    }

    public void CloseWindow(Type type)
    {
        // Walks a copy, because closing runs window code and a registration made there would break
        // enumeration of the live dictionary.
        foreach (WindowInfo info in winInfos.Values.ToArray())
        {
            if (info.scptName == type.Name)
            {
                CloseWindow(info.scptName);
            }
        }
    }

    /// <summary>
    /// Hidden windows are returned too; IsWindowOpen adds the test for being visible.
    /// </summary>
    public BaseWindow? GetWindow(string name) =>
        winInfos.TryGetValue(name, out WindowInfo? info) && info.ins is { IsClose: false } win ? win : null;

    public bool IsWindowOpen(string name) => GetWindow(name) is { IsHide: false };

    public bool IsWindowInit(string name) => GetWindow(name) is not null;

    /// <summary>
    /// Answers the layer of the last open request, even after the window has closed, and MainUI for
    /// an unknown name. GetWinLayer answers Bottom unless an instance is held.
    /// </summary>
    public UILayer GetOpenWindowLayer(string name) => winInfos.TryGetValue(name, out WindowInfo? info) ? info.layer : UILayer.MainUI;

    public UILayer GetWinLayer(string name) =>
        winInfos.TryGetValue(name, out WindowInfo? info) && info.ins is not null ? info.layer : UILayer.Bottom;

    /// <summary>
    /// -1 means there is no live window.
    /// </summary>
    public int GetOpenWindowSortingOrder(string name) => GetWindow(name)?.SortingOrder ?? -1;

    /// <summary>
    /// A hidden window still receives the message; with no live window it is dropped silently.
    /// </summary>
    public void SendWindowMessage(string winName, int msgId, object? data)
    {
        GetWindow(winName)?.HandleMessage(msgId, data);
    }

    public void OpenAndSendMessage(string name, UILayer layer, int msgId, object? para)
    {
        OpenWindow(name, layer, true, 0);
        SendWindowMessage(name, msgId, para);
    }

    /// <summary>
    /// Without force, windows opened with isCloseOnCloseAll set to false stay.
    /// </summary>
    public void CloseAllWindow(bool force)
    {
        foreach (WindowInfo info in winInfos.Values.ToArray())
        {
            if (force || info.isCloseOnCloseAll)
            {
                CloseWindow(info.scptName);
            }
        }
    }

    public GComponent? GetLayerRoot(UILayer layer) => layerRoots.TryGetValue(layer, out GComponent? c) ? c : null;

    public bool IsTouchUI() => Stage.IsTouchOnUI;

    public bool IsNull(GObject? obj) => obj is null || obj.IsDisposed || obj.DisplayObject is null;

    public bool CanOprScene()
    {
        foreach (WindowInfo info in winInfos.Values)
        {
            if (info.ingoreSceneOprWhenOpen && info.ins is { IsShow: true })
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// The first part is a window name and the rest are child names, searched from the window's
    /// first child, its page. "MainWindow" alone gives that page; "MainWindow/a/b" gives child b of
    /// the page's child a. A missing step is logged and gives null.
    /// </summary>
    public GObject? GetWindowChildByPath(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        string[] parts = path.Split('/');
        BaseWindow? win = GetWindow(parts[0]);
        if (win is null)
        {
            Log.Error("win is null");
            return null;
        }

        if (win.NumChildren == 0 || win.GetChildAt(0) is not GComponent current)
        {
            return null;
        }

        if (parts.Length == 1)
        {
            return current;
        }

        GObject? found = current;
        for (int i = 1; i < parts.Length; i++)
        {
            // Only components have children, so a plain object is allowed only as the last part.
            if (found is not GComponent com)
            {
                Log.Error("1 tempobj is null");
                return null;
            }

            found = com.GetChild(parts[i]);
            if (found is null)
            {
                Log.Error("2 tempobj is null " + parts[i] + " " + i);
                return null;
            }
        }

        return found;
    }

    /// <summary>
    /// The back key (Escape on the desktop): presses the close or back button of the topmost window that shows
    /// one a player could press now, as a click on it would; when no window has one, opens the settings.
    /// </summary>
    public void OnBackKey()
    {
        if (TopBackButton() is { } button)
        {
            // Sent as a click event, so the button's own handlers run just as they do for a tap.
            Stage.Dispatch(UIEvents.Click, button, null);
            return;
        }

        if (winInfos.ContainsKey(WinResConfig.SettingWindow.comName))
        {
            OpenWindow(WinResConfig.SettingWindow.comName, UILayer.HUD1, true, 0);
        }
    }

    /// <summary>
    /// Goes from the highest layer down, and within a layer from the last child to the first, since
    /// later children are drawn on top. A window whose button is covered or absent is passed over
    /// and the search goes on below it.
    /// </summary>
    private GObject? TopBackButton()
    {
        for (int l = (int)UILayer.God; l >= 0; l--)
        {
            if (!layerRoots.TryGetValue((UILayer)l, out GComponent? layer) || !layer.Displayed)
            {
                continue;
            }

            for (int i = layer.NumChildren - 1; i >= 0; i--)
            {
                if (layer.GetChildAt(i) is BaseWindow { IsShow: true } win && win.BackButton is { } button && IsPressable(button))
                {
                    return button;
                }
            }
        }

        return null;
    }

    /// <summary>The hit test finds the button (or a part of it) at its middle: it is shown, drawn and not covered.</summary>
    private static bool IsPressable(GObject button)
    {
        if (button.IsDisposed || !button.OnStage)
        {
            return false;
        }

        Vector2 middle = button.LocalToGlobal(new Vector2(button.Width * 0.5f, button.Height * 0.5f));
        // The hit is usually the deepest object, such as the button's icon or text, so its parents
        // are climbed until the button is met or the chain ends.
        for (GObject? hit = GRoot.Inst.HitTest(middle); hit is not null; hit = hit.Parent)
        {
            if (hit == button)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Turning the sound off only sets the volume to 0; the sound's url stays in place.
    /// </summary>
    public void SetGlobalButtonAudio(bool enable)
    {
        if (enable)
        {
            UIConfig.ButtonSound = UIPackage.GetItemURL("Base", "sound_button");
            UIConfig.ButtonSoundVolumeScale = 1f;
        }
        else
        {
            UIConfig.ButtonSoundVolumeScale = 0f;
        }
    }

    /// <summary>
    /// A positive value is fetched once and kept. If the configured value is zero or less, it is
    /// asked for again on each call.
    /// </summary>
    public float NoAdsBtnDelayTime()
    {
        if (delayTime <= 0)
        {
            delayTime = RemoteConfigManager.GetRemoteConfigPara(DelayTimeKey, DelayTimeDefault);
        }

        Log.Info("delayTime = " + delayTime.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return delayTime;
    }

    /// <summary>Hosts the effect "Effect/"+name (or the model at <paramref name="name"/>) in a graph.</summary>
    public static GameObject? ShowEft(string name, GGraph? graph, bool isModel = false, bool isCache = false)
    {
        // Runs before the load, so the graph is left empty when the new effect cannot be loaded.
        DestroyUIEft(graph, isCache);
        string path = isModel ? name : "Effect/" + name;
        GameObject? obj = ResHelper.InstantiateResourcesModel(path);
        if (obj is null)
        {
            return null;
        }

        ShowObj(obj, graph, 100, isCache);
        return obj;
    }

    public static void ShowObj(GameObject? obj, GGraph? graph, float localScale, bool isCache = false)
    {
        DestroyUIEft(graph, isCache);
        // With no graph, the object is neither hosted nor destroyed and stays the caller's
        // responsibility.
        if (obj is null || graph is null)
        {
            return;
        }

        obj.Transform.LocalScale = new Vector3(localScale);
        obj.Transform.LocalRotation = Quaternion.Identity;
        GoWrapper wrapper = graph.Wrapper ?? new GoWrapper();
        wrapper.SetWrapTarget(obj);
        graph.SetNativeObject(wrapper);
        // TryAdd succeeds once per graph, so showing several effects in turn does not stack up
        // removal handlers. The value is the graph itself, which does not keep it alive in this
        // kind of table.
        if (EftHooked.TryAdd(graph, graph))
        {
            GGraph g = graph;
            graph.OnRemovedFromStage.Add(() => DestroyUIEft(g));
        }
    }

    public static void DestroyUIEft(GGraph? graph, bool isCache = false)
    {
        if (graph is null)
        {
            return;
        }

        if (graph.Wrapper?.WrapTarget is { } go)
        {
            // Detached before it is destroyed, so the wrapper is not left pointing at a dead
            // object.
            graph.Wrapper.SetWrapTarget(null);
            EngineObject.Destroy(go);
        }

        graph.SetNativeObject(null);
    }
}
