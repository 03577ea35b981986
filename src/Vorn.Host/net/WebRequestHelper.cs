using System.Text;

#pragma warning disable CA1050 // The scripts know this class by its bare name.
/// <summary>HTTP header values for scripts and the log upload.</summary>
/// <remarks>Instances exist only because the scripts may construct one; every member is static.</remarks>
public sealed class WebRequestHelper
{
    /// <summary>The value of a basic authorisation header: "Basic " + Base64 of the ISO-8859-1 bytes of "user:password".</summary>
    public static string HttpBasicAuth(string username, string password) =>
        "Basic " + Convert.ToBase64String(Encoding.Latin1.GetBytes(username + ":" + password));
}
#pragma warning restore CA1050
