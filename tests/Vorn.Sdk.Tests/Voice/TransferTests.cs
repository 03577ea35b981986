/*
 * Checks uploads, downloads and speech recognition against the local content server that
 * `VoiceWorld` starts on first use. The calls return 0 once a transfer is accepted, and its
 * outcome arrives later as an event while frames are stepped. Transfers run in real time, not
 * frame time, so most tests use `Await`, which steps until enough events have come. Failures are
 * produced by preparing files on disk, by server faults, or by replacing the `ServerUrl` function.
 * Malformed ids are the exception: they are refused by the call itself.
 */
using System.Net;
using System.Net.Sockets;
using GME;
using Vorn.ContentServing;
using Vorn.Sdk.Voice;

namespace Vorn.Sdk.Tests.Voice;

public sealed class TransferTests : IDisposable
{
    private readonly VoiceWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void An_uploaded_file_is_stored_by_the_server_under_its_id_and_comes_back_by_it()
    {
        _w.Record("mine.wav", 8);
        var id = _w.Upload("mine.wav");
        Assert.True(VoiceFiles.IsFileId(id));
        var mine = File.ReadAllBytes(Path.Combine(_w.VoiceFolder, "mine.wav"));
        Assert.Equal(mine, File.ReadAllBytes(Path.Combine(_w.StoreFolder, id + ".wav")));

        Assert.Equal(0, _w.Ptt.DownloadRecordedFile(id, "inbox/theirs.wav"));
        Assert.Equal(0, _w.Ptt.SpeechToText(id));
        // Both transfers have been started, but no event can be seen before a frame is stepped.
        Assert.Empty(_w.Events);
        _w.Await(2);

        // The two transfers may finish in either order, so the comparison ignores order but allows
        // no extra events. Eight recorded frames account for the 800 ms in the expected text.
        Assert.Equivalent(new[] { "download 0 inbox/theirs.wav " + id, "text 0 " + id + " " + PushToTalk.SpeechText(800) }, _w.Events, strict: true);
        Assert.Equal(mine, File.ReadAllBytes(Path.Combine(_w.VoiceFolder, "inbox", "theirs.wav")));
        Assert.Contains(_w.Server.Requests, r => r.Method == "POST" && r.Path == VoiceServer.UPLOAD_ROUTE);
        // `Upload` expects a single event in the list, so the earlier ones must go first.
        _w.Events.Clear();
        // Uploading the same file again gives a new id and a second stored copy, not a reuse of
        // the first.
        Assert.NotEqual(id, _w.Upload("mine.wav"));
        Assert.Equal(2, _w.Stored().Length);
    }

    [Theory]
    [InlineData("missing.wav", VoiceResult.FileNotFound)]
    [InlineData("text.wav", VoiceResult.BadFile)]
    [InlineData("huge.wav", VoiceResult.FileTooLarge)]
    public void A_file_that_cannot_be_used_is_reported_through_each_event_with_its_code(string name, VoiceResult code)
    {
        // Nothing has been recorded here, so the folder has to be made before files are placed in
        // it.
        Directory.CreateDirectory(_w.VoiceFolder);
        var path = Path.Combine(_w.VoiceFolder, name);
        if (code == VoiceResult.BadFile)
            File.WriteAllText(path, "not a sound");
        if (code == VoiceResult.FileTooLarge)
        {
            // A valid header in front of one byte more than the limit.
            using var file = File.Create(path);
            file.Write(VoiceWav.Tone(0));
            // Setting the length grows the file without writing the data. The file is closed at
            // the end of this block, before the calls below open it.
            file.SetLength(PushToTalk.MaxFileBytes + 1);
        }

        // An unusable file does not fail the call: upload and playback both return 0 and report
        // the code by event, while the duration query answers -1 directly.
        Assert.Equal(0, _w.Ptt.UploadRecordedFile(name));
        Assert.Equal(0, _w.Ptt.PlayRecordedFile(name));
        Assert.Equal(-1, _w.Ptt.GetVoiceFileDuration(name));
        _w.Frames();

        // The upload line ends in a space because the file id after it is empty.
        Assert.Equal(["upload " + (int)code + " " + name + " ", "play " + (int)code + " " + name], _w.Events);
        Assert.False(_w.Ptt.IsPlaying);
        Assert.Empty(_w.Stored());
    }

