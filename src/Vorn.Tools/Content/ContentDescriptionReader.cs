/*
 * Turns the content.json of a source folder into a ContentDescription, stopping at the first fault
 * with a ContentSourceException. The parsed root is wrapped in a Node, and each section reader
 * refuses unknown keys before it pulls typed fields through that wrapper. Order matters: the
 * version and the Lua section are read before audio, the pack names before whatever refers to a
 * pack, and the bundles are checked for duplicates and unknown dependencies before the cycle walk.
 * Source paths are checked by their form alone; whether the files exist is not looked at here.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Vorn.Tools.Content;

/// <summary>
/// Reads "content.json" strictly: a wrong type, a missing field or an unknown key is an error that
/// names the field by its JSON path, so a typo never passes silently.
/// </summary>
public static partial class ContentDescriptionReader
{
    /// <summary>
    /// The strictness is about fields, not syntax: comments and trailing commas are accepted.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static ContentDescription Read(string sourceFolder)
    {
        var path = Path.Combine(sourceFolder, ContentDescription.FileName);
        if (!File.Exists(path))
            throw new ContentSourceException(ContentDescription.FileName + " not found in " + sourceFolder + ": the source folder needs its content description");
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(File.ReadAllBytes(path), Options);
        }
        catch (JsonException ex)
        {
            throw Fault("is not valid JSON (line " + ((ex.LineNumber ?? 0) + 1).ToString(CultureInfo.InvariantCulture) + ")");
        }
        // The elements become unusable once the document is disposed, so the description must hold
        // only strings, numbers and nodes copied out of it, with no lazy query left to run.
        using (document)
            return Read(new Node(document.RootElement, "$"));
    }

    private static ContentDescription Read(Node root)
    {
        root.Keys("format", "version", "app", "bootConfigUrl", "bootConfig", "platformArgs", "packs", "bundleManifestPack", "bundles", "lua", "ui", "audio");
        if (root.String("format", required: true) != ContentDescription.FormatName)
            throw Fault("$.format must be \"" + ContentDescription.FormatName + "\"");
        // Read early because ReadAudio decides by it whether the section may appear at all.
        var version = root.Int("version", required: true);
        if (version is < 1 or > ContentDescription.FormatVersion)
            throw Fault("$.version " + version.ToString(CultureInfo.InvariantCulture) + " is not supported (this builder reads versions 1 and 2)");

        var app = ReadApp(root.Object("app", required: true)!);
        var bootConfigUrl = root.String("bootConfigUrl") ?? ContentDescription.DefaultBootConfigUrl;
        // Only an absent or null field takes the default address. Uri lowers the scheme before the
        // comparison, while the description keeps the text as it was written.
        if (!Uri.TryCreate(bootConfigUrl, UriKind.Absolute, out var url) || url.Scheme is not ("http" or "https" or "file"))
            throw Fault("$.bootConfigUrl must be an absolute http://, https:// or file:// address, not \"" + bootConfigUrl + "\"");

        // The lambda is needed: it lets each Item convert to a Node, which a bare method group
        // would not do. ToList runs the readers here, so faults come up in declaration order.
        var packs = root.Array("packs", required: true).Select(i => ReadPack(i)).ToList();
        if (packs.Count == 0)
            throw Fault("$.packs must declare at least one pack");
        // "Main" and "main" clash as pack names, yet PackRef compares exactly, so a reference must
        // repeat the declared case.
        Unique(packs.Select(p => p.Name), StringComparer.OrdinalIgnoreCase, "pack");
        var packNames = packs.Select(p => p.Name).ToList();

        // The array must be present but may be empty, unlike packs.
        var bundles = root.Array("bundles", required: true).Select(n => ReadBundle(n, packNames)).ToList();
        // Ordinal comparison is enough, as the name pattern admits no upper-case letters.
        Unique(bundles.Select(b => b.Name), StringComparer.Ordinal, "bundle");
        var bundleNames = bundles.Select(b => b.Name).ToHashSet(StringComparer.Ordinal);
        // A second pass, made once all names are known, lets a bundle depend on one declared
        // further down.
        for (var i = 0; i < bundles.Count; i++)
        {
            foreach (var dep in bundles[i].Deps)
            {
                if (!bundleNames.Contains(dep))
                    throw Fault("$.bundles[" + i + "].deps: unknown bundle \"" + dep + "\" (declare it under $.bundles)");
                // Without this check the cycle walk would still refuse the bundle, but with a
                // message about a cycle of one.
                if (dep == bundles[i].Name)
                    throw Fault("$.bundles[" + i + "].deps: \"" + dep + "\" depends on itself");
            }
        }
        // Must follow the checks above: the walk looks up each dependency by name and would fail
        // with a KeyNotFoundException on an undeclared one.
        RefuseCycles(bundles);

        // An absent or null section gives null. Lua comes before audio because an ids module is
        // only allowed beside scripts.
        var lua = root.Object("lua") is { } luaNode ? ReadScripts(luaNode, packNames) : null;
        var ui = root.Object("ui") is { } uiNode ? ReadUi(uiNode, packNames) : null;
        var audio = root.Object("audio") is { } audioNode ? ReadAudio(audioNode, version, lua) : null;
        // Arguments are evaluated in order, so faults in bootConfig, platformArgs and
        // bundleManifestPack show only after the sections above have passed.
        return new ContentDescription(
            app,
            bootConfigUrl,
            ReadBootConfig(root.Object("bootConfig")),
            ReadPlatformArgs(root.Object("platformArgs")),
            packs,
            PackRef(root, "bundleManifestPack", packNames),
            bundles,
            lua,
            ui,
            audio);
    }

    /// <summary>
    /// The client loads a bundle's dependencies before the bundle, so a cycle could never load.
    /// Walks the graph depth-first in declaration order; a cycle is named from its first declared bundle.
    /// </summary>
    private static void RefuseCycles(List<BundleDescription> bundles)
    {
        // Bundles are handled by position from here on, which also gives the declaration order
        // that CycleFault needs.
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < bundles.Count; i++)
            index[bundles[i].Name] = i;
        var state = new byte[bundles.Count]; // 0 unseen, 1 on the current path, 2 done
        var path = new List<int>();
        // Parallel to path: both lists grow and shrink together as one explicit stack, so a long
        // dependency chain does not deepen the call stack.
        var next = new List<int>(); // per path entry: the next dependency to follow
        for (var start = 0; start < bundles.Count; start++)
        {
            // The path is empty between starts, so a bundle here is either unseen or already done.
            if (state[start] != 0)
                continue;
            path.Add(start);
            next.Add(0);
            state[start] = 1;
            while (path.Count > 0)
            {
                var top = path.Count - 1;
                var deps = bundles[path[top]].Deps;
                // Everything below this bundle is free of cycles, so it is marked done and popped,
                // and the bundle under it goes on with its next dependency.
                if (next[top] == deps.Count)
                {
                    state[path[top]] = 2;
                    path.RemoveAt(top);
                    next.RemoveAt(top);
                    continue;
                }
                // The counter moves on before the descent; otherwise the walk would follow the
                // same dependency again after coming back.
                var dep = index[deps[next[top]++]];
                // A dependency still on the path closes a cycle, made of the path from that bundle
                // to the end: with path [0, 2, 3] and dependency 2 it is [2, 3].
                if (state[dep] == 1)
                    throw CycleFault(bundles, path.GetRange(path.IndexOf(dep), path.Count - path.IndexOf(dep)));
                // Bundles already done are passed over, so one shared by several others is walked
                // once and is not mistaken for a cycle.
                if (state[dep] == 0)
                {
                    state[dep] = 1;
                    path.Add(dep);
                    next.Add(0);
                }
            }
        }
    }

    /// <summary>
    /// Takes the cycle as positions in walk order, without the closing repeat, and builds the error
    /// for the caller to throw.
    /// </summary>
    private static ContentSourceException CycleFault(List<BundleDescription> bundles, List<int> cycle)
    {
        // Rotates the cycle to its lowest position and repeats that bundle at the end. If 0 leads
        // to 3, 3 to 1, 1 to 2 and 2 back to 3, the list arrives as [3, 1, 2]; first is 1, and the
        // names printed are those of 1, 2, 3, 1.
        var first = cycle.IndexOf(cycle.Min());
        var names = cycle.Skip(first).Concat(cycle.Take(first + 1)).Select(i => bundles[i].Name);
        return Fault("$.bundles[" + cycle.Min().ToString(CultureInfo.InvariantCulture) + "].deps: the bundles depend on each other in a cycle: "
            + string.Join(" → ", names));
    }

    private static AppDescription ReadApp(Node node)
    {
        node.Keys("appType", "bigVersion", "appVersion", "assetVersion", "minAppVersion", "appGit", "assetGit", "branch", "buildTarget", "worldLine", "buildType");
        var appType = node.String("appType", required: true)!;
        if (!NamePattern().IsMatch(appType))
            throw Fault(node.PathOf("appType") + " \"" + appType + "\" must be letters, digits, '_', '-' or '.' (it is a folder name on the server)");
        // Absent numbers become 0 and absent texts become empty, so a description may give the app
        // type alone.
        var version = new Streaming.Version
        {
            bigVersion = node.Count("bigVersion"),
            appVersion = node.Count("appVersion"),
            assetVersion = node.Count("assetVersion"),
            minAppVersion = node.Count("minAppVersion"),
            appGit = node.String("appGit") ?? "",
            assetGit = node.String("assetGit") ?? "",
            branch = node.String("branch") ?? "",
            buildTarget = node.String("buildTarget") ?? "",
            worldLine = node.String("worldLine") ?? "",
            buildType = node.String("buildType") ?? "",
        };
        return new AppDescription(appType, version);
    }

    private static PackDescription ReadPack(Node node)
    {
        node.Keys("name", "installed", "type", "tag");
        var name = node.String("name", required: true)!;
        if (!NamePattern().IsMatch(name))
            throw Fault(node.PathOf("name") + " \"" + name + "\" must be letters, digits, '_', '-' or '.', starting with a letter or digit");
        var installed = node.Bool("installed") ?? false;
        var kind = (node.String("type") ?? "pack") switch
        {
            "pack" => PackKind.Pack,
            "single" => PackKind.Single,
            "packAndSingle" => PackKind.PackAndSingle,
            var other => throw Fault(node.PathOf("type") + " \"" + other + "\" must be \"pack\", \"single\" or \"packAndSingle\""),
        };
        // The default follows "installed": an installed pack without a tag is Base, any other is
        // Other. A written tag wins, so an installed pack may still be tagged "other".
        var tag = (node.String("tag") ?? (installed ? "base" : "other")) switch
        {
            "base" => Streaming.AssetPackTag.Base,
            "other" => Streaming.AssetPackTag.Other,
            var other => throw Fault(node.PathOf("tag") + " \"" + other + "\" must be \"base\" or \"other\""),
        };
        return new PackDescription(name, installed, kind, tag);
    }

    private static BundleDescription ReadBundle(Node node, List<string> packs)
    {
        node.Keys("name", "pack", "assets", "deps");
        var name = node.String("name", required: true)!;
        // The pattern lets dots through, so "a/../b" matches it; the split is what refuses "." and
        // ".." as whole segments.
        if (!BundleNamePattern().IsMatch(name) || name.Split('/').Any(s => s is "." or ".."))
            throw Fault(node.PathOf("name") + " \"" + name + "\" must be a lower-case relative path of letters, digits, '_', '-', '.' and '/' (a file name in a pack)");
        // A declared bundle under one of these names would collide with the builder's own output.
        if (name is Streaming.Const.LUA_BASE_PACK || name == BundleManifestBundle)
            throw Fault(node.PathOf("name") + " \"" + name + "\" is a name the builder writes itself");
        var assets = node.Array("assets", required: true).Select(a => a.AsString()).ToList();
        if (assets.Count == 0)
            throw Fault(node.PathOf("assets") + " is empty: a bundle needs at least one asset");
        for (var i = 0; i < assets.Count; i++)
            SourcePath(assets[i], node.PathOf("assets") + "[" + i + "]", folderAllowed: true);
        // Only the type is checked here; the names are resolved in Read, after the last bundle is
        // known.
        var deps = node.Array("deps").Select(a => a.AsString()).ToList();
        return new BundleDescription(name, PackRef(node, "pack", packs), assets, deps);
    }

    private static ScriptsDescription ReadScripts(Node node, List<string> packs)
    {
        node.Keys("folder", "pack");
        var folder = node.String("folder", required: true)!;
        // No trailing '/' here, unlike in a bundle's assets: "scripts/" is refused.
        SourcePath(folder, node.PathOf("folder"), folderAllowed: false);
        return new ScriptsDescription(folder, PackRef(node, "pack", packs));
    }

    private static UiDescription ReadUi(Node node, List<string> packs)
    {
        node.Keys("folder", "prefix", "pack");
        var folder = node.String("folder", required: true)!;
        SourcePath(folder, node.PathOf("folder"), folderAllowed: false);
        var prefix = node.String("prefix", required: true)!;
        // The client puts the prefix into a pattern as it is, so it must hold no pattern characters.
        if (!UiPrefixPattern().IsMatch(prefix))
            throw Fault(node.PathOf("prefix") + " \"" + prefix + "\" must be folder names of letters, digits, '_' and '-' joined by '/'");
        return new UiDescription(folder, prefix, PackRef(node, "pack", packs));
    }

    private static AudioDescription ReadAudio(Node node, int version, ScriptsDescription? lua)
    {
        // Comes before the key check, so a version 1 description is told about the version and not
        // about some field inside the section.
        if (version < ContentDescription.AudioVersion)
            throw Fault(node.Where + " needs \"version\": " + ContentDescription.AudioVersion.ToString(CultureInfo.InvariantCulture)
                + " (a version 1 description has no audio section)");
        node.Keys("folder", "platform", "idsModule");
        var folder = node.String("folder", required: true)!;
        SourcePath(folder, node.PathOf("folder"), folderAllowed: false);
        var platform = node.String("platform") ?? AudioBanks.DesktopFolder;
        // Compared exactly, so the case must match the folder name.
        if (!AudioBanks.PlatformFolders.Contains(platform, StringComparer.Ordinal))
            throw Fault(node.PathOf("platform") + " \"" + platform + "\" must be one of " + string.Join(", ", AudioBanks.PlatformFolders.Select(p => "\"" + p + "\""))
                + " (the folder the client looks for its banks in)");
        var module = node.String("idsModule");
        if (module is not null)
        {
            if (!ModulePattern().IsMatch(module))
                throw Fault(node.PathOf("idsModule") + " \"" + module + "\" must be a module name as scripts require it: names of letters, digits and '_' joined by '.'");
            if (lua is null)
                throw Fault(node.PathOf("idsModule") + " needs a $.lua section: the ids module goes into the base script pack");
        }
        return new AudioDescription(folder, platform, module);
    }

    /// <summary>
    /// Starts from the defaults and lays the declared values over them. Any key is accepted, but a
    /// null value is an error here, whereas Node's getters treat null as absent.
    /// </summary>
    private static List<KeyValuePair<string, string>> ReadBootConfig(Node? node)
    {
        // The server's own address by default, so any port the content is served on is the content root.
        var values = new List<KeyValuePair<string, string>>
        {
            new("update_list", "{{SERVER_URL}}"),
            new("platform_url", "{{SERVER_ORIGIN}}"),
        };
        if (node is null)
            return values;
        foreach (var property in node.Element.EnumerateObject())
        {
            if (property.Value.ValueKind != JsonValueKind.String)
                throw Fault(node.PathOf(property.Name) + " must be a string: the boot configuration holds string values");
            var value = property.Value.GetString()!;
            // An empty value is let through; only a non-empty one needs the closing slash.
            if (property.Name == "update_list" && value.Length > 0 && !value.EndsWith('/'))
                throw Fault(node.PathOf(property.Name) + " \"" + value + "\" must end with '/': it is the content root");
            // A known key is replaced in place and a new one appended, so the order is stable:
            // declaring "x" and then "platform_url" gives update_list, platform_url, x. A key
            // declared twice keeps its last value.
            var at = values.FindIndex(v => v.Key == property.Name);
            if (at >= 0)
                values[at] = new(property.Name, value);
            else
                values.Add(new(property.Name, value));
        }
        return values;
    }

    /// <summary>
    /// Declared values replace the three defaults or add to them; objects, arrays, booleans and
    /// null are refused.
    /// </summary>
    private static JsonObject ReadPlatformArgs(Node? node)
    {
        var args = new JsonObject { ["agent_id"] = 0, ["agent_flag"] = "", ["source"] = "" };
        if (node is null)
            return args;
        foreach (var property in node.Element.EnumerateObject())
        {
            if (property.Value.ValueKind is not (JsonValueKind.String or JsonValueKind.Number))
                throw Fault(node.PathOf(property.Name) + " must be a string or a number");
            if (property.Name == "agent_id" && !property.Value.TryGetInt32(out _))
                throw Fault(node.PathOf(property.Name) + " must be a whole number (the client reads it as a 32-bit integer)");
            // Parsing the raw text again makes a node independent of the document that is about to
            // be disposed, and keeps a number as it was written.
            args[property.Name] = JsonNode.Parse(property.Value.GetRawText());
        }
        return args;
    }

    /// <summary>
    /// Returns the name unchanged once it is known to be declared, so ContentDescription.Pack can
    /// find it later.
    /// </summary>
    private static string PackRef(Node node, string key, List<string> packs)
    {
        var name = node.String(key, required: true)!;
        return packs.Contains(name, StringComparer.Ordinal)
            ? name
            : throw Fault(node.PathOf(key) + ": unknown pack \"" + name + "\" (declared packs: " + string.Join(", ", packs) + ")");
    }

    private static void SourcePath(string path, string where, bool folderAllowed)
    {
        // Takes off one '/' at most: "art/" is checked as "art", while "/" leaves nothing and
        // "art//" leaves an empty segment, and both are refused.
        var body = folderAllowed && path.EndsWith('/') ? path[..^1] : path;
        // A leading '/' already fails as an empty first segment; IsPathRooted adds the drive forms
        // on Windows, such as "C:art".
        if (body.Length == 0 || body.Contains('\\', StringComparison.Ordinal) || body.Split('/').Any(s => s is "" or "." or "..") || Path.IsPathRooted(body))
            throw Fault(where + " \"" + path + "\" must be a relative path inside the source folder, with '/' between names and no '..'");
    }

    /// <summary>
    /// The comparer decides what counts as equal, and the error names the later of the two
    /// spellings.
    /// </summary>
    private static void Unique(IEnumerable<string> names, StringComparer comparer, string what)
    {
        var seen = new HashSet<string>(comparer);
        foreach (var name in names)
        {
            if (!seen.Add(name))
                throw Fault("$: the " + what + " \"" + name + "\" is declared twice");
        }
    }

    internal const string BundleManifestBundle = "assetbundle/bundle_manifest.json_bundle";

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can use it in throw expressions
    /// inside switches and conditionals.
    /// </summary>
    private static ContentSourceException Fault(string message) => new(ContentDescription.FileName + ": " + message);

    /// <summary>
    /// The first character must be a letter or digit, which rules out ".", ".." and hidden names.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9_.-]*$")]
    private static partial Regex NamePattern();

    [GeneratedRegex("^[a-z0-9_.-]+(/[a-z0-9_.-]+)*$")]
    private static partial Regex BundleNamePattern();

    /// <summary>
    /// Admits no dots, unlike the bundle pattern, so it needs no separate check for "..".
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_-]+(/[A-Za-z0-9_-]+)*$")]
    private static partial Regex UiPrefixPattern();

    [GeneratedRegex("^[A-Za-z0-9_]+(\\.[A-Za-z0-9_]+)*$")]
    private static partial Regex ModulePattern();

    /// <summary>A JSON element with the path that names it in error lines.</summary>
    private sealed class Node(JsonElement element, string path)
    {
        /// <summary>
        /// The check runs on construction, so the other members can enumerate and look up
        /// properties without testing the kind again.
        /// </summary>
        public JsonElement Element { get; } = element.ValueKind == JsonValueKind.Object
            ? element
            : throw Fault(path + " must be a JSON object");

        /// <summary>The element's own path ("$.audio").</summary>
        public string Where => path;

        public string PathOf(string key) => path + "." + key;

        /// <summary>
        /// Names are compared with their case, so "Packs" is refused where "packs" is known.
        /// </summary>
        public void Keys(params string[] known)
        {
            foreach (var property in Element.EnumerateObject())
            {
                if (!known.Contains(property.Name, StringComparer.Ordinal))
                    throw Fault(PathOf(property.Name) + " is not a known field (known: " + string.Join(", ", known) + ")");
            }
        }

        /// <summary>
        /// A JSON null counts as absent: "ui": null reads like no section at all, and a required
        /// field set to null is reported as missing.
        /// </summary>
        private JsonElement? Get(string key, bool required)
        {
            if (Element.TryGetProperty(key, out var value) && value.ValueKind != JsonValueKind.Null)
                return value;
            return required ? throw Fault(PathOf(key) + " is required") : null;
        }

        /// <summary>
        /// Null comes back only for an absent optional field, which is why callers may put '!'
        /// after a required one.
        /// </summary>
        public string? String(string key, bool required = false) => Get(key, required) is { } value
            ? value.ValueKind == JsonValueKind.String ? value.GetString() : throw Fault(PathOf(key) + " must be a string")
            : null;

        public bool? Bool(string key) => Get(key, false) is { } value
            ? value.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Fault(PathOf(key) + " must be true or false"),
            }
            : null;

        /// <summary>
        /// An absent optional number reads as 0 and cannot be told from a written 0. Fractions such
        /// as 1.5 and values beyond 32 bits are refused.
        /// </summary>
        public int Int(string key, bool required = false) => Get(key, required) is { } value
            ? value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number) ? number : throw Fault(PathOf(key) + " must be a whole number")
            : 0;

        /// <summary>A whole number of at least 0 (version numbers).</summary>
        public int Count(string key)
        {
            var number = Int(key);
            return number >= 0 ? number : throw Fault(PathOf(key) + " must not be negative");
        }

        /// <summary>
        /// The child carries the longer path, so "$" and "audio" give "$.audio" in its own errors.
        /// </summary>
        public Node? Object(string key, bool required = false) => Get(key, required) is { } value ? new Node(value, PathOf(key)) : null;

        /// <summary>
        /// An absent optional array reads as empty, so callers need no null check. The kind of each
        /// element is left to whoever consumes the Item.
        /// </summary>
        public List<Item> Array(string key, bool required = false)
        {
            if (Get(key, required) is not { } value)
                return [];
            if (value.ValueKind != JsonValueKind.Array)
                throw Fault(PathOf(key) + " must be an array");
            return value.EnumerateArray().Select((e, i) => new Item(e, PathOf(key) + "[" + i.ToString(CultureInfo.InvariantCulture) + "]")).ToList();
        }

        /// <summary>
        /// Converting builds a Node and so also checks the kind: a plain string as the first pack
        /// fails with "$.packs[0] must be a JSON object".
        /// </summary>
        public static implicit operator Node(Item item) => new(item.Element, item.Path);
    }

    /// <summary>
    /// An array element whose kind is still open: AsString takes it as text, the conversion to Node
    /// as an object.
    /// </summary>
    private sealed record Item(JsonElement Element, string Path)
    {
        public string AsString() => Element.ValueKind == JsonValueKind.String ? Element.GetString()! : throw Fault(Path + " must be a string");
    }
}
