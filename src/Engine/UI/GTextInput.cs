using System.Numerics;

namespace SteadyHaul.Engine.UI;

/// <summary>
/// An editable single-line text field: a click focuses it, typed characters are appended, Backspace deletes,
/// Enter submits (<see cref="UIEvents.Submit"/>) and drops the focus. Each edit raises <see cref="GObject.OnChanged"/>.
/// </summary>
public sealed class GTextInput : GTextField
{
    private static GTextInput? _focused;

    public GTextInput()
    {
        Touchable = true;
        SingleLine = true;
        AutoSize = AutoSizeType.None;
        UbbEnabled = false;
    }

    /// <summary>The input that has the keyboard, or null.</summary>
    public static GTextInput? Focused => _focused;

    public bool IsFocused => _focused == this;

    /// <summary>Shown (greyed) while the text is empty.</summary>
    public string PromptText { get; set; } = string.Empty;

    /// <summary>0 for no limit.</summary>
    public int MaxLength { get; set; }

    /// <summary>Shows every character as '*'.</summary>
    public bool DisplayAsPassword { get; set; }

    /// <summary>Only these characters are accepted when not empty (for example "0123456789.-").</summary>
    public string Restrict { get; set; } = string.Empty;

    public EventListener OnSubmit => GetListener(UIEvents.Submit);

    protected override string DisplaySource
    {
        get
        {
            string t = base.Text ?? string.Empty;
            if (t.Length == 0)
            {
                return PromptText;
            }

            return DisplayAsPassword ? new string('*', t.Length) : t;
        }
    }

    public void RequestFocus()
    {
        if (_focused != this)
        {
            _focused = this;
            MarkDirty();
        }
    }

    public static void ClearFocus()
    {
        if (_focused is not null)
        {
            _focused.MarkDirty();
            _focused = null;
        }
    }

    internal override bool HitTestSelf(Vector2 local) => InRect(local, Width, Height);

    internal override void HandleTouch(EventContext context)
    {
        if (context.Type == UIEvents.Click && context.Initiator == this)
        {
            RequestFocus();
        }
    }

    /// <summary>Applies this frame's typed characters and editing keys to the focused input.</summary>
    internal static void ProcessKeyboard()
    {
        GTextInput? f = _focused;
        if (f is null)
        {
            return;
        }

        if (f.IsDisposed || !f.OnStage)
        {
            _focused = null;
            return;
        }

        string text = f.Text ?? string.Empty;
        string before = text;
        foreach (char c in Input.InputString)
        {
            if (char.IsControl(c) || (f.Restrict.Length > 0 && f.Restrict.IndexOf(c) < 0))
            {
                continue;
            }

            if (f.MaxLength > 0 && text.Length >= f.MaxLength)
            {
                break;
            }

            text += c;
        }

        if (Input.GetKeyDown(Key.Backspace) && text.Length > 0)
        {
            text = text[..^1];
        }

        if (text != before)
        {
            f.Text = text;
            f.OnChanged.Call();
        }

        if (Input.GetKeyDown(Key.Enter))
        {
            ClearFocus();
            f.OnSubmit.Call();
        }
    }

    internal static void ResetFocus() => _focused = null;

    internal override void Draw(UIDrawList list, in Matrix3x2 m, float alpha)
    {
        bool prompt = string.IsNullOrEmpty(base.Text);
        base.Draw(list, m, prompt ? alpha * 0.5f : alpha);
        if (IsFocused)
        {
            // Caret after the text.
            float x = prompt ? 0 : MathF.Min(TextSize.X + 2, Width - 3);
            Shapes.Rect(list, m, x, Height * 0.15f, 3, Height * 0.7f, Color with { A = Color.A * alpha }, null);
        }
    }

    internal override void SetupFromJson(System.Text.Json.JsonElement e, UIPackage package)
    {
        base.SetupFromJson(e, package);
        UIPackage.SetupInput(this, e);
    }
}
