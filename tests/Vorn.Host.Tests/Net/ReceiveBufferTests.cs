/*
 * Checks that ReceiveBuffer hands over bytes complete and in order while one thread fills it and
 * another empties it. The writer asks Room for space, copies into it and calls Publish; the test
 * thread collects with Take or Drain until the writer has ended and nothing is waiting. A second
 * test shows that Clear leaves no trace in later reads.
 */
using Vorn.Host.Net;
using Xunit;

namespace Vorn.Host.Tests.Net;

public sealed class ReceiveBufferTests
{
    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(1000, 1, false)]
    [InlineData(77_777, 0, false)]
    [InlineData(ReceiveBuffer.SegmentSize, 3, false)]
    [InlineData(1000, 1, true)]
    [InlineData(77_777, 0, true)]
    [InlineData(ReceiveBuffer.SegmentSize, 3, true)]
    public void TakesWhileTheWriterFillsLoseNoByte(int largestWrite, int takeEverySpins, bool drain)
    {
        // Writes of varying size land across segment ends while the taker detaches, copies and
        // recycles segments at the same time; any byte lost, repeated or overwritten changes the result.
        var bytes = TestBytes.Make((9 * ReceiveBuffer.SegmentSize) + 4321);
        var buffer = new ReceiveBuffer();
        var refused = 0;
        Exception? failed = null;
        var writer = new Thread(() =>
        {
            try
            {
                var random = new Random(largestWrite);
                for (var at = 0; at < bytes.Length;)
                {
                    // Room may give less than was asked for, so the copy, the Publish and the step
                    // forward all go by room.Length.
                    var room = buffer.Room(Math.Min(random.Next(1, largestWrite + 1), bytes.Length - at));
                    bytes.AsSpan(at, room.Length).CopyTo(room.Span);
                    if (!buffer.Publish(room.Length))
                        refused++;
                    at += room.Length;
                }
            }
            catch (Exception ex)
            {
                // An exception that escaped a thread would end the test process; stored here, it
                // stops the wait and is asserted on the test thread.
                failed = ex;
            }
        });
        var taken = new MemoryStream();

        writer.Start();
        TestBytes.WaitUntil(() =>
        {
            var finished = !writer.IsAlive;
            if (drain)
                buffer.Drain(taken.Write);
            else if (buffer.Take() is { } chunk)
                taken.Write(chunk);
            Thread.SpinWait(takeEverySpins * 1000);
            // The writer's end was noted before the take, so once Waiting is zero no further bytes
            // can follow.
            return failed is not null || (finished && buffer.Waiting == 0);
        }, 30);
        writer.Join();

        Assert.Null(failed);
        Assert.Equal(0, refused);
        Assert.Null(buffer.Take());
        Assert.Equal(bytes, taken.ToArray());
    }

    [Fact]
    public void ClearDropsWaitingBytesAndTheNextWritesStartClean()
    {
        var buffer = new ReceiveBuffer();
        var room = buffer.Room(ReceiveBuffer.SegmentSize);
        room.Span.Fill(1);
        buffer.Publish(room.Length);

        buffer.Clear();
        Assert.Equal(0, buffer.Waiting);
        Assert.Null(buffer.Take());

        // The dropped bytes were ones and these are twos, so any leftover would show in the
        // result.
        var next = buffer.Room(10);
        next.Span.Fill(2);
        buffer.Publish(next.Length);
        Assert.Equal(Enumerable.Repeat((byte)2, 10), buffer.Take());
    }
}
