using System.Collections.Concurrent;

namespace Vorn.Audio;

/// <summary>Whether <see cref="AudioEngine.PrepareBank(BankPreparation, string)"/> takes or releases a hold on a bank.</summary>
public enum BankPreparation
{
    Load = 0,
    Unload = 1,
}

public sealed partial class AudioEngine
{
    private readonly BankPaths _paths;
    private readonly Dictionary<uint, BankEntry> _banks = [];
    private readonly Dictionary<uint, (EventDefinition Event, SoundBank Bank)> _events = [];
    private readonly ConcurrentQueue<BankLoad> _finishedLoads = new();
    private readonly Queue<(Action<AudioResult> Callback, AudioResult Result)> _bankCallbacks = new();
    private InitDefinitions _init = InitDefinitions.None;

    /// <summary>Adds a folder to search for banks; the folder added last is searched first, the installed content last.</summary>
    public AudioResult AddBasePath(string path) => _terminated ? AudioResult.NotInitialized : _paths.Add(path);

    /// <summary>The language whose folder is searched first in each search path ("" for none).</summary>
    public AudioResult SetCurrentLanguage(string language) => _terminated ? AudioResult.NotInitialized : _paths.SetLanguage(language);

    /// <summary>
    /// Loads the initialisation bank (switch groups, state groups, parameters) at once on this thread;
    /// it holds no sound, so there is nothing to decode. Already loaded: nothing happens, unless
    /// <paramref name="clearBanks"/>, which first unloads every bank and stops every sound.
    /// </summary>
    public AudioResult LoadInitBank(bool clearBanks)
    {
        if (_terminated)
            return AudioResult.NotInitialized;
        if (clearBanks)
        {
            ClearBanks();
            _init = InitDefinitions.None;
        }
        else if (_init != InitDefinitions.None)
        {
            return AudioResult.Success;
        }
        var name = _settings.InitBankName;
        var result = BankPaths.Locate(_paths.Snapshot(), _paths.Language, name, out var path, out var error);
        SoundBank? bank = null;
        if (result == AudioResult.Success)
            result = SoundBankReader.ReadFile(path, out bank, out error);
        if (result == AudioResult.Success && !bank!.IsInit)
        {
            result = AudioResult.InvalidParameter;
            error = path + " is a sound bank, not an initialisation bank";
        }
        if (result != AudioResult.Success)
        {
            Log(AudioLogLevel.Error, "initialisation bank '" + name + "' not loaded: " + error + " (" + result + ")");
            return result;
        }
        UseInit(new InitDefinitions(bank!));
        return AudioResult.Success;
    }

    /// <summary>Unloads the initialisation bank; refused while sound banks are loaded or loading.</summary>
    public AudioResult UnloadInitBank()
    {
        if (_terminated)
            return AudioResult.NotInitialized;
        if (_init == InitDefinitions.None)
            return AudioResult.BankNotLoaded;
        if (_banks.Count > 0)
        {
            Log(AudioLogLevel.Warning, "the initialisation bank stays loaded: unload the " + _banks.Count + " sound bank(s) first");
            return AudioResult.InvalidState;
        }
        UseInit(InitDefinitions.None);
        return AudioResult.Success;
    }

    /// <summary>
    /// Takes a hold on a sound bank. The first hold starts reading and decoding it on a worker; the
    /// bank is usable once <paramref name="loaded"/> is called (from <see cref="DeliverCallbacks"/>) with
    /// success. Every further load just counts, and each needs its <see cref="UnloadBank"/>.
    /// </summary>
    public AudioResult LoadBank(string name, Action<AudioResult>? loaded = null) => Hold(name, prepare: false, loaded);

    /// <summary>Releases one hold taken by <see cref="LoadBank"/>; the last hold unloads the bank and stops its sounds.</summary>
    public AudioResult UnloadBank(string name)
    {
        if (_terminated)
            return AudioResult.NotInitialized;
        if (name is null)
            return AudioResult.InvalidParameter;
        return Release(AudioIds.FromName(name), prepare: false);
    }

    /// <summary>
    /// Prepares a bank (takes a hold of its own, counted apart from <see cref="LoadBank"/>'s) or
    /// releases a preparation. Banks are always loaded whole: structure and media.
    /// </summary>
    public AudioResult PrepareBank(BankPreparation preparation, string name)
    {
        if (_terminated)
            return AudioResult.NotInitialized;
        if (name is null)
            return AudioResult.InvalidParameter;
        return preparation switch
        {
            BankPreparation.Load => Hold(name, prepare: true, null),
            BankPreparation.Unload => Release(AudioIds.FromName(name), prepare: true),
            _ => AudioResult.InvalidParameter,
        };
    }

