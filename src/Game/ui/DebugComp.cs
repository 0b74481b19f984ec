using System.Collections.Immutable;
using System.Globalization;
using SteadyHaul.Engine;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Game;

/// <summary>
/// The debug panel of the main window: a list of shortcut rows. A row whose title ends with "|" is a button that
/// acts when tapped; the others take a typed value and act when OK is pressed.
/// </summary>
public sealed class DebugComp
{
    private const string ButtonMark = "|";
    private const string OkText = "OK";

    // Main window message that hides its debug button.
    private const int HideDebugButton = 101;

    internal const string UnlockAllCars = "解锁全部车辆";
    internal const string CloseAds = "关闭广告";
    internal const string AddCoins = "加金币";
    internal const string SetLevel = "设置关卡";
    internal const string Blank = " ";
    internal const string CloseDebugButton = "关闭测试按钮";

    /// <summary>The rows' titles, in order.</summary>
    internal static readonly ImmutableArray<string> Titles =
        [UnlockAllCars + ButtonMark, CloseAds + ButtonMark, AddCoins, SetLevel, Blank, CloseDebugButton + ButtonMark];

    public UIExport_DevCompByName? uis;

    /// <summary>The built rows: binding, shown title and whether it is a button.</summary>
    internal readonly List<(UIExport_DebugItemByName Row, string Title, bool IsButton)> rows = [];

    public void Init(UIExport_DevCompByName binding)
    {
        uis = binding;
        if (binding.okLoader is { } ok)
        {
            ok.Touchable = true;
            if (ok.Content is GButton b)
            {
                b.Title = OkText;
            }

            TapAnimBinding.BindClick(ok, OnOkBtn);
        }

        // The way out without acting on the typed values; the back key presses it too (MainWindow.BackButton).
        TapAnimBinding.BindClick(binding.closeBtn, Hide);
        InitList();
    }

    /// <summary>True while the panel is on screen.</summary>
    public bool IsShown => uis?.root is { Displayed: true };

    /// <summary>The panel's close button, pressed by the back key while the panel is shown.</summary>
    public GObject? CloseButton => IsShown ? uis?.closeBtn : null;

    public void Show(bool isShow)
    {
        if (uis?.root is { } root)
        {
            root.Visible = isShow;
        }

        if (isShow)
        {
            InitList();
        }
    }

    public void Hide() => Show(false);

    public void OnOkBtn()
    {
        foreach ((UIExport_DebugItemByName row, string title, bool isButton) in rows)
        {
            if (!isButton)
            {
                HandleItem(row, title, false);
            }
        }

        Hide();
    }

    private void InitList()
    {
        rows.Clear();
        if (uis?.itemList is not { } list)
        {
            return;
        }

        list.RemoveChildrenToPool();
        foreach (string t in Titles)
        {
            if (list.AddItemFromPool() is not GComponent item)
            {
                continue;
            }

            var row = new UIExport_DebugItemByName(item);
            bool isButton = t.EndsWith(ButtonMark, StringComparison.Ordinal);
            string title = isButton ? t[..^ButtonMark.Length] : t;
            if (row.isBtnCtr is { } ctr)
            {
                ctr.SelectedIndex = isButton ? 1 : 0;
            }

            if (row.titleTxt is { } txt)
            {
                txt.Text = title;
            }

            item.OnClick.Clear();
            if (isButton)
            {
                TapAnimBinding.BindClick(item, () => HandleItem(row, title, true));
            }

            if (row.valueInTxt is { } input)
            {
                input.Text = string.Empty;
            }

            rows.Add((row, title, isButton));
        }
    }

    private static void HandleItem(UIExport_DebugItemByName row, string title, bool isButton)
    {
        string text = row.valueInTxt?.Text ?? string.Empty;
        if (!isButton && string.IsNullOrEmpty(text))
        {
            return;
        }

        int value = int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;
        switch (title)
        {
            case UnlockAllCars:
                GameData.Singleton.UnlockAllCar();
                break;
            case AddCoins:
                GameData.Singleton.AddStatisticCount(DataID.CoinCount, value, true);
                break;
            case SetLevel:
                PlayLevel(value);
                break;
            case CloseDebugButton:
                UIManager.Singleton.SendWindowMessage("MainWindow", HideDebugButton, null);
                break;
        }
    }

    /// <summary>
    /// Plays level <paramref name="level"/> from its loading point. A level change marked for the flow would build
    /// the level after the record's and advance the number on arrival; the typed level is built as it stands
    /// instead, from a fresh level setting. Nothing happens for a value below 1 (text that is no number).
    /// </summary>
    private static void PlayLevel(int level)
    {
        if (level < 1 || Battle.Instance is not { } battle || !battle)
        {
            Log.Info("debug panel: no level " + level.ToString(CultureInfo.InvariantCulture));
            return;
        }

        GameData.Singleton.curLevel = level;
        battle.markLevelUp = false;
        battle.levelCfg = null;
        battle.DriectToLoadingPoint();
    }
}
