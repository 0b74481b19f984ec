using System.Numerics;

namespace SteadyHaul.Engine.UI;

public enum ButtonMode
{
    Common,

    /// <summary>A click toggles <see cref="GButton.Selected"/>.</summary>
    Check,

    /// <summary>A click selects; only code deselects.</summary>
    Radio,
}

/// <summary>
/// A clickable component with an optional "title" text and "icon" loader. Its "button" controller (when the
/// package gives one) follows the state: "up", "down", and in check/radio mode "selected" pages.
/// Every click plays <see cref="UIConfig.ButtonSound"/> unless the click is default-prevented.
/// </summary>
public sealed class GButton : GComponent
{
    private string? _title;
    private string? _icon;
    private bool _selected;
    private bool _down;
    private Color _titleColor = Color.White;

    /// <summary>The "title" child (null when the button has none).</summary>
    public GTextField? TitleField => GetChild("title") as GTextField;

    /// <summary>The "icon" child (null when the button has none).</summary>
    public GLoader? IconLoader => GetChild("icon") as GLoader;

    public ButtonMode Mode { get; set; }

    /// <summary>Sound url played on click instead of the global one; empty plays none.</summary>
    public string? Sound { get; set; }

    /// <summary>The button's title (the text of its "title" child).</summary>
    public string? Title
    {
        get => _title;
        set
        {
            _title = value;
            if (TitleField is { } t)
            {
                t.Text = value ?? string.Empty;
            }

            MarkDirty();
        }
    }

    public override string? Text
    {
        get => Title;
        set => Title = value;
    }

    /// <summary>Icon url (shown by the "icon" child loader).</summary>
    public override string? Icon
    {
        get => _icon;
        set
        {
            _icon = value;
            if (IconLoader is { } l)
            {
                l.Url = value;
            }
        }
    }

    public Color TitleColor
    {
        get => TitleField?.Color ?? _titleColor;
        set
        {
            _titleColor = value;
            if (TitleField is { } t)
            {
                t.Color = value;
            }
        }
    }

    public float TitleFontSize
    {
        get => TitleField?.FontSize ?? 0;
        set
        {
            if (TitleField is { } t)
            {
                t.FontSize = value;
            }
        }
    }

    public bool Selected
    {
        get => _selected;
        set
        {
            if (_selected != value)
            {
                _selected = value;
                UpdateState();
            }
        }
    }

    /// <summary>
    /// Name of a controller of the button's parent that a click sets to <see cref="RelatedPage"/> (tabs that switch
    /// the page of the component they sit in); null for none.
    /// </summary>
    public string? RelatedController { get; set; }

    /// <summary>The page a click selects on <see cref="RelatedController"/>.</summary>
    public string? RelatedPage { get; set; }

    /// <summary>True while the touch that began on the button is held.</summary>
    public bool IsDown => _down;

    /// <summary>The state controller, when the package gave the button one.</summary>
    public Controller? ButtonController => GetController("button");

    internal override bool HitTestSelf(Vector2 local) => InRect(local, Width, Height);

    internal override void HandleTouch(EventContext context)
    {
        switch (context.Type)
        {
            case UIEvents.TouchBegin:
                _down = true;
                UpdateState();
                break;
            case UIEvents.TouchEnd:
                _down = false;
                UpdateState();
                break;
            case UIEvents.Click:
                if (Mode == ButtonMode.Check)
                {
                    Selected = !Selected;
                    OnChanged.Call();
                }
                else if (Mode == ButtonMode.Radio && !Selected)
                {
                    Selected = true;
                    OnChanged.Call();
                }

                if (RelatedController is { } rc && RelatedPage is { } page && Parent?.GetController(rc) is { } related)
                {
                    related.SelectedPage = page;
                }

                PlayClickSound();
                break;
        }
    }

    private void PlayClickSound()
    {
        string? url = Sound ?? UIConfig.ButtonSound;
        if (string.IsNullOrEmpty(url) || UIConfig.ButtonSoundVolumeScale <= 0f)
        {
            return;
        }

        PackageItem? item = UIPackage.GetItemByURL(url);
        if (item?.File is { } file)
        {
            UIConfig.PlaySound?.Invoke(file, UIConfig.ButtonSoundVolumeScale);
        }
    }

    private void UpdateState()
    {
        Controller? c = ButtonController;
        if (c is null)
        {
            return;
        }

        string page = _down ? "down" : "up";
        if (_selected && c.GetPageIndex("selected") >= 0)
        {
            page = "selected";
        }
        else if (_selected)
        {
            page = "down";
        }

        if (c.GetPageIndex(page) >= 0)
        {
            c.SelectedPage = page;
        }
    }

    /// <summary>Copies the title and icon into freshly made children after the package set them up.</summary>
    internal void SyncChildren()
    {
        if (TitleField is { } t)
        {
            if (_title is null)
            {
                _title = t.Text;
            }
            else
            {
                t.Text = _title;
            }
        }

        if (IconLoader is { } l)
        {
            if (_icon is null)
            {
                _icon = l.Url;
            }
            else
            {
                l.Url = _icon;
            }
        }
    }
}