    /// <summary>The same by the bank's id; a bank is found by id only while it is held.</summary>
    public AudioResult PrepareBank(BankPreparation preparation, uint bankId)
    {
        if (_terminated)
            return AudioResult.NotInitialized;
        if (!_banks.TryGetValue(bankId, out var entry))
            return preparation is BankPreparation.Load or BankPreparation.Unload ? AudioResult.BankNotLoaded : AudioResult.InvalidParameter;
        return PrepareBank(preparation, entry.Name);
    }

    /// <summary>
    /// Waits on this thread, at most <paramref name="timeout"/>, until a held bank has finished loading,
    /// then takes in the finished loads as <see cref="DeliverCallbacks"/> does (the bank's events, then
    /// the load callbacks). For callers that post a bank's events right after loading it. Answers
    /// success once the bank is loaded, the load's failure code, <see cref="AudioResult.BankNotLoaded"/>
    /// when the bank is not held, or <see cref="AudioResult.InvalidState"/> when it is still loading
    /// at the time-out (the load goes on).
    /// </summary>
    public AudioResult WaitForBank(string name, TimeSpan timeout)
    {
        if (_terminated)
            return AudioResult.NotInitialized;
        if (name is null)
            return AudioResult.InvalidParameter;
        if (!_banks.TryGetValue(AudioIds.FromName(name), out var entry))
            return AudioResult.BankNotLoaded;
        if (entry.Bank is not null)
            return AudioResult.Success;
        if (!entry.Loading.Wait(timeout))
            return AudioResult.InvalidState;
        FinishLoads();
        return entry.Result;
    }

    /// <summary>True once the bank's load has completed and while it is held.</summary>
    public bool IsBankLoaded(string name) =>
        name is not null && _banks.TryGetValue(AudioIds.FromName(name), out var entry) && entry.Bank is not null;

