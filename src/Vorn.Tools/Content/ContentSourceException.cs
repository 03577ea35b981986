namespace Vorn.Tools.Content;

/// <summary>A fault of the content source (or of the output folder): one line that says what to fix.</summary>
public sealed class ContentSourceException(string message) : Exception(message);
