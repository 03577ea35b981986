using Vorn.Engine;

namespace Vorn.Host.Log;

/// <summary>
/// Where the in-house log route uploads to and with which basic-authorisation account. Read from the
/// environment (VORN_LOG_INHOUSE_URL, VORN_LOG_INHOUSE_USER, VORN_LOG_INHOUSE_PASSWORD), each falling
/// back to the settings file persistent data + "/log_upload.json" (keys "in_house_url",
/// "in_house_user", "in_house_password"). Nothing is built in: without them the route reports failure.
/// </summary>
public sealed class InHouseLogSettings
{
    public const string UrlVariable = "VORN_LOG_INHOUSE_URL";
    public const string UserVariable = "VORN_LOG_INHOUSE_USER";
    public const string PasswordVariable = "VORN_LOG_INHOUSE_PASSWORD";
    public const string SettingsFileName = "log_upload.json";

    private InHouseLogSettings(string baseUrl, string userName, string password)
    {
        BaseUrl = baseUrl.EndsWith('/') ? baseUrl : baseUrl + "/";
        UserName = userName;
        Password = password;
    }

    /// <summary>Scheme, host, port and a path prefix (such as ".../client/logs/"), ending in "/".</summary>
    public string BaseUrl { get; }

    public string UserName { get; }

    public string Password { get; }

    /// <summary>The settings, or null with what is missing in <paramref name="problem"/>.</summary>
    public static InHouseLogSettings? Load(string persistentDataPath, out string problem)
    {
        var file = JsonFields.Empty;
        var path = Path.Combine(persistentDataPath, SettingsFileName);
        if (File.Exists(path) && !JsonFields.TryParse(File.ReadAllText(path), out file))
        {
            problem = "the settings file " + path + " is not a JSON object";
            return null;
        }
        var url = Read(UrlVariable, file, "in_house_url");
        var user = Read(UserVariable, file, "in_house_user");
        var password = Read(PasswordVariable, file, "in_house_password");
        var missing = new List<string>();
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            missing.Add(UrlVariable + " (an http or https address)");
        if (user.Length == 0)
            missing.Add(UserVariable);
        if (password.Length == 0)
            missing.Add(PasswordVariable);
        if (missing.Count > 0)
        {
            problem = "set " + string.Join(", ", missing) + " in the environment or in " + path;
            return null;
        }
        problem = "";
        return new InHouseLogSettings(url, user, password);
    }

    /// <summary>For log lines: the password never appears.</summary>
    public override string ToString() => BaseUrl + " as " + UserName;

    private static string Read(string variable, JsonFields file, string key)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        return string.IsNullOrEmpty(value) ? file[key] : value;
    }
}