    /// <summary>
    /// The text picks the setup in the test's `switch`. `never uploaded` has no case there, since
    /// leaving the file out is its whole setup.
    /// </summary>
    public static TheoryData<string, VoiceResult> Failures => new()
    {
        { "never uploaded", VoiceResult.FileNotFound },
        { "over 16 MiB", VoiceResult.FileTooLarge },
        { "damaged", VoiceResult.BadFile },
        { "cut short", VoiceResult.NetworkFailed },
        { "server error", VoiceResult.NetworkFailed },
        { "nothing listening", VoiceResult.NetworkFailed },
        { "no server", VoiceResult.NetworkFailed },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_download_that_fails_writes_nothing_and_reports_the_code_through_its_events(string failure, VoiceResult code)
    {
        // The `N` format gives 32 lower-case hexadecimal digits, a form the calls accept as a file
        // id.
        var id = Guid.NewGuid().ToString("N");
        var served = "voice_messages/" + id + ".wav";
        Directory.CreateDirectory(_w.StoreFolder);
        var stored = Path.Combine(_w.StoreFolder, id + ".wav");
        // The file goes straight into the server's folder, so no upload, and no upload event, is
        // involved.
        if (failure != "never uploaded")
            File.WriteAllBytes(stored, VoiceWav.Tone(500));
        switch (failure)
        {
            case "over 16 MiB":
                using (var file = File.OpenWrite(stored))
                    file.SetLength(PushToTalk.MaxFileBytes + 1);
                break;
            case "damaged":
                // The fault stays on for good because the download and the recognition below both
                // fetch this file; offset 0 damages its header.
                _w.Server.Faults.Corrupt("/" + served, offset: 0, times: FaultSet.Always);
                break;
            case "cut short":
                _w.Server.Faults.Truncate("/" + served, missingBytes: 100, times: FaultSet.Always);
                break;
            case "server error":
                _w.Server.Faults.Fail("/" + served, 503, times: FaultSet.Always);
                break;
            case "nothing listening":
                var port = FreePort();
                // `ServerUrl` is a function, so replacing it now takes effect for the transfers
                // started below.
                VoicePlatform.Of(_w.Host.World).ServerUrl = () => "http://127.0.0.1:" + port + "/";
                break;
            case "no server":
                VoicePlatform.Of(_w.Host.World).ServerUrl = () => null;
                break;
        }

        Assert.Equal(0, _w.Ptt.DownloadRecordedFile(id, "x.wav"));
        Assert.Equal(0, _w.Ptt.SpeechToText(id));
        _w.Await(2);

        // The recognition line ends in a space because a failed recognition brings empty text.
        Assert.Equivalent(new[] { "download " + (int)code + " x.wav " + id, "text " + (int)code + " " + id + " " }, _w.Events, strict: true);
        Assert.False(File.Exists(Path.Combine(_w.VoiceFolder, "x.wav")));
        Assert.True(_w.Warnings().Length >= 2, "each failed transfer is logged");
    }

    /// <summary>A port nothing listens on: one the system just handed out and took back.</summary>
    private static int FreePort()
    {
        // Port 0 asks the system to choose a free port, which is read back once the listener has
        // started.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    [Fact]
    public void An_upload_the_server_refuses_or_cannot_take_reports_no_file_id()
    {
        _w.Record("mine.wav", 3);
        // Trimming and then adding the slash gives the path exactly one, whether or not the
        // constant begins with it.
        _w.Server.Faults.Fail("/" + VoiceServer.UPLOAD_ROUTE.TrimStart('/'), 500);
        Assert.Equal(0, _w.Ptt.UploadRecordedFile("mine.wav"));
        _w.Await(1);
        // The second upload meets an empty address instead of a server error, yet must report the
        // same code.
        VoicePlatform.Of(_w.Host.World).ServerUrl = () => "";
        Assert.Equal(0, _w.Ptt.UploadRecordedFile("mine.wav"));
        // Events are not cleared between the uploads, so two is the total for both.
        _w.Await(2);

        Assert.Equal(["upload 10 mine.wav ", "upload 10 mine.wav "], _w.Events);
        Assert.Empty(_w.Stored());
        Assert.Contains(_w.Warnings(), line => line.Contains("no voice server yet", StringComparison.Ordinal));
    }

    [Fact]
    public void Uninit_drops_the_transfers_under_way()
    {
        _w.Record("mine.wav", 3);
        // The delay keeps both transfers unfinished when `Uninit` is called.
        _w.Server.Faults.Delay("*", TimeSpan.FromMilliseconds(300), times: FaultSet.Always);
        Assert.Equal(0, _w.Ptt.UploadRecordedFile("mine.wav"));
        Assert.Equal(0, _w.Ptt.SpeechToText(Guid.NewGuid().ToString("N")));
        _w.Frames();

        Assert.Equal(0, _w.Context.Uninit());
        // The server answers in real time, so the test waits a full second, over three times the
        // delay, while stepping frames that would deliver any late event.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(1);
        while (DateTime.UtcNow < until)
        {
            _w.Frames();
            Thread.Sleep(10);
        }

        Assert.Empty(_w.Events);
    }

    /// <summary>
    /// The rows are an empty id, one that climbs out of the folder, one with upper-case digits, and
    /// one of the right length whose last character is a slash.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("../voice_messages/0123")]
    [InlineData("0123456789ABCDEF0123456789ABCDEF")]
    [InlineData("0123456789abcdef0123456789abcde/")]
    public void A_malformed_file_id_is_refused_at_the_call(string id)
    {
        Assert.Equal((int)VoiceResult.InvalidArgument, _w.Ptt.DownloadRecordedFile(id, "x.wav"));
        Assert.Equal((int)VoiceResult.InvalidArgument, _w.Ptt.SpeechToText(id));
        _w.Frames();

        Assert.Empty(_w.Events);
        // Each of the two calls logs its own warning.
        Assert.Equal(2, _w.Warnings().Count(line => line.Contains("is no file id", StringComparison.Ordinal)));
    }
}
