/*
 * Turns the bytes of a bank file into a SoundBank, or into a result code with a message. ReadFile
 * loads the file and hands it to Read, which runs Parse and converts a BankFormatException thrown
 * at any depth into that result. Parse checks header and checksums, slices out the media, then
 * passes one TableReader by reference through the Read methods, whose call order is the order of
 * the table. Ids of sounds and containers are resolved within the bank, and CheckKinds and
 * CheckAcyclic then judge the whole. Ids of parameters, switch groups and state groups are only
 * stored, since the initialisation bank defines them.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Vorn.Audio;

/// <summary>
/// Reads bank files. Every size and count is checked against the bytes that are really there before
/// anything is allocated for it, and every check that fails becomes a result code and a message:
/// nothing throws out of here for bad data.
/// </summary>
public static class SoundBankReader
{
    /// <summary>Largest bank file accepted (1 GiB).</summary>
    public const long MaxFileSize = 1L << 30;

    /// <summary>
    /// Throws on invalid bytes instead of putting replacement characters in their place, so that
    /// String can report a damaged name.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>Reads and validates a bank file; on failure <paramref name="error"/> says what is wrong.</summary>
    public static AudioResult ReadFile(string path, out SoundBank? bank, out string error)
    {
        bank = null;
        byte[] bytes;
        try
        {
            using var handle = File.OpenHandle(path);
            var length = RandomAccess.GetLength(handle);
            // This limit also keeps the length within an int, which the array allocation below
            // relies on.
            if (length > MaxFileSize)
            {
                error = path + ": " + length + " bytes is larger than the largest bank (" + MaxFileSize + " bytes)";
                return AudioResult.BankCorrupt;
            }
            if (length < SoundBankFormat.HeaderSize)
            {
                error = path + ": file of " + length + " bytes is shorter than a bank header";
                return AudioResult.BankCorrupt;
            }
            // Only these 32 bytes are read at first, so a file that is no bank, or whose length
            // disagrees with its header, is turned down before an array of its full size is
            // allocated.
            Span<byte> header = stackalloc byte[SoundBankFormat.HeaderSize];
            RandomAccess.Read(handle, header, 0);
            var check = CheckHeader(header, length, out error);
            if (check != AudioResult.Success)
            {
                error = path + ": " + error;
                return check;
            }
            // The array is not zeroed, because the loop below overwrites it; whatever the loop
            // does not reach is cut off afterwards.
            bytes = GC.AllocateUninitializedArray<byte>((int)length);
            var read = 0;
            // One read may return fewer bytes than asked for, so reading goes on from the current
            // position until the array is full or a read returns 0 at the end of the file.
            while (read < bytes.Length)
            {
                var n = RandomAccess.Read(handle, bytes.AsSpan(read), read);
                if (n == 0)
                    break;
                read += n;
            }
            // A file that shrank after its length was taken is cut to the bytes received. Read
            // then compares the header with this shorter length and reports the bank as truncated.
            if (read != bytes.Length)
                Array.Resize(ref bytes, read);
        }
        catch (Exception exception) when (exception is FileNotFoundException or DirectoryNotFoundException)
        {
            // Both exception types derive from IOException, so this handler has to stay ahead of
            // the general one; otherwise a missing file would be reported as ReadFailed.
            error = path + ": no such file";
            return AudioResult.BankNotFound;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            error = path + ": " + exception.Message;
            return AudioResult.ReadFailed;
        }
        // The header is validated again in here, because Read can also be called directly with
        // bytes that did not come through this method.
        var result = Read(bytes, out bank, out error);
        if (result != AudioResult.Success)
            error = path + ": " + error;
        return result;
    }

    /// <summary>Reads and validates a bank from its bytes; the bank's media refer to <paramref name="file"/>.</summary>
    public static AudioResult Read(ReadOnlyMemory<byte> file, out SoundBank? bank, out string error)
    {
        bank = null;
        try
        {
            // Parse returns a bank only when every check has passed, so a failure leaves the out
            // parameter null and no half-filled bank gets out.
            bank = Parse(file);
            error = "";
            return AudioResult.Success;
        }
        catch (BankFormatException exception)
        {
            error = exception.Message;
            return exception.Result;
        }
    }

    /// <summary>Checks the header against the file's real length, before anything is allocated for what it announces.</summary>
    private static AudioResult CheckHeader(ReadOnlySpan<byte> header, long fileLength, out string error)
    {
        try
        {
            ValidateHeader(header, fileLength);
            error = "";
            return AudioResult.Success;
        }
        catch (BankFormatException exception)
        {
            error = exception.Message;
            return exception.Result;
        }
    }

    /// <summary>
    /// The real length is a parameter of its own because ReadFile passes just the header bytes,
    /// while Parse passes the whole file. The length check comes first, since the slices below need
    /// all 32 bytes and would otherwise throw an exception that Read does not catch.
    /// </summary>
    private static void ValidateHeader(ReadOnlySpan<byte> file, long fileLength)
    {
        if (fileLength < SoundBankFormat.HeaderSize)
            throw Corrupt("file of " + fileLength + " bytes is shorter than a bank header");
        if (!file[..4].SequenceEqual(SoundBankFormat.Magic))
            throw Corrupt("not a sound bank (no VBNK magic)");
        // The checksum in the last four header bytes covers the 28 before it. It is compared
        // before the version, so a damaged version field is reported as corruption and not as an
        // unsupported version.
        if (BinaryPrimitives.ReadUInt32LittleEndian(file[28..]) != Crc32.HashToUInt32(file[..28]))
            throw Corrupt("header checksum does not match");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(file[4..]);
        if (version != SoundBankFormat.Version)
            throw new BankFormatException(AudioResult.BankVersionUnsupported, "bank format version " + version + " (this engine reads version " + SoundBankFormat.Version + ")");
        // The sum is taken in 64 bits, so large announced sizes cannot wrap round to a plausible
        // total. Two media entries, a table of 100 bytes and 1000 bytes of media give 32 + 32 +
        // 100 + 1000 = 1164, and the file must have exactly that length.
        var expected = SoundBankFormat.HeaderSize
            + ((long)BinaryPrimitives.ReadUInt32LittleEndian(file[12..]) * SoundBankFormat.MediaEntrySize)
            + BinaryPrimitives.ReadUInt32LittleEndian(file[16..])
            + BinaryPrimitives.ReadUInt32LittleEndian(file[20..]);
        if (expected > fileLength)
            throw Corrupt("truncated: the header announces " + expected + " bytes, the file has " + fileLength);
        if (expected < fileLength)
            throw Corrupt((fileLength - expected) + " bytes follow the end the header announces");
    }

    /// <summary>
    /// Runs in a fixed order: header, table checksum, media, table, references, then the rules for
    /// the bank as a whole. Any failed check leaves by throwing a BankFormatException.
    /// </summary>
    private static SoundBank Parse(ReadOnlyMemory<byte> memory)
    {
        var file = memory.Span;
        ValidateHeader(file, file.Length);
        var flags = BinaryPrimitives.ReadUInt16LittleEndian(file[6..]);
        var bankId = BinaryPrimitives.ReadUInt32LittleEndian(file[8..]);
        var mediaCount = BinaryPrimitives.ReadUInt32LittleEndian(file[12..]);
        var tableSize = BinaryPrimitives.ReadUInt32LittleEndian(file[16..]);
        var mediaSize = BinaryPrimitives.ReadUInt32LittleEndian(file[20..]);
        // The int casts here and below cannot overflow: ValidateHeader has shown that the header
        // and the three sections add up to the length of the span, which is itself an int.
        var indexSize = (int)mediaCount * SoundBankFormat.MediaEntrySize;
        // One checksum covers the media index and the table together, as they lie next to each
        // other. The media bytes are left out and have a checksum per entry.
        var checkedPart = file.Slice(SoundBankFormat.HeaderSize, indexSize + (int)tableSize);
        if (BinaryPrimitives.ReadUInt32LittleEndian(file[24..]) != Crc32.HashToUInt32(checkedPart))
            throw Corrupt("table checksum does not match");

        // Media offsets in the index count from this point, not from the start of the file.
        var mediaStart = SoundBankFormat.HeaderSize + indexSize + (int)tableSize;
        var media = new MediaEntry[mediaCount];
        for (var i = 0; i < media.Length; i++)
        {
            var entry = file.Slice(SoundBankFormat.HeaderSize + (i * SoundBankFormat.MediaEntrySize), SoundBankFormat.MediaEntrySize);
            var codec = (AudioCodec)entry[0];
            if (codec is not (AudioCodec.Wav or AudioCodec.OggVorbis))
                throw Corrupt("media " + i + " has unknown codec " + entry[0]);
            var offset = BinaryPrimitives.ReadUInt32LittleEndian(entry[4..]);
            var length = BinaryPrimitives.ReadUInt32LittleEndian(entry[8..]);
            // The addition is done as long, because two 32-bit values could wrap and make an entry
            // beyond the section look as if it fitted.
            if ((long)offset + length > mediaSize)
                throw Corrupt("media " + i + " lies outside the media section");
            // A slice of the file's memory, not a copy: the whole file buffer stays reachable for
            // as long as an entry still refers to it.
            var encoded = memory.Slice(mediaStart + (int)offset, (int)length);
            if (Crc32.HashToUInt32(encoded.Span) != BinaryPrimitives.ReadUInt32LittleEndian(entry[12..]))
                throw Corrupt("media " + i + " checksum does not match");
            media[i] = new MediaEntry(codec, encoded);
        }

        // The reader is a struct that carries its own position, so it must be passed by ref; a
        // helper given a copy would leave the position here where it was.
        var table = new TableReader(file.Slice(SoundBankFormat.HeaderSize + indexSize, (int)tableSize));
        var name = table.String();
        if (AudioIds.FromName(name) != bankId)
            throw Corrupt("bank name '" + name + "' does not hash to the header's bank id " + bankId);
        var isInit = (flags & SoundBankFormat.FlagInit) != 0;
        // Initialisers run in the order they are written, and each ReadGroups or ReadParameters
        // call moves the table position. Reordering these lines would read the wrong records.
        var bank = new SoundBank(name, isInit)
        {
            SwitchGroups = ReadGroups(ref table, "switch group"),
            StateGroups = ReadGroups(ref table, "state group"),
            Parameters = ReadParameters(ref table),
            Media = media,
        };
        var sounds = ReadSounds(ref table, media.Length);
        // Children come back as ids, because a container may name another one that stands later in
        // the table. They can be resolved once all nodes are known.
        var (containers, childIds) = ReadContainers(ref table);
        // Sounds and containers share one id space: a child or an action target holds only an id
        // and does not say which of the two it means.
        var nodes = new Dictionary<uint, SoundNode>();
        foreach (var node in sounds.Cast<SoundNode>().Concat(containers))
        {
            if (!nodes.TryAdd(node.Id, node))
                throw Corrupt("two sounds or containers have the id " + node.Id);
        }
        // ToArray performs the lookups at once, so an id the bank does not define fails the parse
        // here.
        for (var i = 0; i < containers.Length; i++)
            containers[i].Children = childIds[i].Select(id => Resolve(nodes, id, "container '" + containers[i].Name + "'")).ToArray();
        var events = ReadEvents(ref table, nodes);
        // The records must use up the table exactly; leftover bytes mean that its size and its
        // contents disagree.
        if (table.Remaining != 0)
            throw Corrupt(table.Remaining + " unread bytes at the end of the table");
        bank.Sounds = sounds;
        bank.Containers = containers;
        bank.Events = events;
        // Both checks need the finished bank: CheckKinds counts the lists assigned just above, and
        // CheckAcyclic follows the children resolved earlier.
        CheckKinds(bank);
        CheckAcyclic(containers);
        return bank;
    }

    /// <summary>
    /// Enforces the split between the two kinds of bank, then the uniqueness of ids within each
    /// kind of definition. Sounds and containers are missing here because Parse has already found
    /// their duplicates while building the node dictionary.
    /// </summary>
    private static void CheckKinds(SoundBank bank)
    {
        var definesGroups = bank.SwitchGroups.Count + bank.StateGroups.Count + bank.Parameters.Count > 0;
        var definesSounds = bank.Sounds.Count + bank.Containers.Count + bank.Events.Count + bank.Media.Count > 0;
        if (bank.IsInit && definesSounds)
            throw Corrupt("the initialisation bank holds sounds, containers, events or media");
        if (!bank.IsInit && definesGroups)
            throw Corrupt("a sound bank holds switch groups, state groups or parameters (they belong to the initialisation bank)");
        CheckUnique(bank.SwitchGroups.Select(g => g.Id), "switch group");
        CheckUnique(bank.StateGroups.Select(g => g.Id), "state group");
        CheckUnique(bank.Parameters.Select(p => p.Id), "parameter");
        CheckUnique(bank.Events.Select(e => e.Id), "event");
    }

    /// <summary>
    /// Compares hashes and not names, so two different names with the same hash are refused as
    /// well.
    /// </summary>
    private static void CheckUnique(IEnumerable<uint> ids, string what)
    {
        var seen = new HashSet<uint>();
        foreach (var id in ids)
        {
            if (id == 0 || !seen.Add(id))
                throw Corrupt(what + " id " + id + " is 0 or defined twice");
        }
    }

    /// <summary>A container that holds itself, however deep, would never finish choosing what to play.</summary>
    private static void CheckAcyclic(ContainerDefinition[] containers)
    {
        // A missing entry means not visited, false means on the path now being followed, true
        // means finished.
        var state = new Dictionary<ContainerDefinition, bool>();
        foreach (var container in containers)
            Visit(container, state);

        static void Visit(ContainerDefinition container, Dictionary<ContainerDefinition, bool> state)
        {
            // Meeting an unfinished container closes a loop: with A holding B and B holding A, the
            // walk marks A, then B, and finds A still false. A finished one is merely shared by
            // several parents, which is allowed, and is not walked again.
            if (state.TryGetValue(container, out var done))
            {
                if (!done)
                    throw Corrupt("container '" + container.Name + "' contains itself");
                return;
            }
            state[container] = false;
            foreach (var child in container.Children)
            {
                if (child is ContainerDefinition inner)
                    Visit(inner, state);
            }
            state[container] = true;
        }
    }

    private static SoundNode Resolve(Dictionary<uint, SoundNode> nodes, uint id, string where) =>
        nodes.TryGetValue(id, out var node) ? node : throw Corrupt(where + " refers to node id " + id + " which the bank does not define");

    private static GroupDefinition[] ReadGroups(ref TableReader table, string what)
    {
        // The minimum record size is a lower bound used to refuse impossible counts early; the
        // reads that follow are still checked one by one.
        var groups = new GroupDefinition[table.Count(minRecordSize: 9)];
        for (var i = 0; i < groups.Length; i++)
        {
            var name = table.String();
            table.Id(name, what);
            var values = new string[table.Count(minRecordSize: 6)];
            if (values.Length == 0)
                throw Corrupt(what + " '" + name + "' has no values");
            for (var v = 0; v < values.Length; v++)
            {
                values[v] = table.String();
                table.Id(values[v], what + " value");
            }
            // The default is an index into the values just read, not a value id. Since an empty
            // group was refused above, at least index 0 is valid.
            var defaultIndex = table.U16();
            if (defaultIndex >= values.Length)
                throw Corrupt(what + " '" + name + "' has default index " + defaultIndex + " of " + values.Length + " values");
            // IndexOf finds a value by its id and returns the first match, so a second value with
            // the same id could not be reached.
            CheckUnique(values.Select(v => AudioIds.FromName(v)), what + " '" + name + "' value");
            groups[i] = new GroupDefinition(name, values, defaultIndex);
        }
        return groups;
    }

    private static ParameterDefinition[] ReadParameters(ref TableReader table)
    {
        var parameters = new ParameterDefinition[table.Count(minRecordSize: 22)];
        for (var i = 0; i < parameters.Length; i++)
        {
            var name = table.String();
            table.Id(name, "parameter");
            var min = table.Finite();
            var max = table.Finite();
            var value = table.Finite();
            var slew = table.U32();
            // A minimum above the maximum fails too, since no default can then lie between them.
            // The slew time is bounded so that the cast to int below keeps its value.
            if (!(min <= value && value <= max) || slew > int.MaxValue)
                throw Corrupt("parameter '" + name + "' has range " + min + ".." + max + ", default " + value + ", slew " + slew);
            parameters[i] = new ParameterDefinition(name, min, max, value, (int)slew);
        }
        return parameters;
    }

    /// <summary>
    /// The media count is needed to check each sound's media index. A bank without media can
    /// therefore hold no sounds.
    /// </summary>
    private static SoundDefinition[] ReadSounds(ref TableReader table, int mediaCount)
    {
        var sounds = new SoundDefinition[table.Count(minRecordSize: 32)];
        for (var i = 0; i < sounds.Length; i++)
        {
            var name = table.String();
            table.Id(name, "sound");
            var mediaIndex = table.U16();
            if (mediaIndex >= mediaCount)
                throw Corrupt("sound '" + name + "' refers to media " + mediaIndex + " of " + mediaCount);
            var volume = table.Finite();
            var pitch = table.Finite();
            var lowPass = table.Finite();
            var flags = table.U8();
            var priority = table.U8();
            if (priority > SoundBankFormat.MaxPriority || lowPass <= 0)
                throw Corrupt("sound '" + name + "' has priority " + priority + " or low-pass " + lowPass + " out of range");
            // No points means no attenuation, which is stored as null. The mapping curves below
            // must not be empty.
            var attenuation = table.Curve(allowEmpty: true);
            // The smallest mapping takes 15 bytes: 4 for the parameter id, 1 for the target, 2 for
            // the point count and 8 for a single point.
            var mappings = new ParameterMapping[table.Count(minRecordSize: 15)];
            for (var m = 0; m < mappings.Length; m++)
            {
                var parameterId = table.U32();
                var target = table.U8();
                if (target > (byte)MappingTarget.LowPass)
                    throw Corrupt("sound '" + name + "' maps a parameter onto unknown target " + target);
                mappings[m] = new ParameterMapping(parameterId, (MappingTarget)target, table.Curve(allowEmpty: false)!);
            }
            // Group id 0 means that the sound has no state volumes. The value count follows in the
            // table even then and has to be read to keep the position right.
            var stateGroup = table.U32();
            var stateValues = new (uint, float)[table.Count(minRecordSize: 8)];
            for (var v = 0; v < stateValues.Length; v++)
                stateValues[v] = (table.U32(), table.Finite());
            if (stateGroup == 0 && stateValues.Length > 0)
                throw Corrupt("sound '" + name + "' has state volumes without a state group");
            var markers = new SoundMarker[table.Count(minRecordSize: 6)];
            for (var k = 0; k < markers.Length; k++)
            {
                var markerName = table.String();
                var time = table.Finite();
                // Markers must be in time order. Equal times pass, so several markers may share
                // one moment.
                if (time < 0 || (k > 0 && time < markers[k - 1].TimeMs))
                    throw Corrupt("sound '" + name + "' has marker '" + markerName + "' at a negative time or before the marker ahead of it");
                markers[k] = new SoundMarker(markerName, time);
            }
            sounds[i] = new SoundDefinition(name)
            {
                MediaIndex = mediaIndex,
                VolumeDb = volume,
                PitchCents = pitch,
                LowPassHz = lowPass,
                Loop = (flags & SoundBankFormat.SoundFlagLoop) != 0,
                Positional = (flags & SoundBankFormat.SoundFlagPositional) != 0,
                Priority = priority,
                Attenuation = attenuation,
                Mappings = mappings,
                StateVolumes = stateGroup == 0 ? null : new StateVolumes(stateGroup, stateValues),
                Markers = markers,
            };
        }
        return sounds;
    }

    /// <summary>
    /// Returns the child ids beside the containers, index for index. Children stays empty until
    /// Parse has resolved those ids.
    /// </summary>
    private static (ContainerDefinition[] Containers, uint[][] ChildIds) ReadContainers(ref TableReader table)
    {
        var containers = new ContainerDefinition[table.Count(minRecordSize: 9)];
        var childIds = new uint[containers.Length][];
        for (var i = 0; i < containers.Length; i++)
        {
            var name = table.String();
            table.Id(name, "container");
            var kind = table.U8();
            if (kind > (byte)ContainerKind.Switch)
                throw Corrupt("container '" + name + "' has unknown kind " + kind);
            // Every kind of container stores an id and a weight per child. A switch container's
            // weights are read and checked to keep the position right, then dropped.
            var ids = new uint[table.Count(minRecordSize: 8)];
            var weights = new float[ids.Length];
            for (var c = 0; c < ids.Length; c++)
            {
                ids[c] = table.U32();
                weights[c] = table.Finite();
                if (weights[c] < 0)
                    throw Corrupt("container '" + name + "' has a negative weight");
            }
            if (ids.Length == 0)
                throw Corrupt("container '" + name + "' has no children");
            childIds[i] = ids;
            // Random and sequence records end here. Only switch containers go on with group, cases
            // and default child, so reading those fields for another kind would eat into the next
            // record.
            if ((ContainerKind)kind != ContainerKind.Switch)
            {
                containers[i] = new ContainerDefinition(name, (ContainerKind)kind) { Weights = weights };
                continue;
            }
            var groupKind = table.U8();
            if (groupKind > (byte)GroupKind.State)
                throw Corrupt("switch container '" + name + "' has unknown group kind " + groupKind);
            var groupId = table.U32();
            var cases = new (uint, int)[table.Count(minRecordSize: 6)];
            for (var c = 0; c < cases.Length; c++)
            {
                var valueId = table.U32();
                var child = table.U16();
                // A case refers to a child by its position in this container's own list, not by
                // node id.
                if (child >= ids.Length)
                    throw Corrupt("switch container '" + name + "' has a case for child " + child + " of " + ids.Length);
                cases[c] = (valueId, child);
            }
            // The marker for no child cannot be mistaken for a real index: a count is at most
            // 65535, so the highest index is 65534.
            var defaultChild = table.U16();
            if (defaultChild != SoundBankFormat.NoChild && defaultChild >= ids.Length)
                throw Corrupt("switch container '" + name + "' has default child " + defaultChild + " of " + ids.Length);
            containers[i] = new ContainerDefinition(name, ContainerKind.Switch)
            {
                GroupKind = (GroupKind)groupKind,
                GroupId = groupId,
                Cases = cases,
                DefaultChild = defaultChild == SoundBankFormat.NoChild ? -1 : defaultChild,
            };
        }
        return (containers, childIds);
    }

    /// <summary>
    /// Events come last in the table, when all nodes are known, so targets are resolved as they are
    /// read and no second pass is needed as with containers.
    /// </summary>
    private static EventDefinition[] ReadEvents(ref TableReader table, Dictionary<uint, SoundNode> nodes)
    {
        var events = new EventDefinition[table.Count(minRecordSize: 8)];
        for (var i = 0; i < events.Length; i++)
        {
            var name = table.String();
            table.Id(name, "event");
            var actions = new EventActionDefinition[table.Count(minRecordSize: 18)];
            for (var a = 0; a < actions.Length; a++)
            {
                var kind = table.U8();
                var target = table.U32();
                var group = table.U32();
                var value = table.U32();
                var fade = table.U32();
                var curve = table.U8();
                // All raw values are tested before the casts below, so no undefined enum value and
                // no negative fade gets into an action.
                if (kind > (byte)EventActionKind.SetState || fade > int.MaxValue || !FadeCurves.IsDefined((FadeCurve)curve))
                    throw Corrupt("event '" + name + "' has an action of kind " + kind + ", fade " + fade + " ms or curve " + curve + " out of range");
                var action = new EventActionDefinition
                {
                    Kind = (EventActionKind)kind,
                    TargetId = target,
                    GroupId = group,
                    ValueId = value,
                    FadeMs = (int)fade,
                    Curve = (FadeCurve)curve,
                };
                // A set-state action works on a group and a value, so its target id is kept but
                // not looked up, and Target stays null.
                if (action.Kind != EventActionKind.SetState)
                    action.Target = Resolve(nodes, target, "event '" + name + "'");
                actions[a] = action;
            }
            events[i] = new EventDefinition(name, actions);
        }
        return events;
    }

    private static BankFormatException Corrupt(string message) => new(AudioResult.BankCorrupt, message);

    /// <summary>
    /// Carries the result code from the failing check up to Read or CheckHeader, the two places
    /// that catch it. Being private, it cannot be caught by type outside the reader.
    /// </summary>
    private sealed class BankFormatException(AudioResult result, string message) : Exception(message)
    {
        public AudioResult Result { get; } = result;
    }

    /// <summary>Reads the table; running past its end is a damaged bank, never an out-of-range read.</summary>
    private ref struct TableReader(ReadOnlySpan<byte> bytes)
    {
        private readonly ReadOnlySpan<byte> _bytes = bytes;
        /// <summary>
        /// Moved forward only by Take, after its bounds check, so it stays between 0 and the length
        /// of the table.
        /// </summary>
        private int _position;

        public readonly int Remaining => _bytes.Length - _position;

        public byte U8() => Take(1)[0];

        public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

        public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

        /// <summary>
        /// Refusing NaN and infinity here lets the range checks in the callers use plain
        /// comparisons, which would be false for NaN.
        /// </summary>
        public float Finite()
        {
            var value = BinaryPrimitives.ReadSingleLittleEndian(Take(4));
            return float.IsFinite(value) ? value : throw Corrupt("a number in the table is NaN or infinite");
        }

        /// <summary>A count of records, each at least <paramref name="minRecordSize"/> bytes: checked against what is left before anyone allocates for it.</summary>
        public int Count(int minRecordSize)
        {
            // With 22 bytes per record, a count of 3 needs 66 bytes; if only 60 are left, the bank
            // is refused before an array is created.
            var count = U16();
            if ((long)count * minRecordSize > Remaining)
                throw Corrupt("a count of " + count + " records does not fit in the " + Remaining + " bytes left of the table");
            return count;
        }

        public string String()
        {
            // The length counts encoded bytes, not characters. An empty string is accepted here,
            // as for a marker name; Id refuses it for names that carry an id.
            var length = U16();
            try
            {
                return StrictUtf8.GetString(Take(length));
            }
            catch (DecoderFallbackException)
            {
                throw Corrupt("a name in the table is not UTF-8");
            }
        }

        /// <summary>Reads an id and checks that it is the hash of the name just read.</summary>
        public void Id(string name, string what)
        {
            // Expects the id directly after its name in the table. Because the two must agree,
            // definitions can recompute their id from the name alone.
            var id = U32();
            if (id != AudioIds.FromName(name) || id == 0 || name.Length == 0)
                throw Corrupt(what + " '" + name + "' has id " + id + ", not the hash of its name");
        }

        public PiecewiseCurve? Curve(bool allowEmpty)
        {
            // Each point is stored as x and then y, and the tuple below reads them in that order.
            var points = new (float, float)[Count(minRecordSize: 8)];
            for (var i = 0; i < points.Length; i++)
                points[i] = (Finite(), Finite());
            if (points.Length == 0 && allowEmpty)
                return null;
            if (!PiecewiseCurve.AreValid(points))
                throw Corrupt("a curve has no points or its x values do not increase");
            return new PiecewiseCurve(points);
        }

        /// <summary>
        /// The single way to the bytes: each read goes through this check, so a record cut short
        /// gives a corrupt-bank result and not an exception from Slice.
        /// </summary>
        private ReadOnlySpan<byte> Take(int count)
        {
            if (count > Remaining)
                throw Corrupt("the table ends in the middle of a record");
            var span = _bytes.Slice(_position, count);
            _position += count;
            return span;
        }
    }
}
