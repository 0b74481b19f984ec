using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace SteadyHaul.Engine.UI;

public enum PackageItemType
{
    Component,
    Image,
    Sound,
    Font,
    Misc,
}

/// <summary>One item of a package: a component description, an image, a sound or a font file.</summary>
public sealed class PackageItem
{
    internal PackageItem(UIPackage owner, string name, PackageItemType type, JsonElement json)
    {
        Owner = owner;
        Name = name;
        Type = type;
        Json = json;
    }

    public UIPackage Owner { get; }

    public string Name { get; }

    public PackageItemType Type { get; }

    /// <summary>Resource path of the item's file (images, sounds, fonts).</summary>
    public string? File { get; internal set; }

    public int Width { get; internal set; }

    public int Height { get; internal set; }

    /// <summary>The image as a texture (images only).</summary>
    public NTexture? Texture { get; internal set; }

    internal JsonElement Json { get; }

    public string Url => UIPackage.UrlPrefix + Owner.Name + "/" + Name;
}

/// <summary>
/// A UI package: the file "UI/&lt;Name&gt;.json" under the resources root with its items (components with their
/// children, controllers, gears, relations and transitions; images; sounds). See assets/UI/README.md.
/// </summary>
public sealed partial class UIPackage
{
    /// <summary>Prefix of item urls: "ui://Package/item".</summary>
    public const string UrlPrefix = "ui://";

    private static readonly Dictionary<string, UIPackage> Packages = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PackageItem> _items = new(StringComparer.Ordinal);
    private readonly JsonDocument _doc;

    static UIPackage()
    {
        Runtime.RegisterReset(() =>
        {
            foreach (UIPackage p in Packages.Values)
            {
                p._doc.Dispose();
            }

            Packages.Clear();
            UIObjectFactory.Reset();
        }, 650);
    }

    private UIPackage(string name, JsonDocument doc)
    {
        Name = name;
        _doc = doc;
    }

    public string Name { get; }

    public IEnumerable<PackageItem> Items => _items.Values;

    /// <summary>Loaded packages.</summary>
    public static IEnumerable<UIPackage> All => Packages.Values;

    public static UIPackage? GetByName(string name) => Packages.TryGetValue(name, out UIPackage? p) ? p : null;

    /// <summary>
    /// Loads the package at a resource path ("UI/Base"). A package already loaded under that name is returned as
    /// it is. A missing file, bad JSON or a file without items logs an error and answers null.
    /// </summary>
    public static UIPackage? AddPackage(string resourcePath)
    {
        string name = Path.GetFileName(resourcePath);
        if (Packages.TryGetValue(name, out UIPackage? existing))
        {
            return existing;
        }

        TextAsset? text = Resources.Load<TextAsset>(resourcePath);
        if (text is null)
        {
            Log.Error($"UI package not found: {resourcePath}");
            return null;
        }

        return AddPackageFromJson(name, text.Text);
    }

