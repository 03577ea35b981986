using Vorn.Engine;

namespace Vorn.Audio;

/// <summary>
/// Reference-counted bank loads by name through the engine's search paths, for callers that post a
/// bank's events right after loading it: a load waits until the bank is in (its decoding still runs
/// on a worker). Each refusal and each failure is one log line: a failed read or decode is the
/// engine's line, a refused name or an unload beyond the loads is this one's.
/// </summary>
public sealed class SceneBanks
{
    /// <summary>How long a load may keep the main thread waiting; a bank still loading then finishes in the background.</summary>
    public static readonly TimeSpan LoadWait = TimeSpan.FromSeconds(10);

    private readonly SceneAudio _audio;

    internal SceneBanks(SceneAudio audio) => _audio = audio;

    /// <summary>Takes a hold on a sound bank and waits until it is loaded; the answer is how the load ended.</summary>
    public AudioResult Load(string name)
    {
        var result = _audio.Engine.LoadBank(name);
        if (result != AudioResult.Success)
            return Refused(Named(name), "not loaded", result);
        return Wait(name);
    }

    /// <summary>Releases one hold taken by <see cref="Load"/>; the last one unloads the bank.</summary>
    public AudioResult Unload(string name) => Refused(Named(name), "not unloaded", _audio.Engine.UnloadBank(name));

    /// <summary>Loads the initialisation bank (the engine logs a failure); <paramref name="reset"/> first unloads every bank.</summary>
    public AudioResult LoadInit(bool reset) => _audio.Engine.LoadInitBank(reset);

    public AudioResult UnloadInit() => Refused("the initialisation bank", "not unloaded", _audio.Engine.UnloadInitBank());

    private AudioResult Wait(string name)
    {
        var result = _audio.Engine.WaitForBank(name, LoadWait);
        // The load goes on and finishes in a later frame.
        if (result == AudioResult.InvalidState)
            _audio.Log(LogLevel.Warning, Named(name) + " is still loading after " + LoadWait.TotalSeconds + " s; its events play once it has loaded");
        return result;
    }

    private static string Named(string name) => "bank '" + name + "'";

    /// <summary>Logs a refusal the engine does not log itself; passes the result on.</summary>
    private AudioResult Refused(string bank, string what, AudioResult result)
    {
        var reason = result switch
        {
            AudioResult.InvalidParameter => "the name is empty or not a bank name",
            AudioResult.PathRefused => "the name leads outside the bank folders",
            AudioResult.InitBankNotLoaded => "the initialisation bank is not loaded; load it first",
            AudioResult.BankNotLoaded => "it is not loaded (each unload needs a load before it)",
            _ => null,
        };
        if (reason is not null)
            _audio.Log(result == AudioResult.BankNotLoaded ? LogLevel.Warning : LogLevel.Error, bank + " " + what + ": " + reason + " (" + result + ")");
        return result;
    }
}
