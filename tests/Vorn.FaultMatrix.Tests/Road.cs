namespace Vorn.FaultMatrix.Tests;

/// <summary>
/// One way the client talks to the content server. The player's own boot takes the boot
/// configuration road; the matrix's script drives the remote bundle, the pack download and the log
/// upload; the resumable download is host code no script reaches, so the matrix's driver process
/// runs it through the host API.
/// </summary>
internal sealed record Road(string Key, string Title, string Path, bool ByDriver)
{
    /// <summary>Where the driver downloads the resumable file, under persistent data.</summary>
    public const string ResumableTarget = "Downloads/resumable.bin";

    public static readonly Road Boot = new("boot", "boot configuration", "/boot_config.json", ByDriver: false);
    public static readonly Road Bundle = new("bundle", "remote bundle", "/" + MatrixContent.AppPack + "remote/" + MatrixContent.RemoteBundle, ByDriver: false);
    public static readonly Road Pack = new("pack", "pack download", "/" + MatrixContent.AppPack + MatrixContent.PackedPack + ".pack", ByDriver: false);
    public static readonly Road Resumable = new("resumable", "resumable download", "/" + MatrixContent.ResumableFile, ByDriver: true);
    public static readonly Road Upload = new("upload", "log upload", "/api/search/log_error", ByDriver: false);

    public static IReadOnlyList<Road> All { get; } = [Boot, Bundle, Pack, Resumable, Upload];

    /// <summary>
    /// Each attempt of the resumable road is a two-byte probe, then the transfer, and a fault counts
    /// both: a fault of the body is given twice the uses there, so that as many transfers are hit.
    /// </summary>
    public int BodyFaultUses(int transfers) => ReferenceEquals(this, Resumable) ? transfers * 2 : transfers;
}
