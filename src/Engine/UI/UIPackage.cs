/*
 * Keeps a program-wide registry of UI packages by name, each holding an open JSON document and a
 * dictionary of its items. AddPackage reads a resource and hands its text to AddPackageFromJson,
 * which checks it, builds the items and registers the result. Creating an object goes from a url
 * or a package name to an item and ends in the instance method CreateObject, which logs the
 * expected failures and answers null. Names are matched by exact case. A package has to be loaded
 * before its items can be found, and removing it disposes its document.
 */
using System.Text.Json;

namespace SteadyHaul.Engine.UI;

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
    /// <summary>
    /// Has to stay open while the package is in use, because each item is given a JsonElement that
    /// reads from this document and throws once it is disposed.
    /// </summary>
    private readonly JsonDocument _doc;

    static UIPackage()
    {
        Runtime.RegisterReset(() =>
        {
            // The documents are disposed before Clear, which drops the registry's references to
            // them.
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
        // The last path segment alone names the package: "UI/Base" and "Extra/Base" are both
        // "Base", so whichever is loaded first is also returned for the other.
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

        // The kind is tested first because TryGetProperty throws on a root that is not an object.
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
                // One missing side is enough to take both from the file: with a width of 64 and no
                // height, the 64 is overwritten as well. An image without a file keeps the numbers
                // from the JSON.
                if ((item.Width == 0 || item.Height == 0) && item.File is not null)
                {
                    (item.Width, item.Height) = PngSize(item.File);
                }

                item.Texture = new NTexture(item.File, item.Width, item.Height);
            }

            // Of two items with the same name the first stays, and the second is logged and
            // dropped.
            if (!pkg._items.TryAdd(itemName, item))
            {
                Log.Error($"UI package {name}: item {itemName} twice");
            }
        }

        // Registered after the whole item list is read, so an exception above leaves the registry
        // as it was. An entry of the same name is replaced here, whereas AddPackage returns the
        // loaded one.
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

        // JsonElement accessors throw InvalidOperationException on a value of the wrong kind, and
        // ReadTransition throws FormatException on an unknown type. These bad-data failures cost
        // the caller this one object; exceptions of other types pass through.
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
}
