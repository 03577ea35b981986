/*
 * Turns a parsed bank source into a SoundBank, throwing SoundBankBuildException at the first rule
 * it finds broken. An initialisation bank yields only groups and parameters; a sound bank is built
 * in a fixed order of sounds, containers, child links, cycle check and events, because each step
 * looks up nodes that the earlier ones registered. Sounds are decoded on the way to prove that
 * they play and to measure them, but the bank keeps the encoded bytes. Groups and parameters that
 * a sound bank refers to are only hashed to ids here; InitDefinitions.Bind finds out whether they
 * exist.
 */
using System.Text;

namespace Vorn.Audio;

/// <summary>
/// Builds a bank file from its JSON source and the sound files it names. Everything a bank reader
/// would refuse is refused here first, with a message that names the bank, the item and the fix.
/// </summary>
public static class SoundBankBuilder
{
    /// <summary>Builds the bank of a JSON source file; sound files are found relative to its folder.</summary>
    public static SoundBank Build(string sourcePath)
    {
        string json;
        // Only read failures are wrapped here, with the path put in front of the message; the
        // parser gets the path so that it can name the source itself.
        try
        {
            json = File.ReadAllText(sourcePath);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new SoundBankBuildException(sourcePath + ": " + exception.Message, exception);
        }
        // The path is made absolute first, because a bare file name has an empty directory part.
        var folder = Path.GetDirectoryName(Path.GetFullPath(sourcePath))!;
        return Build(SoundBankSource.Parse(json, sourcePath), file => File.ReadAllBytes(Path.Combine(folder, file)));
    }

