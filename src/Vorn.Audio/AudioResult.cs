namespace Vorn.Audio;

/// <summary>
/// What every engine call answers. Success is 1 so that callers can test for exactly one value; the
/// failures are named so that a log line can say which one it was (<c>result.ToString()</c>).
/// </summary>
public enum AudioResult
{
    Success = 1,

    /// <summary>The engine was terminated (or a call came after <see cref="AudioEngine.Terminate"/>).</summary>
    NotInitialized = 2,

    /// <summary>An argument is out of range: NaN or infinite, negative time, an unknown enum value, a bad name.</summary>
    InvalidParameter = 3,

    /// <summary>The sound object id is 0 or was never registered.</summary>
    InvalidObject = 4,

    /// <summary>No loaded bank defines this event, switch, state or parameter, or no live instance has this playing id.</summary>
    UnknownId = 5,

    /// <summary>The bank is not loaded (or an unload came after the last load was already released).</summary>
    BankNotLoaded = 6,

    /// <summary>No bank file of that name exists under any search path.</summary>
    BankNotFound = 7,

    /// <summary>The bank name leads outside the search paths.</summary>
    PathRefused = 8,

    /// <summary>The bank file is truncated, damaged or not a bank.</summary>
    BankCorrupt = 9,

    /// <summary>The bank file is of a format version this engine does not read.</summary>
    BankVersionUnsupported = 10,

    /// <summary>Sound banks need the initialisation bank first.</summary>
    InitBankNotLoaded = 11,

    /// <summary>Another loaded bank already defines this id (or another bank name has the same id).</summary>
    DuplicateId = 12,

    /// <summary>An embedded sound could not be decoded.</summary>
    DecodeFailed = 13,

    /// <summary>The bank file could not be read (rights, device error).</summary>
    ReadFailed = 14,

    /// <summary>The call is not possible in the present state (e.g. unloading the initialisation bank while sound banks remain).</summary>
    InvalidState = 15,
}
