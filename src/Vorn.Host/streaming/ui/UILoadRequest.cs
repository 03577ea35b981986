#pragma warning disable CA1050 // The scripts know this class by its bare name.

public static partial class UIAssetManager
{
    /// <summary>The files one load holds, from <see cref="Load"/> until <see cref="Unload"/>.</summary>
    public sealed class UILoadRequest
    {
        /// <summary>A flag the scripts keep on the request; loading and unloading both reset it.</summary>
        public bool IsUnload { get; set; }

        /// <summary>Called once every file has arrived; cleared by <see cref="Unload"/>.</summary>
        public Action? OnFinished { get; set; }

        /// <summary>The asset paths in the order they were loaded (a path listed twice appears twice).</summary>
        public List<string> AssetPaths { get; } = [];
    }
}
