/*
 * Holds a build's version numbers and labels, and lets EnvManager keep the installed record
 * unchanged while a second one, made by Copy, takes a new assetVersion.
 */
using System.Globalization;
using System.Text;

namespace Streaming;

/// <summary>The version record; also the layout of "Version.json" (keys are the field names).</summary>
public sealed class Version
{
    private static readonly CompositeFormat TEXT_TEMPLATE = CompositeFormat.Parse(
        "{0}.{1}.{2}\r\n" +
        "            branch={3}\r\n" +
        "            buildTarget={4}\r\n" +
        "            worldLine={5}\r\n" +
        "            buildType={6}\r\n" +
        "            appGit={7}\r\n" +
        "            assetGit={8}\r\n" +
        "            minAppVersion={9}\r\n" +
        "        ");

    public int bigVersion;
    public int assetVersion;
    public string assetGit = "";
    public int appVersion;
    public string appGit = "";
    public string branch = "";
    public string buildTarget = "";
    public string worldLine = "";
    public string buildType = "";
    public int minAppVersion;

    /// <summary>
    /// A shallow clone is enough because the fields are integers and immutable strings, so
    /// assigning one in the copy leaves the source alone.
    /// </summary>
    public Version Copy() => (Version)MemberwiseClone();

    /// <summary>
    /// The app number comes before the asset number: bigVersion 1, appVersion 2 and assetVersion 3
    /// begin the text with "1.2.3".
    /// </summary>
    public override string ToString() => string.Format(CultureInfo.InvariantCulture, TEXT_TEMPLATE,
        bigVersion, appVersion, assetVersion, branch, buildTarget, worldLine, buildType, appGit, assetGit, minAppVersion);
}
