namespace Streaming;

/// <summary>Documents the keys of "pa.json"; the file itself is read through <see cref="BootConfig"/>.</summary>
public sealed class PlatformArg
{
    public int agent_id;
    public string agent_flag = "";
    public string source = "";
}
