/*
 * Feeds VornFilePacker damaged packs and checks that each fails in a contained way. A small sound
 * pack is built once as bytes; the named cases each break one field or cut the file at one place,
 * and state which read must fail. A long random run then applies one to three mutations at a time,
 * looking for exceptions, hangs, and reads or allocations out of proportion to the file. Both work
 * on copies of the shared Sound array, since the Put helpers change their argument in place.
 */
using System.Diagnostics;
using Vorn.Engine;
using Xunit;

namespace Vorn.Host.Tests.Pack;

/// <summary>Damaged packs end in null, -1 and error lines: never an exception, a hang or an allocation the file does not justify.</summary>
public sealed class PackDamageTests : IDisposable
{
    // Layout of the sound pack built below:
    //   0 header | 16 "a.txt" block (4+5) | 25 "b.bin" block (4+3) | 32 index: a.txt record (17), b.bin record (17) | 66 extra data (4+3) | 73
    private const int IndexAt = 32;
    /// <summary>
    /// The index ends here too: a name length of 30 in the first record takes bytes 36 to 65 and
    /// leaves no room for the record's 8-byte offset.
    /// </summary>
    private const int ExtAt = 66;

    /// <summary>
    /// The offsets are written by hand, so changing the length of any field means adjusting
    /// IndexAt, ExtAt and the entry offsets 16 and 25.
    /// </summary>
    private static readonly byte[] Sound = new PackBytes()
        .Int64(IndexAt).Int64(ExtAt)
        .Int32(5).Ascii("hello").Int32(3).Raw([0xff, 0x00, 0x80])
        .Int32(5).Ascii("a.txt").Int64(16)
        .Int32(5).Ascii("b.bin").Int64(25)
        .Int32(3).Ascii("ext")
        .ToArray();

    private readonly HeadlessHost _host = new();
    private readonly TempFolder _temp = new();

    /// <summary>
    /// The first point at which damage shows: Open means that FromFile gives null, while the other
    /// two open normally and lose just that one read.
    /// </summary>
    public enum Fails
    {
        Open,
        EntryA,
        ExtraData,
    }

    public void Dispose()
    {
        // Packs are released before the folder goes, because Windows does not delete a file that
        // is still held open.
        VornFilePacker.ReleaseAll();
        _host.Dispose();
        _temp.Dispose();
    }

    /// <summary>
    /// Position 8 holds the extra-data offset, where -1 means there is none. Cases that cut the
    /// file before 66 set it to -1, so that the named damage is what fails and not an offset past
    /// the end. Cutting at 68 leaves two of the four length bytes and fails the open; cutting at 71
    /// leaves the length readable but one of three data bytes, so only GetExtData fails. A data
    /// length of 13 makes the first block run from 20 to 33, one byte into the index at 32.
    /// </summary>
    private static readonly Dictionary<string, (Func<byte[], byte[]> Damage, Fails Fails)> Cases = new()
    {
        ["empty file"] = (_ => [], Fails.Open),
        ["cut inside the header"] = (p => p[..10], Fails.Open),
        ["cut inside the data (index offset past the end)"] = (p => Put64(p[..20], 8, -1), Fails.Open),
        ["cut inside the index"] = (p => Put64(p[..40], 8, -1), Fails.Open),
        ["cut inside the extra-data length"] = (p => p[..68], Fails.Open),
        ["cut inside the extra data"] = (p => p[..71], Fails.ExtraData),
        ["index offset inside the header"] = (p => Put64(p, 0, 4), Fails.Open),
        ["negative index offset"] = (p => Put64(p, 0, -1000), Fails.Open),
        ["index offset far past the end"] = (p => Put64(Put64(p, 8, -1), 0, long.MaxValue), Fails.Open),
        ["extra-data offset past the end"] = (p => Put64(p, 8, 1L << 40), Fails.Open),
        ["negative extra-data offset other than -1"] = (p => Put64(p, 8, -2), Fails.Open),
        ["name length past the index end"] = (p => Put32(p, IndexAt, 30), Fails.Open),
        ["absurd name length"] = (p => Put32(p, IndexAt, -1), Fails.Open),
        ["entry offset past the data"] = (p => Put64(p, IndexAt + 9, 1L << 33), Fails.Open),
        ["negative entry offset"] = (p => Put64(p, IndexAt + 9, -5), Fails.Open),
        ["entry offset inside the header"] = (p => Put64(p, IndexAt + 9, 3), Fails.Open),
        ["data length past the end"] = (p => Put32(p, 16, 1000), Fails.EntryA),
        ["absurd data length"] = (p => Put32(p, 16, -1), Fails.EntryA),
        ["data length running into the index"] = (p => Put32(p, 16, 13), Fails.EntryA),
        ["extra-data length past the end"] = (p => Put32(p, ExtAt, int.MaxValue), Fails.ExtraData),
        ["absurd extra-data length"] = (p => Put32(p, ExtAt, -1), Fails.ExtraData),
    };

    /// <summary>
    /// The theory gets plain names, which xunit can show and serialize, and the test looks up the
    /// delegate by name.
    /// </summary>
    public static TheoryData<string> CaseNames => [.. Cases.Keys];

