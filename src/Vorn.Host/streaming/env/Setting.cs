using Vorn.Engine;

namespace Streaming;

public enum StreammingMode
{
    Editor = 0,
    App = 1,
}

/// <summary>
/// The streaming settings record. It lives among the world's built-in resources under
/// <see cref="RESOURCE_NAME"/>; the player (or a test) may register its own, otherwise a default
/// record is registered on first load, so every reader shares one instance.
/// </summary>
public sealed class Setting
{
    public const string RESOURCE_NAME = "StreamingSetting";

    public StreammingMode Mode = StreammingMode.App;

    /// <summary>The content root; written at the end of the environment's initialisation.</summary>
    public string RemoteUrl = "";

    /// <summary>
    /// Seconds without a byte sent or received before a transfer of the streaming system (the boot
    /// configuration, a download, a remote bundle) counts as a failed attempt.
    /// </summary>
    public double IdleTimeout = WebRequest.DefaultIdleTimeoutSeconds;

    /// <summary>Seconds before the first retry of an unlimited retry loop; doubles per failure.</summary>
    public double RetryDelayBase = 0.5;

    /// <summary>The longest pause between two retries, in seconds.</summary>
    public double RetryDelayMax = 10;

    /// <summary>
    /// The share of each pause that is taken off at random (0 to 1): a pause lasts between
    /// (1 − RetryJitter) and 1 times its nominal length, so clients that failed together do not retry together.
    /// </summary>
    public double RetryJitter = 0.5;

    /// <summary>
    /// Seconds between two log lines of one failing retry loop: its first failure is logged, later
    /// ones are folded into a summary line at most this often; 0 logs every failure.
    /// </summary>
    public double RetryLogInterval = 5;

    /// <summary>Wall-clock seconds a request's WaitForCompletion waits before it gives up with an error.</summary>
    public double WaitForCompletionTimeout = 30;

    public static Setting Load(BuiltinResources resources)
    {
        var setting = resources.Load<Setting>(RESOURCE_NAME);
        if (setting is null)
        {
            setting = new Setting();
            resources.Register(RESOURCE_NAME, setting);
        }
        return setting;
    }
}
