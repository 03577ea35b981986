/*
 * Checks the voice upload endpoint: a complete form is stored under a new name and can be fetched
 * again, and an incomplete or wrong one is refused without leaving a file. Wav makes the sample
 * and Form wraps it with or without a device id. StoredAnswer then takes the stored name out of
 * the server's reply, and the first test uses it to download the file.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.RegularExpressions;
using Xunit;

namespace Vorn.Tools.Tests.Serve;

public sealed partial class VoiceUploadTests
{
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    /// <summary>
    /// Matches the whole reply, final newline included. The 70012 is the length of the array made
    /// in Wav, so the two have to change together.
    /// </summary>
    [GeneratedRegex(@"\Astored (?<name>[0-9a-f]{32}\.wav) \(70012 bytes\)\n\z")]
    private static partial Regex StoredAnswer();

    private static byte[] Wav()
    {
        var bytes = new byte[70_012];
        // The random fill comes first, as it would overwrite the markers. Only "RIFF" at 0 and
        // "WAVE" at 8 are set; the four bytes between stay random, so the sample passes only while
        // the server does not check the size stored there.
        Random.Shared.NextBytes(bytes);
        "RIFF"u8.CopyTo(bytes);
        "WAVE"u8.CopyTo(bytes.AsSpan(8));
        return bytes;
    }

    /// <summary>
    /// A null device id leaves the field out altogether, which is not the same as sending it empty.
    /// </summary>
    private static MultipartFormDataContent Form(string? deviceId, string fileField, byte[] file)
    {
        var form = new MultipartFormDataContent();
        if (deviceId is not null)
        {
            form.Add(new StringContent(deviceId), "device_id");
        }
        var content = new ByteArrayContent(file);
        content.Headers.ContentType = new MediaTypeHeaderValue("audio/wav");
        form.Add(content, fileField, "message.wav");
        return form;
    }

    [Fact]
    public async Task AVoiceFileIsStoredUnderARandomNameAndServedBackWhole()
    {
        await using var served = await ServedFolder.StartAsync();
        var wav = Wav();

        using var first = await ServedFolder.Http.PostAsync(served.Url("api/voice/upload"), Form("player", "voice_file", wav), Cancel);
        // The same form sent under the "platform/" prefix must be accepted too, and must get a
        // name of its own.
        using var second = await ServedFolder.Http.PostAsync(served.Url("platform/api/voice/upload"), Form("player", "voice_file", wav), Cancel);

        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        var name = StoredAnswer().Match(await first.Content.ReadAsStringAsync(Cancel)).Groups["name"].Value;
        var other = StoredAnswer().Match(await second.Content.ReadAsStringAsync(Cancel)).Groups["name"].Value;
        // A reply that does not match gives an empty group, so this is the check of the reply's
        // format.
        Assert.NotEqual("", name);
        Assert.NotEqual(name, other);
        using var fetched = await ServedFolder.GetAsync(served.Url("voice_messages/" + name));
        Assert.Equal(HttpStatusCode.OK, fetched.StatusCode);
        Assert.Equal(wav, await fetched.Content.ReadAsByteArrayAsync(Cancel));
        // Equal content from the same player is kept twice, not merged into one file.
        Assert.Equal(2, Directory.GetFiles(Path.Combine(served.Root, "voice_messages")).Length);
    }

    /// <summary>
    /// Each case breaks one thing in an otherwise complete form: the content, the file field's name
    /// or the device id.
    /// </summary>
    [Theory]
    [InlineData("text", "voice_file", "the file is not a WAV file")]
    [InlineData("wav", "zip_file", "the field \"voice_file\" is missing")]
    [InlineData("no device", "voice_file", "the field \"device_id\" is missing")]
    public async Task AnythingButAWholeVoiceFormIs400AndNothingIsKept(string body, string fileField, string problem)
    {
        await using var served = await ServedFolder.StartAsync();
        var file = body == "text" ? "not a sound at all"u8.ToArray() : Wav();

        using var response = await ServedFolder.Http.PostAsync(served.Url("api/voice/upload"), Form(body == "no device" ? null : "player", fileField, file), Cancel);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(problem + ": a voice upload is multipart/form-data with a text field \"device_id\" and a file field \"voice_file\"\n",
            await response.Content.ReadAsStringAsync(Cancel));
        // GetFiles throws if the folder is missing, so the server must have created it even though
        // it refused the upload. Subfolders are searched too, so a leftover partial file would
        // show.
        Assert.Empty(Directory.GetFiles(Path.Combine(served.Root, "voice_messages"), "*", SearchOption.AllDirectories));
    }
}