    private AudioResult Hold(string name, bool prepare, Action<AudioResult>? loaded)
    {
        if (_terminated)
            return AudioResult.NotInitialized;
        var check = name is null ? AudioResult.InvalidParameter : _paths.CheckName(name);
        if (check != AudioResult.Success)
            return check;
        if (_init == InitDefinitions.None)
            return AudioResult.InitBankNotLoaded;
        var id = AudioIds.FromName(name!);
        if (_banks.TryGetValue(id, out var entry))
        {
            if (!string.Equals(entry.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                Log(AudioLogLevel.Error, "bank '" + name + "' has the same id " + id + " as the loaded bank '" + entry.Name + "': rename one of them");
                return AudioResult.DuplicateId;
            }
        }
        else
        {
            entry = new BankEntry(name!, id);
            _banks.Add(id, entry);
            var roots = _paths.Snapshot();
            var language = _paths.Language;
            var load = new BankLoad(entry);
            entry.Loading = Task.Run(() => load.Run(roots, language, _finishedLoads));
        }
        if (prepare)
            entry.Prepares++;
        else
            entry.Loads++;
        if (loaded is not null)
        {
            if (entry.Bank is not null)
                _bankCallbacks.Enqueue((loaded, AudioResult.Success));
            else
                entry.Waiters.Add(loaded);
        }
        return AudioResult.Success;
    }

    private AudioResult Release(uint id, bool prepare)
    {
        if (!_banks.TryGetValue(id, out var entry) || (prepare ? entry.Prepares : entry.Loads) == 0)
            return AudioResult.BankNotLoaded;
        if (prepare)
            entry.Prepares--;
        else
            entry.Loads--;
        if (entry.Loads + entry.Prepares == 0)
            Drop(entry);
        return AudioResult.Success;
    }

    /// <summary>Forgets a bank: its events go, its sounds stop, a load in progress is abandoned.</summary>
    private void Drop(BankEntry entry)
    {
        _banks.Remove(entry.Id);
        entry.Abandon();
        foreach (var waiter in entry.Waiters)
            _bankCallbacks.Enqueue((waiter, AudioResult.BankNotLoaded));
        entry.Waiters.Clear();
        if (entry.Bank is null)
            return;
        foreach (var definition in entry.Bank.Events)
            _events.Remove(definition.Id);
        Send(MixCommandKind.StopBank, entry.Bank);
    }

    private void ClearBanks()
    {
        foreach (var entry in _banks.Values.ToArray())
            Drop(entry);
    }

    private void UseInit(InitDefinitions init)
    {
        _init = init;
        _states = init.StateGroups.Select(g => g.DefaultIndex).ToArray();
        _globalParameters = new float?[init.Parameters.Count];
        Send(MixCommandKind.Configure, init.CreateMixConfiguration());
        foreach (var sound in _objects.Values)
            SizeForInit(sound);
    }

    /// <summary>Main thread: takes in the loads the workers finished.</summary>
    private void FinishLoads()
    {
        while (_finishedLoads.TryDequeue(out var load))
        {
            var entry = load.Entry;
            if (!_banks.TryGetValue(entry.Id, out var current) || current != entry)
                continue;
            var result = load.Result;
            var error = load.Error;
            if (result == AudioResult.Success)
                result = Register(load.Bank!, out error);
            entry.Result = result;
            if (result != AudioResult.Success)
            {
                Log(AudioLogLevel.Error, "bank '" + entry.Name + "' not loaded: " + error + " (" + result + ")");
                _banks.Remove(entry.Id);
            }
            else
            {
                entry.Bank = load.Bank;
            }
            foreach (var waiter in entry.Waiters)
                _bankCallbacks.Enqueue((waiter, result));
            entry.Waiters.Clear();
        }
        while (_bankCallbacks.TryDequeue(out var done))
        {
            try
            {
                done.Callback(done.Result);
            }
            catch (Exception exception)
            {
                Log(AudioLogLevel.Error, "a bank callback threw " + exception.GetType().Name + ": " + exception.Message);
            }
            if (_terminated)
                return;
        }
    }

    private AudioResult Register(SoundBank bank, out string error)
    {
        var bound = _init.Bind(bank, out error);
        if (bound != AudioResult.Success)
            return bound;
        foreach (var definition in bank.Events)
        {
            if (_events.TryGetValue(definition.Id, out var other))
            {
                error = "event '" + definition.Name + "' is already defined by the loaded bank '" + other.Bank.Name + "'";
                return AudioResult.DuplicateId;
            }
        }
        foreach (var definition in bank.Events)
            _events.Add(definition.Id, (definition, bank));
        return AudioResult.Success;
    }

    private sealed class BankEntry(string name, uint id)
    {
        private volatile bool _abandoned;

        public string Name { get; } = name;

        public uint Id { get; } = id;

        public int Loads;
        public int Prepares;

        /// <summary>Set once loaded and registered.</summary>
        public SoundBank? Bank;

        /// <summary>The worker's read and decode; done once its result is queued for the main thread.</summary>
        public Task Loading = Task.CompletedTask;

        /// <summary>How the load ended, once the main thread has taken it in.</summary>
        public AudioResult Result = AudioResult.BankNotLoaded;

        public List<Action<AudioResult>> Waiters { get; } = [];

        public bool IsAbandoned => _abandoned;

        public void Abandon() => _abandoned = true;
    }

    /// <summary>One bank's read and decode, on a worker.</summary>
    private sealed class BankLoad(BankEntry entry)
    {
        public BankEntry Entry { get; } = entry;

        public AudioResult Result { get; private set; }

        public string Error { get; private set; } = "";

        public SoundBank? Bank { get; private set; }

        public void Run(string[] roots, string language, ConcurrentQueue<BankLoad> finished)
        {
            try
            {
                Result = Load(roots, language);
            }
            catch (Exception exception)
            {
                Result = AudioResult.ReadFailed;
                Error = exception.GetType().Name + ": " + exception.Message;
            }
            finished.Enqueue(this);
        }

        private AudioResult Load(string[] roots, string language)
        {
            var result = BankPaths.Locate(roots, language, Entry.Name, out var path, out var error);
            SoundBank? bank = null;
            if (result == AudioResult.Success)
                result = SoundBankReader.ReadFile(path, out bank, out error);
            if (result == AudioResult.Success && bank!.IsInit)
            {
                result = AudioResult.InvalidParameter;
                error = path + " is the initialisation bank: load it with LoadInitBank";
            }
            if (result == AudioResult.Success)
                result = Decode(bank!, path, out error);
            Error = error;
            Bank = result == AudioResult.Success ? bank : null;
            return result;
        }

        private AudioResult Decode(SoundBank bank, string path, out string error)
        {
            for (var i = 0; i < bank.Media.Count; i++)
            {
                if (Entry.IsAbandoned)
                {
                    error = "unloaded before it finished loading";
                    return AudioResult.BankNotLoaded;
                }
                var media = bank.Media[i];
                try
                {
                    media.Clip = AudioDecoders.Decode(media.Codec, media.Encoded);
                }
                catch (InvalidDataException exception)
                {
                    error = path + ": media " + i + ": " + exception.Message;
                    return AudioResult.DecodeFailed;
                }
                if (media.Clip.Frames == 0)
                {
                    error = path + ": media " + i + " holds no sound";
                    return AudioResult.DecodeFailed;
                }
                media.Encoded = ReadOnlyMemory<byte>.Empty;
            }
            foreach (var sound in bank.Sounds)
            {
                var clip = bank.Media[sound.MediaIndex].Clip!;
                sound.Clip = clip;
                sound.MarkerFrames = sound.Markers.Select(m => (int)Math.Min(clip.Frames, m.TimeMs * clip.SampleRate / 1000.0)).ToArray();
            }
            error = "";
            return AudioResult.Success;
        }
    }
}
