namespace Vorn.UI;

/// <summary>What kind of object the package wants back for a resource file.</summary>
public enum UIResourceType
{
    /// <summary>The package description: bytes (byte[]) or text (string).</summary>
    Description,

    /// <summary>A texture atlas, in whatever form the host draws.</summary>
    Texture,

    Sound,

    /// <summary>Any other file, usually its bytes.</summary>
    Bytes,
}

/// <summary>What the package does with a loaded resource when it lets it go.</summary>
public enum DestroyMethod
{
    /// <summary>The package owns the resource and disposes it (when it is disposable).</summary>
    Dispose,

    /// <summary>The resource belongs to the host; the package only forgets it.</summary>
    None,
}

/// <summary>
/// The host's answer to "give me this resource file": the asset path is
/// <paramref name="fileName"/> + <paramref name="extension"/>. Return null while it is not
/// available yet; the package asks again the next time it needs the file, so a host may load it
/// asynchronously and simply answer later. Set <paramref name="destroyMethod"/> to
/// <see cref="DestroyMethod.None"/> when the host keeps ownership.
/// </summary>
public delegate object? UIResourceLoader(string fileName, string extension, UIResourceType type, ref DestroyMethod destroyMethod);
