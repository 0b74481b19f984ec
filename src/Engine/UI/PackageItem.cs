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
