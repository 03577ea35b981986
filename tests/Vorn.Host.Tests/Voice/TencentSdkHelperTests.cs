/*
 * Checks how TencentSdkHelper keeps at most one callback for each kind of voice event. Set
 * registers a labelled callback, VoiceHostWorld.Raise does real voice work that ends in that
 * event, and the callbacks write to _heard. The helper is static, while the world and the list are
 * new for each test, as xUnit creates the class anew.
 */
using GME;

namespace Vorn.Host.Tests.Voice;

public sealed class TencentSdkHelperTests : IDisposable
{
    private readonly VoiceHostWorld _w = new();
    private readonly List<string> _heard = [];

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Each name must be a case both in Set and in VoiceHostWorld.Raise, as either throws on a name
    /// it doesn't know.
    /// </summary>
    private static readonly string[] AllKinds = ["record", "upload", "download", "play", "text", "streaming"];

    public static TheoryData<string> Kinds => new(AllKinds);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_second_registration_replaces_the_first(string kind)
    {
        // Playing and uploading need a.wav to exist. Recording it before any callback is set keeps
        // this first record event out of _heard.
        _w.RecordA();
        Set(kind, "first");
        Set(kind, "second");

        _w.Raise(kind);

        // Single also fails on two entries, so it catches a first callback that still runs beside
        // the second.
        Assert.Equal("second " + kind, Assert.Single(_heard));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void After_clear_no_callback_is_called_and_a_new_registration_installs_one_handler_again(string kind)
    {
        _w.RecordA();
        foreach (var each in AllKinds)
            Set(each, "before");
        TencentSdkHelper.Clear();
        // Raise still returns although the helper's callbacks are off, because VoiceHostWorld
        // counts completions with handlers of its own.
        foreach (var each in AllKinds)
            _w.Raise(each);
        Assert.Empty(_heard);

        Set(kind, "after");
        _w.Raise(kind);

        Assert.Equal("after " + kind, Assert.Single(_heard));
    }

    [Fact]
    public void Clear_keeps_the_handlers_remembered_and_removing_them_again_has_no_effect()
    {
        // Other tests here set this same static member, so the check also shows that none of their
        // callbacks is left over.
        Assert.Null(TencentSdkHelper.OnPlayFileComplete);
        _w.RecordA();
        Set("play", "first");
        var first = TencentSdkHelper.OnPlayFileComplete;

        TencentSdkHelper.Clear();
        TencentSdkHelper.Clear();

        // The callback is still remembered after two clears, yet it is no longer attached: the
        // play event below reaches only the new one.
        Assert.Same(first, TencentSdkHelper.OnPlayFileComplete);
        Set("play", "second");
        _w.Raise("play");
        Assert.Equal(["second play"], _heard);
    }

    [Fact]
    public void Setting_nil_takes_the_callback_off_and_remembers_none()
    {
        _w.RecordA();
        Set("upload", "first");

        TencentSdkHelper.SetOnUploadFileComplete(null);
        _w.Raise("upload");

        Assert.Empty(_heard);
        Assert.Null(TencentSdkHelper.OnUploadFileComplete);
    }

    /// <summary>Installs a callback for <paramref name="kind"/> that writes down its label and the event's kind.</summary>
    private void Set(string kind, string label)
    {
        // The events carry two to four arguments. Each lambda drops its own and calls this, so
        // every kind leaves one entry of the same form, such as "second play".
        void Heard() => _heard.Add(label + " " + kind);
        switch (kind)
        {
            case "record": TencentSdkHelper.SetOnRecordFileComplete((_, _) => Heard()); break;
            case "upload": TencentSdkHelper.SetOnUploadFileComplete((_, _, _) => Heard()); break;
            case "download": TencentSdkHelper.SetOnDownloadFileComplete((_, _, _) => Heard()); break;
            case "play": TencentSdkHelper.SetOnPlayFileComplete((_, _) => Heard()); break;
            case "text": TencentSdkHelper.SetOnSpeechToTextComplete((_, _, _) => Heard()); break;
            case "streaming": TencentSdkHelper.SetOnStreamingSpeechComplete((_, _, _, _) => Heard()); break;
            default: throw new ArgumentOutOfRangeException(nameof(kind), kind, "no such voice event");
        }
    }
}
