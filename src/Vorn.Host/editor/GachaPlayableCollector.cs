using Vorn.Engine;

namespace Gacha;

/// <summary>Holds the gacha scene's two timelines for the scripts: the idle loop and the bloom.</summary>
public sealed class GachaPlayableCollector : Behaviour
{
    public TimelineAsset? Idle;

    public TimelineAsset? Bloom;
}
