/*
 * Copies the settings that belong to one kind of UI object from a JSON element onto an object that
 * already exists. An absent key gives the object's current value or a fixed default, and an
 * unknown word for a mode falls to a default case instead of raising an error. Graphs and texts
 * read the object's own size, so it has to be set before these methods run. Images and loaders
 * share one tint and fill step. The factory at the end holds a single loader creator for the whole
 * program, which the package reset clears.
 */
using System.Numerics;
using System.Text.Json;

namespace SteadyHaul.Engine.UI;

// Per-kind properties of package children.
public sealed partial class UIPackage
{
    internal static void SetupComponent(GComponent c, JsonElement e, UIPackage package)
    {
        c.Opaque = Bool(e, "opaque", c.Opaque);
        c.Clip = Bool(e, "clip", c.Clip);
    }

    internal static void SetupGraph(GGraph g, JsonElement e)
    {
        // The shape is built from the size the object has now. A "shape" that is absent or unknown
        // draws nothing, though the two flags at the end are still applied.
        float w = g.Width, h = g.Height;
        Color fill = Col(e, "fill") ?? Color.White;
        Color line = Col(e, "lineColor") ?? Color.Black;
        float lineSize = Num(e, "lineSize", 0);
        switch (Str(e, "shape") ?? "none")
        {
            case "rect":
                g.DrawRect(w, h, lineSize, line, fill);
                break;
            case "roundRect":
                g.DrawRoundRect(w, h, fill, Num(e, "radius", 16), lineSize, line);
                break;
            case "ellipse":
                g.DrawEllipse(w, h, fill, lineSize, line);
                break;
            case "regularPolygon":
                g.DrawRegularPolygon(w, h, (int)Num(e, "sides", 6), fill, lineSize, line);
                break;
            case "star":
                g.DrawStar(w, h, (int)Num(e, "points", 5), Num(e, "innerRatio", 0.45f), fill, lineSize, line);
                break;
            case "polygon":
            {
                List<Vector2> pts = [];
                // For a polygon "points" is an array of vectors, while for a star the same key is
                // a number. Without the key the polygon is drawn from an empty array.
                if (e.TryGetProperty("points", out JsonElement pe))
                {
                    foreach (JsonElement p in pe.EnumerateArray())
                    {
                        pts.Add(VecOf(p));
                    }
                }

                g.DrawPolygon(w, h, pts.ToArray(), fill, lineSize, line);
                break;
            }
        }

        g.Touchable = Bool(e, "touchable", g.Touchable);
        g.CoverScreen = Bool(e, "coverScreen", g.CoverScreen);
    }

    internal static void SetupImage(GImage img, JsonElement e, UIPackage package)
    {
        if (Str(e, "src") is { } src)
        {
            // A source with the prefix may name an item of another loaded package, while a bare
            // name is searched in this package alone. A null item and an item of another type both
            // fail the test below, and the texture then stays as it was.
            PackageItem? item = src.StartsWith(UrlPrefix, StringComparison.Ordinal) ? GetItemByURL(src) : package.GetItem(src);
            if (item?.Type == PackageItemType.Image)
            {
                img.Texture = item.Texture;
                if (!e.TryGetProperty("width", out _))
                {
                    img.SetSize(item.Width, item.Height);
                }
            }
            else
            {
                Log.Error($"UI package {package.Name}: image {img.Name} names a missing image '{src}'");
            }
        }

        SetupPicture(img, e);
    }

    internal static void SetupText(GTextField t, JsonElement e)
    {
        // The size mode first: a text that follows its content must not resize itself while being set up.
        float w = t.Width, h = t.Height;
        t.AutoSize = AutoSizeType.None;
        t.Font = Str(e, "font");
        t.FontSize = Num(e, "fontSize", t.FontSize);
        t.Color = Col(e, "color") ?? t.Color;
        t.Align = (Str(e, "align") ?? "left") switch
        {
            "center" => AlignType.Center,
            "right" => AlignType.Right,
            _ => AlignType.Left,
        };
        t.VerticalAlign = (Str(e, "valign") ?? "top") switch
        {
            "middle" => VertAlignType.Middle,
            "bottom" => VertAlignType.Bottom,
            _ => VertAlignType.Top,
        };
        t.SingleLine = Bool(e, "singleLine", t.SingleLine);
        t.OutlineSize = Num(e, "outline", 0);
        t.OutlineColor = Col(e, "outlineColor") ?? Color.Black;
        t.UbbEnabled = Bool(e, "ubb", t.UbbEnabled);
        // The size captured on entry goes back before the text is set, so the modes chosen below
        // start from the size the package gave.
        t.SetSize(w, h);
        t.Text = Str(e, "text") ?? string.Empty;
        // An input keeps a fixed size unless told otherwise and a plain text follows its content,
        // but an unknown word means Both for either.
        t.AutoSize = (Str(e, "autoSize") ?? (t is GTextInput ? "none" : "both")) switch
        {
            "none" => AutoSizeType.None,
            "height" => AutoSizeType.Height,
            "shrink" => AutoSizeType.Shrink,
            _ => AutoSizeType.Both,
        };
    }

