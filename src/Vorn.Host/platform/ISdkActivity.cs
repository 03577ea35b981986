/// <summary>
/// The platform SDK's side of the bridge: methods called by name with text and boolean arguments.
/// Answers come back later as text messages to the game scene's receiver.
/// </summary>
#pragma warning disable CA1050 // Beside SDKShell, in the global namespace.
public interface ISdkActivity
#pragma warning restore CA1050
{
    /// <summary>Calls a method without result. Throws when the call fails.</summary>
    void Call(string method, params object[] args);

    /// <summary>Calls a method with a boolean result. Throws when the call fails.</summary>
    bool CallBool(string method, params object[] args);
}