    /// <summary>Loads a package from JSON text (tools and tests).</summary>
    public static UIPackage? AddPackageFromJson(string name, string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            Log.Error($"UI package {name}: bad JSON: {e.Message}");
            return null;
        }

        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("items", out JsonElement items)
            || items.ValueKind != JsonValueKind.Array)
        {
            Log.Error($"UI package {name}: no \"items\" array");
            doc.Dispose();
            return null;
        }

        UIPackage pkg = new(name, doc);
        foreach (JsonElement it in items.EnumerateArray())
        {
            string? itemName = Str(it, "name");
            if (string.IsNullOrEmpty(itemName))
            {
                Log.Error($"UI package {name}: an item without a name");
                continue;
            }

            PackageItemType type = (Str(it, "type") ?? "component") switch
            {
                "component" => PackageItemType.Component,
                "image" => PackageItemType.Image,
                "sound" => PackageItemType.Sound,
                "font" => PackageItemType.Font,
                _ => PackageItemType.Misc,
            };
            PackageItem item = new(pkg, itemName, type, it)
            {
                File = Str(it, "file"),
                Width = (int)Num(it, "width", 0),
                Height = (int)Num(it, "height", 0),
            };
            if (type == PackageItemType.Image)
            {
                if ((item.Width == 0 || item.Height == 0) && item.File is not null)
                {
                    (item.Width, item.Height) = PngSize(item.File);
                }

                item.Texture = new NTexture(item.File, item.Width, item.Height);
            }

            if (!pkg._items.TryAdd(itemName, item))
            {
                Log.Error($"UI package {name}: item {itemName} twice");
            }
        }

        Packages[name] = pkg;
        return pkg;
    }

    public static void RemovePackage(string name)
    {
        if (Packages.Remove(name, out UIPackage? p))
        {
            p._doc.Dispose();
        }
    }

    public PackageItem? GetItem(string name) => _items.TryGetValue(name, out PackageItem? i) ? i : null;

    public static string GetItemURL(string package, string item) => UrlPrefix + package + "/" + item;

    /// <summary>The item an url names, or null (also for urls that are not package urls).</summary>
    public static PackageItem? GetItemByURL(string? url)
    {
        if (url is null || !url.StartsWith(UrlPrefix, StringComparison.Ordinal))
        {
            return null;
        }

        int slash = url.IndexOf('/', UrlPrefix.Length);
        if (slash < 0)
        {
            return null;
        }

        string pkg = url[UrlPrefix.Length..slash], item = url[(slash + 1)..];
        return GetByName(pkg)?.GetItem(item);
    }

    /// <summary>Makes an object from an item of a loaded package; a missing package or item logs and answers null.</summary>
    public static GObject? CreateObject(string package, string item)
    {
        UIPackage? p = GetByName(package);
        if (p is null)
        {
            Log.Error($"UI package not loaded: {package} (creating {item})");
            return null;
        }

        return p.CreateObject(item);
    }

    public static GObject? CreateObjectFromURL(string url)
    {
        PackageItem? item = GetItemByURL(url);
        if (item is null)
        {
            Log.Error($"UI item not found: {url}");
            return null;
        }

        return item.Owner.CreateObject(item.Name);
    }

    public GObject? CreateObject(string itemName)
    {
        PackageItem? item = GetItem(itemName);
        if (item is null)
        {
            Log.Error($"UI item not found: {UrlPrefix}{Name}/{itemName}");
            return null;
        }

        try
        {
            return Instantiate(item, 0);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException)
        {
            Log.Error($"UI item {item.Url}: {e.Message}");
            return null;
        }
    }

    private GObject? Instantiate(PackageItem item, int depth)
    {
        if (depth > 16)
        {
            Log.Error($"UI item {item.Url}: components nest too deep (does it contain itself?)");
            return null;
        }

        switch (item.Type)
        {
            case PackageItemType.Image:
            {
                GImage img = new() { Texture = item.Texture, PackageItem = item, Name = item.Name };
                img.SetSize(item.Width, item.Height);
                return img;
            }

            case PackageItemType.Component:
            {
                GComponent c = (Str(item.Json, "extension") ?? "") switch
                {
                    "button" => new GButton(),
                    "progress" => new GProgressBar(),
                    _ => new GComponent(),
                };
                c.PackageItem = item;
                c.Name = item.Name;
                BuildComponent(c, item.Json, depth);
                return c;
            }

            default:
                Log.Error($"UI item {item.Url} cannot be made into an object");
                return null;
        }
    }

    private void BuildComponent(GComponent c, JsonElement e, int depth)
    {
        c.SetSize(Num(e, "width", 100), Num(e, "height", 100));
        if (Vec(e, "pivot") is { } pivot)
        {
            c.SetPivot(pivot.X, pivot.Y);
        }

        c.Opaque = Bool(e, "opaque", c.Opaque);
        c.Clip = Bool(e, "clip", c.Clip);
        if (e.TryGetProperty("controllers", out JsonElement ctrls))
        {
            foreach (JsonElement ce in ctrls.EnumerateArray())
            {
                Controller ctrl = new(Str(ce, "name") ?? "c");
                if (ce.TryGetProperty("pages", out JsonElement pages))
                {
                    foreach (JsonElement pe in pages.EnumerateArray())
                    {
                        ctrl.AddPage(pe.GetString() ?? string.Empty);
                    }
                }

                ctrl.SetIndexSilently(Math.Clamp((int)Num(ce, "selected", 0), 0, Math.Max(0, ctrl.PageCount - 1)));
                c.AddController(ctrl);
            }
        }

        List<(GObject Obj, JsonElement Json)> made = [];
        if (e.TryGetProperty("children", out JsonElement children))
        {
            foreach (JsonElement ch in children.EnumerateArray())
            {
                GObject? o = CreateChild(ch, depth);
                if (o is null)
                {
                    continue;
                }

                c.AddChild(o);
                made.Add((o, ch));
            }
        }

        // Gears and relations can name any controller or sibling, so they come after all children.
        foreach (var (o, ch) in made)
        {
            SetupGears(c, o, ch);
            SetupRelations(c, o, ch);
        }

        foreach (Controller ctrl in c.ControllersList)
        {
            ctrl.Apply();
        }

        if (c is GButton b)
        {
            b.Mode = (Str(e, "mode") ?? "common") switch
            {
                "check" => ButtonMode.Check,
                "radio" => ButtonMode.Radio,
                _ => ButtonMode.Common,
            };
            b.SyncChildren();
        }
        else if (c is GProgressBar pb)
        {
            pb.Vertical = Bool(e, "vertical", false);
            if (Str(e, "titleFormat") is { } tf)
            {
                pb.TitleFormat = tf;
            }
        }

        if (e.TryGetProperty("transitions", out JsonElement trans))
        {
            foreach (JsonElement te in trans.EnumerateArray())
            {
                c.AddTransition(ReadTransition(c, te));
            }
        }

        foreach (Transition t in c.TransitionsList)
        {
            if (t.AutoPlay)
            {
                Transition tt = t;
                c.OnAddedToStage.Add(() => tt.Play(null, tt.AutoPlayTimes));
                c.OnRemovedFromStage.Add(() => tt.Stop(false, false));
            }
        }
    }

    private GObject? CreateChild(JsonElement ch, int depth)
    {
        string type = Str(ch, "type") ?? "graph";
        GObject? o;
        switch (type)
        {
            case "graph":
                o = new GGraph();
                break;
            case "image":
                o = new GImage();
                break;
            case "text":
                o = new GTextField();
                break;
            case "input":
                o = new GTextInput();
                break;
            case "loader":
                o = UIObjectFactory.NewLoader();
                break;
            case "list":
                o = new GList();
                break;
            case "component":
            case "button":
            case "progress":
            {
                string? src = Str(ch, "src");
                PackageItem? item = src is null ? null
                    : src.StartsWith(UrlPrefix, StringComparison.Ordinal) ? GetItemByURL(src) : GetItem(src);
                if (item is null)
                {
                    Log.Error($"UI package {Name}: child {Str(ch, "name")} names a missing item '{src}'");
                    return null;
                }

                o = item.Owner.Instantiate(item, depth + 1);
                break;
            }

            default:
                Log.Error($"UI package {Name}: unknown child type '{type}'");
                return null;
        }

        if (o is null)
        {
            return null;
        }

        o.Name = Str(ch, "name") ?? o.Name;
        SetupCommon(o, ch);
        o.SetupFromJson(ch, this);
        if (o is GComponent comp and not GList)
        {
            SetupInstance(comp, ch);
        }

        return o;
    }

    private static void SetupCommon(GObject o, JsonElement e)
    {
        o.SetXY(Num(e, "x", 0), Num(e, "y", 0));
        if (e.TryGetProperty("width", out _) || e.TryGetProperty("height", out _))
        {
            o.SetSize(Num(e, "width", o.Width), Num(e, "height", o.Height));
        }

        if (Vec(e, "pivot") is { } pivot)
        {
            o.SetPivot(pivot.X, pivot.Y);
        }

        if (Vec(e, "scale") is { } scale)
        {
            o.SetScale(scale.X, scale.Y);
        }

        o.Rotation = Num(e, "rotation", 0);
        o.Alpha = Num(e, "alpha", 1);
        o.Visible = Bool(e, "visible", true);
        o.Touchable = Bool(e, "touchable", o.Touchable);
        o.Grayed = Bool(e, "grayed", false);
        o.SortingOrder = (int)Num(e, "sortingOrder", 0);
        o.Draggable = Bool(e, "draggable", false);
    }

    private static void SetupInstance(GComponent c, JsonElement e)
    {
        if (c is GButton b)
        {
            if (Str(e, "title") is { } title)
            {
                b.Title = title;
            }

            if (Str(e, "icon") is { } icon)
            {
                b.Icon = icon;
            }

            if (Col(e, "titleColor") is { } tc)
            {
                b.TitleColor = tc;
            }

            if (e.TryGetProperty("titleFontSize", out _))
            {
                b.TitleFontSize = Num(e, "titleFontSize", 36);
            }

            b.RelatedController = Str(e, "relatedController");
            b.RelatedPage = Str(e, "relatedPage");
        }
        else if (c is GProgressBar p)
        {
            p.Min = Num(e, "min", 0);
            p.Max = Num(e, "max", 100);
            p.Value = Num(e, "value", 0);
            p.AfterSetup();
        }

        if (e.TryGetProperty("pages", out JsonElement pages) && pages.ValueKind == JsonValueKind.Object)
        {
            foreach (JsonProperty prop in pages.EnumerateObject())
            {
                if (c.GetController(prop.Name) is { } ctrl && prop.Value.GetString() is { } page)
                {
                    ctrl.SelectedPage = page;
                }
            }
        }
    }

    private void SetupGears(GComponent owner, GObject o, JsonElement e)
    {
        if (!e.TryGetProperty("gears", out JsonElement gears))
        {
            return;
        }

        foreach (JsonElement g in gears.EnumerateArray())
        {
            string? cn = Str(g, "controller");
            Controller? ctrl = cn is null ? null : owner.GetController(cn);
            if (ctrl is null)
            {
                Log.Error($"UI package {Name}: gear of {o.Name} names a missing controller '{cn}'");
                continue;
            }

            string kind = Str(g, "type") ?? "display";
            Gear? made = null;
            if (kind == "display")
            {
                List<string> pages = [];
                if (g.TryGetProperty("pages", out JsonElement pe))
                {
                    foreach (JsonElement p in pe.EnumerateArray())
                    {
                        pages.Add(p.GetString() ?? string.Empty);
                    }
                }

                made = o.Gears.AddDisplay(ctrl, [.. pages]);
            }
            else if (g.TryGetProperty("values", out JsonElement values))
            {
                foreach (JsonProperty pv in values.EnumerateObject())
                {
                    JsonElement v = pv.Value;
                    made = kind switch
                    {
                        "xy" => o.Gears.SetXY(ctrl, pv.Name, VecOf(v)),
                        "color" => o.Gears.SetColor(ctrl, pv.Name, ParseColor(v.GetString())),
                        "text" => o.Gears.SetText(ctrl, pv.Name, v.GetString() ?? string.Empty),
                        "icon" => o.Gears.SetIcon(ctrl, pv.Name, v.GetString() ?? string.Empty),
                        "look" => o.Gears.SetLook(ctrl, pv.Name, VecOf(v).X, VecOf(v).Y),
                        _ => null,
                    };
                }
            }

            if (made is not null)
            {
                made.Tween = Bool(g, "tween", false);
                made.Duration = Num(g, "duration", 0.3f);
                made.Ease = ParseEase(Str(g, "ease"));
            }
        }
    }

    private void SetupRelations(GComponent owner, GObject o, JsonElement e)
    {
        if (!e.TryGetProperty("relations", out JsonElement rels))
        {
            return;
        }

        foreach (JsonElement r in rels.EnumerateArray())
        {
            string target = Str(r, "target") ?? string.Empty;
            GObject? t = target.Length == 0 ? owner : owner.GetChild(target);
            if (t is null)
            {
                Log.Error($"UI package {Name}: relation of {o.Name} names a missing target '{target}'");
                continue;
            }

            if (!r.TryGetProperty("types", out JsonElement types))
            {
                continue;
            }

            foreach (JsonElement ty in types.EnumerateArray())
            {
                RelationType? rt = ty.GetString() switch
                {
                    "width" => RelationType.Width,
                    "height" => RelationType.Height,
                    "size" => RelationType.Size,
                    "left" => RelationType.LeftLeft,
                    "right" => RelationType.RightRight,
                    "center" => RelationType.CenterCenter,
                    "top" => RelationType.TopTop,
                    "bottom" => RelationType.BottomBottom,
                    "middle" => RelationType.MiddleMiddle,
                    _ => null,
                };
                if (rt is { } v)
                {
                    o.AddRelation(t, v);
                }
            }
        }
    }

    private static Transition ReadTransition(GComponent owner, JsonElement te)
    {
        Transition t = new(owner, Str(te, "name") ?? "t")
        {
            AutoPlay = Bool(te, "autoPlay", false),
            AutoPlayTimes = (int)Num(te, "autoPlayTimes", 1),
        };
        if (te.TryGetProperty("items", out JsonElement items))
        {
            foreach (JsonElement ie in items.EnumerateArray())
            {
                TransitionItem item = new()
                {
                    Time = Num(ie, "time", 0),
                    Target = Str(ie, "target") ?? string.Empty,
                    Tween = Bool(ie, "tween", false),
                    Duration = Num(ie, "duration", 0),
                    Ease = ParseEase(Str(ie, "ease")),
                    ControllerName = Str(ie, "controller"),
                    Page = Str(ie, "page"),
                    Type = (Str(ie, "type") ?? "xy") switch
                    {
                        "xy" => TransitionActionType.XY,
                        "scale" => TransitionActionType.Scale,
                        "alpha" => TransitionActionType.Alpha,
                        "rotation" => TransitionActionType.Rotation,
                        "visible" => TransitionActionType.Visible,
                        "controller" => TransitionActionType.Controller,
                        string other => throw new FormatException($"transition {t.Name}: unknown type '{other}'"),
                    },
                };
                item.Start = ie.TryGetProperty("start", out JsonElement s) ? VecOf(s) : ie.TryGetProperty("value", out JsonElement v) ? VecOf(v) : default;
                item.End = ie.TryGetProperty("end", out JsonElement en) ? VecOf(en) : item.Start;
                t.AddItem(item);
            }
        }

        return t;
    }

    // --- JSON helpers ---------------------------------------------------------------------------------------

    internal static string? Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    internal static float Num(JsonElement e, string name, float def) =>
        e.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : def;

    internal static bool Bool(JsonElement e, string name, bool def) =>
        e.TryGetProperty(name, out JsonElement v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : def;

    internal static Vector2? Vec(JsonElement e, string name) => e.TryGetProperty(name, out JsonElement v) ? VecOf(v) : null;

    /// <summary>A number, a bool (1/0), or an array of one or two numbers.</summary>
    internal static Vector2 VecOf(JsonElement v)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.Number:
                return new Vector2(v.GetSingle(), 0);
            case JsonValueKind.True:
                return new Vector2(1, 0);
            case JsonValueKind.False:
                return Vector2.Zero;
            case JsonValueKind.Array:
            {
                float x = 0, y = 0;
                int i = 0;
                foreach (JsonElement n in v.EnumerateArray())
                {
                    if (i == 0)
                    {
                        x = n.GetSingle();
                    }
                    else if (i == 1)
                    {
                        y = n.GetSingle();
                    }

                    i++;
                }

                return new Vector2(x, i == 1 ? x : y);
            }

            default:
                throw new FormatException($"expected a number or [x, y], got {v.ValueKind}");
        }
    }

    internal static Color? Col(JsonElement e, string name) => Str(e, name) is { } s ? ParseColor(s) : null;

    internal static Color ParseColor(string? s) => Color.TryParseHtml(s, out Color c) ? c : Color.White;

    internal static Ease ParseEase(string? s) =>
        s is not null && Enum.TryParse(s, true, out Ease e) ? e : Ease.OutQuad;

    private static (int, int) PngSize(string file)
    {
        string? path = Resources.ResolveFile(file);
        if (path is null)
        {
            Log.Error($"UI image file not found: {file}");
            return (0, 0);
        }

        try
        {
            using FileStream fs = System.IO.File.OpenRead(path);
            Span<byte> h = stackalloc byte[24];
            if (fs.Read(h) == 24 && h[1] == 'P' && h[2] == 'N' && h[3] == 'G')
            {
                return ((h[16] << 24) | (h[17] << 16) | (h[18] << 8) | h[19], (h[20] << 24) | (h[21] << 16) | (h[22] << 8) | h[23]);
            }
        }
        catch (IOException e)
        {
            Log.Error($"UI image {file}: {e.Message}");
        }

        return (0, 0);
    }

    internal static string Invariant(float v) => v.ToString(CultureInfo.InvariantCulture);
}
