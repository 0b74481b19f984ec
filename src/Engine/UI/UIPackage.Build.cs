/*
 * Turns package items into live objects. Instantiate makes an image or a component, BuildComponent
 * fills a component from its item's JSON, and CreateChild goes back through Instantiate, one level
 * deeper, when a child refers to another item. Settings come in two layers: the item's own
 * definition first, then what the parent's JSON says about this one instance, so the instance
 * wins. An object that cannot be made is logged and answered with null, and the parent is built
 * without it.
 */
using System.Text.Json;

namespace SteadyHaul.Engine.UI;

// Making objects from package items: components with their children, and the properties every child has.
public sealed partial class UIPackage
{
    private GObject? Instantiate(PackageItem item, int depth)
    {
        // Depth grows by one per nested item, so an item that contains itself, directly or through
        // others, ends here instead of overflowing the stack. Depth 16 is still built; 17 is
        // refused, and CreateChildren leaves that child out.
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
                // The class must be settled before building, because SetupExtension and
                // SetupInstance test for it; an unknown or missing extension gives a plain
                // component.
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

    /// <summary>
    /// The order of steps matters: controllers must exist before gears look them up, and children
    /// before gears, relations and the extension use them.
    /// </summary>
    private void BuildComponent(GComponent c, JsonElement e, int depth)
    {
        c.SetSize(Num(e, "width", 100), Num(e, "height", 100));
        if (Vec(e, "pivot") is { } pivot)
        {
            c.SetPivot(pivot.X, pivot.Y);
        }

        // The object's current value serves as the default, so whatever its class starts with
        // holds unless the JSON says otherwise.
        c.Opaque = Bool(e, "opaque", c.Opaque);
        c.Clip = Bool(e, "clip", c.Clip);
        ReadControllers(c, e);
        List<(GObject Obj, JsonElement Json)> made = CreateChildren(c, e, depth);

        // Gears and relations can name any controller or sibling, so they come after all children.
        foreach (var (o, ch) in made)
        {
            SetupGears(c, o, ch);
            SetupRelations(c, o, ch);
        }

        // The starting pages were chosen before any child or gear existed, so each controller is
        // applied once the gears are in place.
        foreach (Controller ctrl in c.ControllersList)
        {
            ctrl.Apply();
        }

        SetupExtension(c, e);
        ReadTransitions(c, e);
    }

    private static void ReadControllers(GComponent c, JsonElement e)
    {
        if (!e.TryGetProperty("controllers", out JsonElement ctrls))
        {
            return;
        }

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

            // Keeps the index within the pages: with 3 pages, a selected 5 becomes 2. Without the
            // inner Max, a controller with no pages would give an upper bound of -1 and Clamp
            // would throw.
            ctrl.SetIndexSilently(Math.Clamp((int)Num(ce, "selected", 0), 0, Math.Max(0, ctrl.PageCount - 1)));
            c.AddController(ctrl);
        }
    }

    /// <summary>Adds the children a component's JSON lists (a child that cannot be made is left out) and answers them with their JSON.</summary>
    private List<(GObject Obj, JsonElement Json)> CreateChildren(GComponent c, JsonElement e, int depth)
    {
        // Object and JSON are kept as pairs because skipped children would put a lookup by
        // position out of step with the JSON array.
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

        return made;
    }

    /// <summary>The settings of the component's extension (button, progress bar), once its children exist.</summary>
    private static void SetupExtension(GComponent c, JsonElement e)
    {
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
    }
    /// <summary>
    /// Makes one child in three passes: the object by type, then the properties shared by all
    /// kinds, then those of its own kind. A missing type counts as a graph.
    /// </summary>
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
                // A src starting with the url prefix is looked up by url, any other as an item of
                // this package.
                PackageItem? item = src is null ? null
                    : src.StartsWith(UrlPrefix, StringComparison.Ordinal) ? GetItemByURL(src) : GetItem(src);
                if (item is null)
                {
                    Log.Error($"UI package {Name}: child {Str(ch, "name")} names a missing item '{src}'");
                    return null;
                }

                // The item's own package builds it, so that plain src names inside it are looked
                // up there and not in this package.
                o = item.Owner.Instantiate(item, depth + 1);
                break;
            }

            default:
                Log.Error($"UI package {Name}: unknown child type '{type}'");
                return null;
        }

        // Instantiate has already logged the reason.
        if (o is null)
        {
            return null;
        }

        // Without a name in the JSON, an object made from an item keeps the item's name.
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
        // With neither given, the size from the item or class stays. With one given, the other
        // keeps its current value: a 64 by 32 image with only width 128 is set to 128 by 32.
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

        // Rotation, alpha, visibility, greying, order and dragging return to fixed defaults when
        // absent; only touchable keeps the object's own value.
        o.Rotation = Num(e, "rotation", 0);
        o.Alpha = Num(e, "alpha", 1);
        o.Visible = Bool(e, "visible", true);
        o.Touchable = Bool(e, "touchable", o.Touchable);
        o.Grayed = Bool(e, "grayed", false);
        o.SortingOrder = (int)Num(e, "sortingOrder", 0);
        o.Draggable = Bool(e, "draggable", false);
    }

    /// <summary>
    /// Applies what the parent sets on this one instance, after the component has been fully built
    /// from its item.
    /// </summary>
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

            // The check leaves the button's own font size alone when the property is absent; 36 is
            // used only if it is present but not a number.
            if (e.TryGetProperty("titleFontSize", out _))
            {
                b.TitleFontSize = Num(e, "titleFontSize", 36);
            }

            // Assigned even when absent, which leaves both null.
            b.RelatedController = Str(e, "relatedController");
            b.RelatedPage = Str(e, "relatedPage");
        }
        else if (c is GProgressBar p)
        {
            // The range and value are all set before AfterSetup runs.
            p.Min = Num(e, "min", 0);
            p.Max = Num(e, "max", 100);
            p.Value = Num(e, "value", 0);
            p.AfterSetup();
        }

        // Maps controller names to page names, for example {"state": "on"}, replacing the page the
        // item's own JSON selected. Names of unknown controllers are skipped.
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
}