    [Fact]
    public void The_sound_pack_reads_back()
    {
        var packer = new VornFilePacker(Save(Sound));

        Assert.Equal("hello"u8.ToArray(), packer.GetFile("a.txt"));
        Assert.Equal([0xff, 0x00, 0x80], packer.GetFile("b.bin"));
        Assert.Equal("ext"u8.ToArray(), packer.GetExtData());
        Assert.Empty(_host.Log.Lines(LogLevel.Error));
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_damaged_pack_fails_with_an_error_line(string name)
    {
        var (damage, fails) = Cases[name];
        var path = Save(damage(Sound.ToArray()));

        var packer = VornFilePacker.FromFile(path);

        if (fails == Fails.Open)
        {
            Assert.Null(packer);
            // A second open of the same path must fail as well, so the first failure may not leave
            // a usable entry behind.
            Assert.Null(VornFilePacker.FromFile(path));
            Assert.Contains(_host.Log.Lines(LogLevel.Error), l => l.StartsWith("Damaged pack " + path + ": ", StringComparison.Ordinal));
            return;
        }
        Assert.NotNull(packer);
        Assert.Equal(fails == Fails.EntryA ? null : "hello"u8.ToArray(), packer.GetFile("a.txt"));
        // Damage to one part must leave the others readable, so this entry comes back intact in
        // each case that opens.
        Assert.Equal([0xff, 0x00, 0x80], packer.GetFile("b.bin"));
        Assert.Equal(fails == Fails.ExtraData ? null : "ext"u8.ToArray(), packer.GetExtData());
        // Exactly one line: the damaged read reports itself, and the open and the intact reads add
        // nothing.
        Assert.Equal(1, _host.Log.Lines(LogLevel.Error).Count(l => l.StartsWith("Damaged pack " + path, StringComparison.Ordinal)));
    }

    [Fact]
    public async Task Thousands_of_mutated_packs_never_throw_hang_or_overallocate()
    {
        // Runs on its own thread so that a hang fails the test instead of stalling the run.
        var cancel = TestContext.Current.CancellationToken;
        var run = Task.Run(() => MutationRun(seed: 20240611, count: 4000), cancel);
        var first = await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(120), cancel));
        Assert.True(first == run, "the mutation run did not finish in 120 s");
        // Awaiting the run rethrows a failure from inside it with the mutant's details, and the
        // count shows that no round was skipped.
        Assert.Equal(4000, await run);
    }

    private int MutationRun(int seed, int count)
    {
        using var host = new HeadlessHost();
        var random = new Random(seed);
        var path = _temp["mutant.pack"];
        var names = new[] { "a.txt", "b.bin", "c", "" };
        var survived = 0;
        for (var i = 0; i < count; i++)
        {
            var mutant = Mutate(Sound, random);
            File.WriteAllBytes(path, mutant);
            host.Log.Clear();
            try
            {
                // The counter covers this thread alone, so tests running in parallel do not
                // disturb it.
                var before = GC.GetAllocatedBytesForCurrentThread();
                // A constructor cannot answer with null as FromFile does, so the calls below also
                // run on packs that failed to open and must cope with that.
                var packer = new VornFilePacker(path);
                var read = 0L;
                foreach (var name in names)
                    read += packer.GetFile(name)?.Length ?? 0;
                read += packer.GetExtData()?.Length ?? 0;
                packer.getFileOffset(names[i % names.Length]);
                packer.ListRecords();
                packer.Release();
                var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

                // Four names and the extra data make five reads, each at most the size of the
                // file; mutated records may point at the same block, so the sum can exceed one
                // file length.
                Assert.True(read <= 5 * mutant.Length, "read more bytes than the pack holds");
                // Everything the reader builds is proportional to the bytes it read, plus log lines and
                // handles; a length taken on trust from the file would go far past this.
                var allowed = 32L * mutant.Length + 256 * 1024;
                // For a mutant of 73 bytes the limit is 32 * 73 + 262,144 = 264,480 bytes.
                Assert.True(allocated <= allowed, "allocated " + allocated + " bytes for a pack of " + mutant.Length);
            }
            catch (Exception ex)
            {
                // The hex dump lets a failing mutant be rebuilt without repeating the run; failed
                // assertions from the block above pass through here too.
                throw new InvalidOperationException("mutant " + i + " (" + Convert.ToHexString(mutant) + ") failed: " + ex.Message, ex);
            }
            survived++;
        }
        return survived;
    }

    private static byte[] Mutate(byte[] sound, Random random)
    {
        var pack = sound.ToArray();
        var steps = random.Next(1, 4);
        // A cut can leave the pack empty, and the next step would then index into nothing, so the
        // loop ends there.
        for (var s = 0; s < steps && pack.Length > 0; s++)
        {
            switch (random.Next(6))
            {
                case 0:
                    pack[random.Next(pack.Length)] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    pack[random.Next(pack.Length)] = (byte)random.Next(256);
                    break;
                case 2 when pack.Length >= 4:
                    // The last possible start is Length - 4, so the field fits. When a pack is too
                    // short for this case or the next, the switch falls to the default and appends
                    // junk.
                    Put32(pack, random.Next(pack.Length - 3), Pick(random, [0, 1, -1, int.MaxValue, int.MinValue, pack.Length, random.Next()]));
                    break;
                case 3 when pack.Length >= 8:
                    Put64(pack, random.Next(pack.Length - 7), Pick(random, [0L, -1L, 16L, long.MaxValue, long.MinValue, pack.Length, random.NextInt64()]));
                    break;
                case 4:
                    pack = pack[..random.Next(pack.Length)];
                    break;
                default:
                    var junk = new byte[random.Next(1, 40)];
                    random.NextBytes(junk);
                    pack = [.. pack, .. junk];
                    break;
            }
        }
        return pack;
    }

    private static T Pick<T>(Random random, T[] choices) => choices[random.Next(choices.Length)];

    private static byte[] Put32(byte[] pack, int at, int value)
    {
        PackBytes.PutInt32(pack, at, value);
        return pack;
    }

    private static byte[] Put64(byte[] pack, int at, long value)
    {
        PackBytes.PutInt64(pack, at, value);
        return pack;
    }

    private string Save(byte[] bytes)
    {
        var path = _temp["p" + Guid.NewGuid().ToString("N")[..8] + ".pack"];
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
