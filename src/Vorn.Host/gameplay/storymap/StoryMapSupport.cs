using System.Numerics;

namespace StoryMap;

/// <summary>What the story map's classes share: the tag of their log lines ("[StoryMap] …") and their value checks.</summary>
internal static class StoryMapSupport
{
    public const string Tag = "StoryMap";

    public static void Warn(string message) => Core.Log.Warning(Tag, message);

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