    /// <summary>Builds a bank from a source; <paramref name="readFile"/> gives the bytes of a sound file the source names.</summary>
    public static SoundBank Build(SoundBankSource source, Func<string, byte[]> readFile)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(readFile);
        return new Builder(source, readFile).Build();
    }

    /// <summary>Writes a built bank in the bank file format (write it through an atomic file write).</summary>
    public static void Write(SoundBank bank, Stream output) => SoundBankWriter.Write(bank, output);

    /// <summary>
    /// Holds the state of a single build. The media list only grows, so each build needs a new
    /// instance.
    /// </summary>
    private sealed class Builder(SoundBankSource source, Func<string, byte[]> readFile)
    {
        private readonly string _bank = "bank '" + source.Name + "'";
        /// <summary>
        /// A sound's MediaIndex is a position in this list, so entries are only ever appended.
        /// </summary>
        private readonly List<MediaEntry> _media = [];
        /// <summary>
        /// Maps a file name, with forward slashes, to its position in _media, so that sounds
        /// sharing a file share one entry.
        /// </summary>
        private readonly Dictionary<string, int> _mediaByFile = [];

        public SoundBank Build()
        {
            CheckName(source.Name, "the bank");
            var bank = new SoundBank(source.Name, source.Init);
            // The two kinds of bank exclude each other: each branch refuses the other kind's
            // content before it builds anything.
            if (source.Init)
            {
                if (source.Sounds.Count + source.Containers.Count + source.Events.Count > 0)
                    throw Fail("an initialisation bank holds only switch groups, state groups and parameters: move the sounds, containers and events to a sound bank");
                bank.SwitchGroups = Groups(source.SwitchGroups, "switch group");
                bank.StateGroups = Groups(source.StateGroups, "state group");
                bank.Parameters = Parameters();
                return bank;
            }
            if (source.SwitchGroups.Count + source.StateGroups.Count + source.Parameters.Count > 0)
                throw Fail("switch groups, state groups and parameters belong to the initialisation bank (\"init\": true)");
            // ToArray runs the query now and once only. Left lazy, each pass would decode the
            // files again and make new sound objects.
            var sounds = source.Sounds.Select(Sound).ToArray();
            // Sounds and containers are checked as one set, because children and event targets
            // name either kind through the same lookup.
            Unique(sounds.Select(s => (s.Name, s.Id)).Concat(source.Containers.Select(c => (c.Name, AudioIds.FromName(c.Name)))), "sound or container");
            // Ignores case to agree with the ids, which hash the lower-cased name.
            var nodes = new Dictionary<string, SoundNode>(StringComparer.OrdinalIgnoreCase);
            foreach (var sound in sounds)
                nodes[sound.Name] = sound;
            // Makes and registers the containers without their children, which the next loop
            // links. The two passes let a container name another that comes later in the source.
            var containers = source.Containers.Select(c => Container(c, nodes)).ToArray();
            // Relies on containers[i] coming from source.Containers[i], and on ChildNames giving
            // the same order as in Container, because switch cases already hold positions in that
            // order.
            for (var i = 0; i < containers.Length; i++)
                containers[i].Children = ChildNames(source.Containers[i]).Select(n => Node(nodes, n, "container '" + containers[i].Name + "'")).ToArray();
            // Must follow the linking above, since it walks Children.
            CheckAcyclic(containers);
            var events = source.Events.Select(e => Event(e, nodes)).ToArray();
            Unique(events.Select(e => (e.Name, e.Id)), "event");
            bank.Sounds = sounds;
            bank.Containers = containers;
            bank.Events = events;
            bank.Media = _media;
            // Checked last because the list fills up while the sounds are built.
            Count(_media.Count, "media");
            return bank;
        }

        /// <summary>
        /// Builds switch groups and state groups alike; the text passed in only tells them apart in
        /// messages.
        /// </summary>
        private GroupDefinition[] Groups(List<GroupSource> groups, string what)
        {
            Count(groups.Count, what + "s");
            var built = groups.Select(g =>
            {
                CheckName(g.Name, what);
                if (g.Values.Count == 0)
                    throw Fail(what + " '" + g.Name + "' needs at least one value");
                Count(g.Values.Count, what + " '" + g.Name + "' values");
                foreach (var value in g.Values)
                    CheckName(value, what + " '" + g.Name + "' value");
                // Value names need to be unique only within their own group, so two groups may
                // both have a value "off".
                Unique(g.Values.Select(v => (v, AudioIds.FromName(v))), what + " '" + g.Name + "' value");
                // No default means the first value. With values [Grass, Stone], a default of
                // "stone" gives 1, and a name not in the list gives -1, refused below.
                var index = g.Default is null ? 0 : g.Values.FindIndex(v => string.Equals(v, g.Default, StringComparison.OrdinalIgnoreCase));
                if (index < 0)
                    throw Fail(what + " '" + g.Name + "' has default '" + g.Default + "', which is not one of its values");
                return new GroupDefinition(g.Name, g.Values.ToArray(), index);
            }).ToArray();
            Unique(built.Select(g => (g.Name, g.Id)), what);
            return built;
        }

        private ParameterDefinition[] Parameters()
        {
            Count(source.Parameters.Count, "parameters");
            var built = source.Parameters.Select(p =>
            {
                CheckName(p.Name, "parameter");
                // A parameter without a default starts at its minimum.
                var value = p.Default ?? p.Min;
                // The range test alone would let infinite bounds through, so each number is also
                // tested for being finite. Equal bounds are allowed and make a constant parameter.
                if (!float.IsFinite(p.Min) || !float.IsFinite(p.Max) || !float.IsFinite(value) || !(p.Min <= value && value <= p.Max))
                    throw Fail("parameter '" + p.Name + "' needs min <= default <= max, all finite");
                if (p.SlewMs < 0)
                    throw Fail("parameter '" + p.Name + "' has a negative slewMs");
                return new ParameterDefinition(p.Name, p.Min, p.Max, value, p.SlewMs);
            }).ToArray();
            Unique(built.Select(p => (p.Name, p.Id)), "parameter");
            return built;
        }

        /// <summary>
        /// Checks the sound's own numbers before the file is read, then uses the decoded clip to
        /// check the markers. They are stored in order of time, whatever their order in the source.
        /// </summary>
        private SoundDefinition Sound(SoundSource s)
        {
            CheckName(s.Name, "sound");
            var where = "sound '" + s.Name + "'";
            if (!float.IsFinite(s.Volume) || !float.IsFinite(s.Pitch) || !float.IsFinite(s.LowPass) || s.LowPass <= 0)
                throw Fail(where + " needs finite volume and pitch and a positive lowPass");
            if (s.Priority is < 0 or > SoundBankFormat.MaxPriority)
                throw Fail(where + " has priority " + s.Priority + ": use 0.." + SoundBankFormat.MaxPriority);
            // The clip serves only to measure the sound; the definition keeps just the index.
            var (mediaIndex, clip) = Media(s.File, where);
            foreach (var marker in s.Markers)
            {
                // A marker exactly at the end is accepted: in a clip of 1.5 s, 1500 ms passes and
                // 1501 ms fails.
                if (!float.IsFinite(marker.TimeMs) || marker.TimeMs < 0 || marker.TimeMs > clip.DurationSeconds * 1000)
                    throw Fail(where + " has marker '" + marker.Name + "' at " + marker.TimeMs + " ms, outside the sound's " + (clip.DurationSeconds * 1000).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " ms");
            }
            Count(s.Markers.Count, where + " markers");
            Count(s.Parameters.Count, where + " parameters");
            return new SoundDefinition(s.Name)
            {
                MediaIndex = mediaIndex,
                VolumeDb = s.Volume,
                PitchCents = s.Pitch,
                LowPassHz = s.LowPass,
                Loop = s.Loop,
                Positional = s.Positional,
                Priority = s.Priority,
                Attenuation = s.Attenuation is null ? null : Curve(s.Attenuation, where + " attenuation"),
                Mappings = s.Parameters.Select(m =>
                {
                    // Only the form of the name is checked. Whether the parameter exists is
                    // settled when the bank is bound to an initialisation bank.
                    CheckName(m.Parameter, where + " parameter");
                    if (!Enum.IsDefined(m.Target))
                        throw Fail(where + " maps onto an unknown target");
                    return new ParameterMapping(AudioIds.FromName(m.Parameter), m.Target, Curve(m.Points, where + " parameter '" + m.Parameter + "'"));
                }).ToArray(),
                StateVolumes = s.StateVolumes is null ? null : StateVolumes(s.StateVolumes, where),
                Markers = s.Markers.OrderBy(m => m.TimeMs).Select(m => new SoundMarker(m.Name, m.TimeMs)).ToArray(),
            };
        }

        /// <summary>
        /// Hashes the group and state names to ids but leaves the volumes in decibels;
        /// InitDefinitions turns them into gains when it binds the bank.
        /// </summary>
        private StateVolumes StateVolumes(StateVolumesSource states, string where)
        {
            CheckName(states.Group, where + " state group");
            Count(states.Values.Count, where + " state volumes");
            foreach (var (state, volume) in states.Values)
            {
                CheckName(state, where + " state");
                if (!float.IsFinite(volume))
                    throw Fail(where + " has a volume for state '" + state + "' that is not finite");
            }
            return new StateVolumes(AudioIds.FromName(states.Group), states.Values.Select(v => (AudioIds.FromName(v.Key), v.Value)).ToArray());
        }

        /// <summary>
        /// Reads, identifies and decodes a file, then returns its position in the media list
        /// together with the clip. A file that several sounds name is read and decoded for each of
        /// them, but stored once.
        /// </summary>
        private (int Index, AudioClip Clip) Media(string file, string where)
        {
            if (string.IsNullOrWhiteSpace(file))
                throw Fail(where + " names no file");
            byte[] bytes;
            try
            {
                bytes = readFile(file);
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                throw Fail(where + " names file '" + file + "', which cannot be read: " + exception.Message);
            }
            // The format is found from the content, so the file's extension plays no part.
            var codec = AudioDecoders.Detect(bytes) ?? throw Fail(where + " names file '" + file + "', which is neither WAV nor Ogg Vorbis");
            AudioClip clip;
            try
            {
                // Decoding here makes a damaged file fail the build with the sound's name in the
                // message, rather than fail later at load.
                clip = AudioDecoders.Decode(codec, bytes);
            }
            catch (InvalidDataException exception)
            {
                throw Fail(where + " names file '" + file + "': " + exception.Message);
            }
            if (clip.Frames == 0)
                throw Fail(where + " names file '" + file + "', which holds no sound");
            // "steps\a.wav" and "steps/a.wav" become one key. Letter case still counts, so names
            // that differ only in case get separate entries.
            var key = file.Replace('\\', '/');
            if (!_mediaByFile.TryGetValue(key, out var index))
            {
                // The count before the append is the position of the new entry, so the first file
                // gets 0.
                index = _media.Count;
                _media.Add(new MediaEntry(codec, bytes));
                _mediaByFile.Add(key, index);
            }
            return (index, clip);
        }

        /// <summary>
        /// A switch container's children are the distinct targets of its cases followed by its
        /// default. Cases grass to A, stone to B and wood to a, with default C, give [A, B, C].
        /// OfType drops a missing default. Other kinds keep their list as written, repeats
        /// included, so a sequence can name the same sound twice.
        /// </summary>
        private static IEnumerable<string> ChildNames(ContainerSource c) =>
            c.Type == ContainerKind.Switch ? c.Cases.Values.Append(c.Default).OfType<string>().Distinct(StringComparer.OrdinalIgnoreCase) : c.Children;

        /// <summary>
        /// Returns the container with its Children still unset, because those may name containers
        /// not yet made; Build links them afterwards.
        /// </summary>
        private ContainerDefinition Container(ContainerSource c, Dictionary<string, SoundNode> nodes)
        {
            CheckName(c.Name, "container");
            var where = "container '" + c.Name + "'";
            var children = ChildNames(c).ToList();
            if (children.Count == 0)
                throw Fail(where + " has no children" + (c.Type == ContainerKind.Switch ? " (a switch container names them in its cases)" : ""));
            Count(children.Count, where + " children");
            ContainerDefinition built;
            switch (c.Type)
            {
                case ContainerKind.Random:
                    // Without weights each child gets 1, an equal chance. Given weights pair with
                    // the children by position, so the counts must match.
                    var weights = c.Weights ?? Enumerable.Repeat(1f, children.Count).ToList();
                    if (weights.Count != children.Count || weights.Any(w => !float.IsFinite(w) || w < 0))
                        throw Fail(where + " needs one weight per child, each 0 or more");
                    built = new ContainerDefinition(c.Name, ContainerKind.Random) { Weights = weights.ToArray() };
                    break;
                case ContainerKind.Sequence:
                    built = new ContainerDefinition(c.Name, ContainerKind.Sequence);
                    break;
                case ContainerKind.Switch:
                    // The two null tests are equal when both groups are named or neither is, and
                    // both cases are refused.
                    if ((c.SwitchGroup is null) == (c.StateGroup is null))
                        throw Fail(where + " follows exactly one of switchGroup and stateGroup");
                    var group = c.SwitchGroup ?? c.StateGroup!;
                    CheckName(group, where + " group");
                    Count(c.Cases.Count, where + " cases");
                    // Gives each child name its position. The keys cannot clash, because
                    // ChildNames has already removed repeats with the same comparer.
                    var index = children.Select((n, i) => (n, i)).ToDictionary(p => p.n, p => p.i, StringComparer.OrdinalIgnoreCase);
                    foreach (var value in c.Cases.Keys)
                        CheckName(value, where + " case");
                    // Cases store positions, not names. With children [A, B, C] from the cases
                    // grass, stone and wood, wood stores 0 because it shares A, and default C
                    // stores 2. No default stores -1, which Bind passes on to the values without a
                    // case.
                    built = new ContainerDefinition(c.Name, ContainerKind.Switch)
                    {
                        GroupKind = c.SwitchGroup is null ? GroupKind.State : GroupKind.Switch,
                        GroupId = AudioIds.FromName(group),
                        Cases = c.Cases.Select(p => (AudioIds.FromName(p.Key), index[p.Value])).ToArray(),
                        DefaultChild = c.Default is null ? -1 : index[c.Default],
                    };
                    break;
                default:
                    throw Fail(where + " has an unknown type");
            }
            // Registers the container so that other containers and events can find it by name.
            nodes[c.Name] = built;
            return built;
        }

        /// <summary>
        /// A SetState action carries a group id and a value id and has no target; each other kind
        /// must name a sound or container of this bank.
        /// </summary>
        private EventDefinition Event(EventSource e, Dictionary<string, SoundNode> nodes)
        {
            CheckName(e.Name, "event");
            var where = "event '" + e.Name + "'";
            Count(e.Actions.Count, where + " actions");
            var actions = e.Actions.Select(a =>
            {
                // A fade of 0 is allowed; only negative times are refused.
                if (a.FadeMs < 0 || !FadeCurves.IsDefined(a.Curve) || !Enum.IsDefined(a.Type))
                    throw Fail(where + " has an action with a negative fadeMs, or an unknown type or curve");
                if (a.Type == EventActionKind.SetState)
                {
                    // A missing name becomes empty text, so CheckName reports it with the event's
                    // name.
                    CheckName(a.StateGroup ?? "", where + " stateGroup");
                    CheckName(a.State ?? "", where + " state");
                    return new EventActionDefinition { Kind = a.Type, GroupId = AudioIds.FromName(a.StateGroup), ValueId = AudioIds.FromName(a.State), FadeMs = a.FadeMs, Curve = a.Curve };
                }
                // The object is linked for direct use, and its id is kept beside it.
                var target = Node(nodes, a.Target ?? "", where);
                return new EventActionDefinition { Kind = a.Type, Target = target, TargetId = target.Id, FadeMs = a.FadeMs, Curve = a.Curve };
            }).ToArray();
            return new EventDefinition(e.Name, actions);
        }

        /// <summary>
        /// Resolves a name within this bank only, so a child or target in another bank counts as
        /// missing.
        /// </summary>
        private SoundNode Node(Dictionary<string, SoundNode> nodes, string name, string where) =>
            nodes.TryGetValue(name, out var node) ? node : throw Fail(where + " names '" + name + "', which is no sound or container of this bank");

        /// <summary>
        /// Walks the containers depth first. Without this check, following the children of a
        /// container that contains itself would never end.
        /// </summary>
        private void CheckAcyclic(ContainerDefinition[] containers)
        {
            // Containers whose whole subtree has been checked. A container shared by several
            // parents is therefore walked once, and is not mistaken for a cycle.
            var done = new HashSet<ContainerDefinition>();
            // The chain from the starting container down to the current one; meeting a member of
            // it again is a cycle.
            var path = new List<ContainerDefinition>();
            foreach (var container in containers)
                Visit(container);

            void Visit(ContainerDefinition container)
            {
                if (done.Contains(container))
                    return;
                // The message shows only the loop. With the path X, A, B and A met again,
                // SkipWhile drops X and the text reads "A > B > A".
                if (path.Contains(container))
                    throw Fail("containers contain themselves: " + string.Join(" > ", path.SkipWhile(c => c != container).Append(container).Select(c => c.Name)));
                path.Add(container);
                // Sounds have no children, so only nested containers are followed.
                foreach (var child in container.Children.OfType<ContainerDefinition>())
                    Visit(child);
                // Each visit removes what it added, so the last entry here is this container.
                path.RemoveAt(path.Count - 1);
                done.Add(container);
            }
        }

        /// <summary>
        /// Checks the points of an attenuation or parameter curve and builds it; the text passed in
        /// tells the message which curve it is.
        /// </summary>
        private PiecewiseCurve Curve(List<float[]> points, string where)
        {
            // Must come before the pairs are made, which read p[0] and p[1].
            if (points.Any(p => p.Length != 2))
                throw Fail(where + " has a point that is not [x, y]");
            var pairs = points.Select(p => (p[0], p[1])).ToArray();
            if (!PiecewiseCurve.AreValid(pairs))
                throw Fail(where + " needs at least one point, finite numbers and x increasing");
            Count(pairs.Length, where + " points");
            return new PiecewiseCurve(pairs);
        }

        /// <summary>
        /// Enforces the rules each name must meet: not empty, at most 65535 bytes, and an id other
        /// than 0.
        /// </summary>
        private void CheckName(string name, string what)
        {
            if (string.IsNullOrEmpty(name))
                throw Fail(what + " has no name");
            // The limit counts UTF-8 bytes, not characters: "é" takes two. The message quotes only
            // the start of so long a name.
            if (Encoding.UTF8.GetByteCount(name) > ushort.MaxValue)
                throw Fail(what + " '" + name[..40] + "…' has a name longer than " + ushort.MaxValue + " bytes");
            if (AudioIds.FromName(name) == 0)
                throw Fail(what + " '" + name + "' hashes to id 0, which means none: rename it");
        }

        /// <summary>
        /// Compares by id, which catches both a name given twice and two different names whose
        /// hashes collide; the message tells the two apart, since only the second is cured by
        /// renaming.
        /// </summary>
        private void Unique(IEnumerable<(string Name, uint Id)> items, string what)
        {
            var seen = new Dictionary<uint, string>();
            foreach (var (name, id) in items)
            {
                if (seen.TryGetValue(id, out var other))
                {
                    throw Fail(string.Equals(name, other, StringComparison.OrdinalIgnoreCase)
                        ? what + " '" + name + "' is defined twice (names ignore case)"
                        : what + "s '" + other + "' and '" + name + "' have the same id " + id + ": rename one");
                }
                seen.Add(id, name);
            }
        }

        /// <summary>
        /// Accepts 65535 and refuses 65536, the first count that no longer fits in 16 bits.
        /// </summary>
        private void Count(int count, string what)
        {
            if (count > ushort.MaxValue)
                throw Fail("too many " + what + " (" + count + "): a bank holds at most " + ushort.MaxValue);
        }

        /// <summary>
        /// Returns the exception instead of throwing it, so that callers write "throw Fail(...)",
        /// also inside expressions, and the compiler sees that the path ends there.
        /// </summary>
        private SoundBankBuildException Fail(string message) => new(_bank + ": " + message);
    }
}