    internal static void SetupInput(GTextInput t, JsonElement e)
    {
        t.PromptText = Str(e, "prompt") ?? string.Empty;
        t.MaxLength = (int)Num(e, "maxLength", 0);
        t.DisplayAsPassword = Bool(e, "password", false);
        t.Restrict = Str(e, "restrict") ?? string.Empty;
    }

    internal static void SetupLoader(GLoader l, JsonElement e)
    {
        // Here "fill" chooses how the content is scaled, unlike a graph's "fill", which is a
        // colour, and "fillMethod", which SetupPicture reads.
        l.Fill = (Str(e, "fill") ?? "scale") switch
        {
            "none" => FillType.None,
            "scaleFree" => FillType.ScaleFree,
            "scaleNoBorder" => FillType.ScaleNoBorder,
            _ => FillType.Scale,
        };
        SetupPicture(l, e);
        if (Str(e, "url") is { } url)
        {
            l.Url = url;
        }
    }

    internal static void SetupList(GList list, JsonElement e, UIPackage package)
    {
        list.DefaultItem = Str(e, "item") is { } item && !item.StartsWith(UrlPrefix, StringComparison.Ordinal)
            ? GetItemURL(package.Name, item)
            : Str(e, "item");
        list.ColumnGap = Num(e, "columnGap", 0);
        list.LineGap = Num(e, "lineGap", 0);
        list.ColumnCount = (int)Num(e, "columnCount", 0);
        list.LineCount = (int)Num(e, "lineCount", 0);
        list.SelectionMode = Str(e, "selectionMode") == "none" ? ListSelectionMode.None : ListSelectionMode.Single;
        list.Clip = Bool(e, "clip", true);
        list.Layout = (Str(e, "layout") ?? "column") switch
        {
            "row" => ListLayoutType.SingleRow,
            "flowH" => ListLayoutType.FlowHorizontal,
            "flowV" => ListLayoutType.FlowVertical,
            "pagination" => ListLayoutType.Pagination,
            _ => ListLayoutType.SingleColumn,
        };
        int n = (int)Num(e, "numItems", 0);
        if (n > 0)
        {
            // Set after the default item and the layout, so the items are made with both in place.
            // Zero or less leaves the list's count untouched.
            list.NumItems = n;
        }
    }

    // The tint and fill shared by images and loaders.
    private static void SetupPicture(GPicture p, JsonElement e)
    {
        p.Color = Col(e, "color") ?? Color.White;
        p.FillMethod = ParseFill(Str(e, "fillMethod"));
        p.FillOrigin = (int)Num(e, "fillOrigin", 0);
        p.FillAmount = Num(e, "fillAmount", 1);
    }

    private static FillMethod ParseFill(string? s) => s switch
    {
        "horizontal" => FillMethod.Horizontal,
        "vertical" => FillMethod.Vertical,
        "radial360" => FillMethod.Radial360,
        _ => FillMethod.None,
    };
}

/// <summary>Makes the toolkit's objects; a game can replace the loader class.</summary>
public static class UIObjectFactory
{
    private static Func<GLoader>? _loaderCreator;

    /// <summary>Every loader of every package is made by <paramref name="creator"/> from now on.</summary>
    public static void SetLoaderExtension(Func<GLoader> creator) => _loaderCreator = creator;

    /// <summary>
    /// The creator is asked at each call, so a change affects later loaders and leaves existing
    /// ones alone. Without a creator, or when it returns null, a plain GLoader is made.
    /// </summary>
    public static GLoader NewLoader() => _loaderCreator?.Invoke() ?? new GLoader();

    internal static void Reset() => _loaderCreator = null;
}
