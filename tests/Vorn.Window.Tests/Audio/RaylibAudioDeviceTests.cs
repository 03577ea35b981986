using System.Diagnostics;
using Vorn.Engine;
using Vorn.Engine.Raylib;

namespace Vorn.Window.Tests.Audio;

/// <summary>
/// The sound card may or may not be there (CI machines have none): either the stream opens and its
/// thread pulls buffers, or the device says no once and the game runs silent. Nothing here listens.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RaylibAudioDeviceTests
{
    private sealed class Source : IAudioSource
    {
        private long _calls;

        public long Calls => Interlocked.Read(ref _calls);

        public void Render(Span<float> frames)
        {
            frames.Clear();
            Interlocked.Increment(ref _calls);
        }
    }

    [Fact]
    public void TheStreamEitherPullsBuffersFromItsThreadOrTheDeviceSaysNoOnce()
    {
        using var host = new HeadlessHost();
        using var device = new RaylibAudioDevice();
        var source = new Source();

        if (device.Open(48000, source))
        {
            Assert.Equal(48000, device.SampleRate);
            var watch = Stopwatch.StartNew();
            while (source.Calls < 2 && watch.Elapsed < TimeSpan.FromSeconds(5))
                Thread.Sleep(5);
            Assert.True(source.Calls >= 2, "the feeder pulled " + source.Calls + " buffers in 5 s");
            device.Close();
            var calls = source.Calls;
            Thread.Sleep(50);
            Assert.Equal(calls, source.Calls);
            Assert.Equal(calls * RaylibAudioDevice.BufferFrames, device.FramesPulled);
        }
        else
        {
            Assert.False(device.Open(48000, source));
            Assert.Single(host.Log.Lines(LogLevel.Warning), l => l.Contains("No sound output", StringComparison.Ordinal));
            Assert.Equal(0, source.Calls);
        }
        Assert.False(device.IsOpen);
        device.Close();
    }
}
