namespace Vorn.UI;

/// <summary>What a package item is; decides which resource files it brings along.</summary>
public enum PackageItemType
{
    Image,
    MovieClip,
    Sound,
    Atlas,
    Misc,
    Font,
    Component,
}
