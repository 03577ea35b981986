namespace Vorn.Engine;

/// <summary>Code that builds a scene's objects, registered per build index.</summary>
public delegate void SceneBuilder(World world);

public sealed record SceneDefinition(int BuildIndex, string Name, SceneBuilder Build);

/// <summary>Completes at the end of the frame in which the scene was built.</summary>
public sealed class SceneLoadOperation(int buildIndex) : AsyncOperation
{
    public int BuildIndex { get; } = buildIndex;

    internal void Finish() => Complete();
}
