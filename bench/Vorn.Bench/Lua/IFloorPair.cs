namespace Vorn.Bench.Lua;

/// <summary>
/// A benchmark of one path with two sides: ours and a hand-written floor doing the same work. The
/// goals run times the sides by this, a loop of <c>times</c> runs each, so no call per run is added.
/// </summary>
public interface IFloorPair
{
    void Setup();

    void Cleanup();

    void RunOurs(int times);

    void RunFloor(int times);
}
