using Xunit;

namespace Vorn.Host.Tests.LuaHost;

/// <summary>
/// Tests that open pack files run alone: other tests count the process's open pack handles
/// (AssetManagerNative.OpenCount), which a pack opened in parallel would change under them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ScriptPackCollection
{
    public const string Name = "Script packs";
}
