/*
 * Turns UTF-8 JSON into a PackageDescription, or throws a UIPackageFormatException for the first
 * rule that is broken. The public Read overloads parse the bytes and hand the root to a private
 * Read, which checks format and version before anything else, then reads the items through
 * ReadItem, ReadComponent and ReadChild. Checks that need one object run while it is read; checks
 * across items, such as unique ids and atlas references, run once the whole list exists. The only
 * shared state is the set of static lookup tables, which are not changed after they are built.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Vorn.Engine;

namespace Vorn.UI;

/// <summary>Reads and checks package description bytes (UTF-8 JSON, see docs/formats/ui-package.md).</summary>
public static class PackageDescriptionReader
{
    public const string FormatName = "vorn-ui-package";
    public const int Version = 1;
    /// <summary>
    /// The error text for the id spells this length out as 8, so change both together.
    /// </summary>
    public const int PackageIdLength = 8;

    /// <summary>
    /// These tables map the words used in the JSON to enum values. Comparison is ordinal, so
    /// "Image" is rejected where "image" is accepted.
    /// </summary>
    private static readonly Dictionary<string, PackageItemType> ItemKinds = new(StringComparer.Ordinal)
    {
        ["image"] = PackageItemType.Image,
        ["movieclip"] = PackageItemType.MovieClip,
        ["sound"] = PackageItemType.Sound,
        ["atlas"] = PackageItemType.Atlas,
        ["misc"] = PackageItemType.Misc,
        ["font"] = PackageItemType.Font,
        ["component"] = PackageItemType.Component,
    };

    private static readonly Dictionary<string, ChildType> ChildTypes = new(StringComparer.Ordinal)
    {
        ["graph"] = ChildType.Graph,
        ["image"] = ChildType.Image,
        ["text"] = ChildType.Text,
        ["richtext"] = ChildType.RichText,
        ["progress"] = ChildType.Progress,
        ["button"] = ChildType.Button,
        ["loader"] = ChildType.Loader,
        ["component"] = ChildType.Component,
        ["slider"] = ChildType.Slider,
    };

    /// <summary>
    /// The error for an unknown relation in ReadChild lists these words by hand, unlike the other
    /// tables, whose keys are joined by JsonNode.Enum. A new entry needs that text updated too.
    /// </summary>
    private static readonly Dictionary<string, RelationType> RelationTypes = new(StringComparer.Ordinal)
    {
        ["width"] = RelationType.Width,
        ["height"] = RelationType.Height,
        ["size"] = RelationType.Size,
        ["center"] = RelationType.Center,
        ["right"] = RelationType.Right,
        ["bottom"] = RelationType.Bottom,
    };

    private static readonly Dictionary<string, TextAlign> Aligns = new(StringComparer.Ordinal)
    {
        ["left"] = TextAlign.Left,
        ["center"] = TextAlign.Center,
        ["right"] = TextAlign.Right,
    };

    private static readonly Dictionary<string, VerticalAlign> VerticalAligns = new(StringComparer.Ordinal)
    {
        ["top"] = VerticalAlign.Top,
        ["middle"] = VerticalAlign.Middle,
        ["bottom"] = VerticalAlign.Bottom,
    };

    private static readonly Dictionary<string, LoaderFill> Fits = new(StringComparer.Ordinal)
    {
        ["none"] = LoaderFill.None,
        ["scale"] = LoaderFill.Scale,
        ["stretch"] = LoaderFill.Stretch,
    };

    /// <summary>
    /// Items of these kinds must have a "file"; for other kinds it is optional, but its name is
    /// checked whenever it is given.
    /// </summary>
    private static readonly HashSet<PackageItemType> KindsWithFile = [PackageItemType.Sound, PackageItemType.Atlas, PackageItemType.Misc];

    public static PackageDescription Read(ReadOnlySpan<byte> bytes)
    {
        // Utf8JsonReader does not accept a byte order mark, so a leading one is cut off before
        // parsing.
        if (bytes.StartsWith(Encoding.UTF8.Preamble))
            bytes = bytes[Encoding.UTF8.Preamble.Length..];
        JsonDocument document;
        try
        {
            // Comments and trailing commas go beyond strict JSON and are tolerated, so hand-edited
            // descriptions can be read.
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            document = JsonDocument.ParseValue(ref reader);
        }
        catch (JsonException ex)
        {
            throw JsonNode.Error("not valid JSON (line " + ((ex.LineNumber ?? 0) + 1).ToString(CultureInfo.InvariantCulture) + "): " + ex.Message);
        }
        // ItemDescription.Raw keeps JsonElements after this method returns. Clone detaches them
        // from the document, whose pooled memory is released by the using; without it, reading Raw
        // later would throw ObjectDisposedException.
        using (document)
            return Read(new JsonNode(document.RootElement.Clone(), "$"));
    }

    public static PackageDescription Read(string text) => Read(Encoding.UTF8.GetBytes(text));

    private static PackageDescription Read(JsonNode root)
    {
        // Compares an absent format as null, which also fails, so unrelated JSON is refused before
        // its other fields are looked at.
        if (root.OptionalString("format") != FormatName)
            throw JsonNode.Error("$.format must be \"" + FormatName + "\"; these bytes are not a UI package description.");
        // Checked before the remaining fields, so a description of another version gets this
        // message and not a confusing one about some field that changed. Only an exact match
        // passes, so older versions are refused as well as newer ones.
        var version = root.Integer("version");
        if (version != Version)
            throw JsonNode.Error("version " + version.ToString(CultureInfo.InvariantCulture) + " is not supported (this build reads version "
                + Version.ToString(CultureInfo.InvariantCulture) + "); rebuild the package with the matching content builder.");
        var id = root.RequiredString("id");
        // Char.IsAsciiLetterOrDigit keeps out accented and other non-ASCII letters that
        // char.IsLetterOrDigit would let in.
        if (id.Length != PackageIdLength || !id.All(char.IsAsciiLetterOrDigit))
            throw JsonNode.Error("$.id \"" + id + "\" must be exactly 8 ASCII letters or digits.");
        var name = root.RequiredString("name");
        CheckName(name, "$.name");

        // ToArray runs the lazy reading once, here. Without it, each later pass over the items
        // would read them again.
        var items = root.Objects("items").Select(ReadItem).ToArray();
        // Must come before the ToDictionary call, which would throw a plain ArgumentException on a
        // repeated id.
        CheckUnique(items.Select(i => i.Id), "item id");
        CheckUnique(items.Select(i => i.Name), "item name");
        var byId = items.ToDictionary(i => i.Id, StringComparer.Ordinal);
        // Runs after every item is read, so an item may refer to an atlas or image that stands
        // later in the list.
        foreach (var item in items)
            CheckLocalReferences(item, byId);
        return new PackageDescription(id, name, items);
    }

    private static ItemDescription ReadItem(JsonNode node)
    {
        var id = node.RequiredString("id");
        CheckName(id, node.Path + ".id");
        var name = node.RequiredString("name");
        CheckName(name, node.Path + ".name");
        // The Misc fallback never reaches the result: an absent or null kind is caught by the next
        // check. An unknown word fails inside Enum, with the accepted words listed.
        var kind = node.Enum("kind", PackageItemType.Misc, ItemKinds);
        if (!node.Has("kind"))
            throw JsonNode.Error(node.Path + ".kind is required.");

        var file = node.OptionalString("file");
        if (file is not null)
            CheckFileName(file, node.Path + ".file");
        if (KindsWithFile.Contains(kind) && file is null)
            throw JsonNode.Error(node.Path + ".file is required for a " + kind.ToString().ToLowerInvariant() + " item.");

        var atlas = node.OptionalString("atlas");
        if (kind == PackageItemType.Image && atlas is null)
            throw JsonNode.Error(node.Path + ".atlas is required for an image item.");

        var frames = node.Objects("frames").Select(f => new FrameDescription(f.RequiredString("atlas"), f.OptionalRect("rect"))).ToArray();
        var glyphs = node.StringMap("glyphs");
        // A font needs one source of glyphs: an atlas, or at least one entry in "glyphs". An empty
        // glyph map counts as none.
        if (kind == PackageItemType.Font && atlas is null && glyphs.Count == 0)
            throw JsonNode.Error(node.Path + " is a font without \"atlas\" or \"glyphs\".");

        ComponentDescription? component = null;
        // The "component" object is read only for this kind; on other items it is left unchecked,
        // though still reachable through Raw.
        if (kind == PackageItemType.Component)
            component = ReadComponent(node.Object("component") ?? throw JsonNode.Error(node.Path + ".component is required for a component item."));

        // Defaults for absent fields are set here: exported is true, the interval 0.1 and the font
        // size 24. Node.Element is passed on whole, so fields this reader does not know stay
        // available.
        return new ItemDescription(id, name, kind, node.Bool("exported", true), file, atlas, node.OptionalRect("rect"), frames,
            node.Number("interval", 0.1f), glyphs, node.Number("fontSize", 24), component, node.Element);
    }

    private static ComponentDescription ReadComponent(JsonNode node)
    {
        // Controllers are read before the children because the gear checks below look them up by
        // name.
        var controllers = node.Objects("controllers").Select(c =>
        {
            var name = c.RequiredString("name");
            var pages = c.Strings("pages");
            if (pages.Count == 0)
                throw JsonNode.Error(c.Path + ".pages must name at least one page.");
            CheckUnique(pages, "page of controller \"" + name + "\"");
            // The first page is selected by default, which is why an empty page list must be
            // refused first. With pages "up" and "down" and no "selected", the result is "up".
            var selected = c.OptionalString("selected") ?? pages[0];
            if (!pages.Contains(selected))
                throw JsonNode.Error(c.Path + ".selected \"" + selected + "\" is not one of its pages.");
            return new ControllerDescription(name, pages, selected);
        }).ToArray();
        // Gears find their controller by name, so two with the same name would make the choice
        // ambiguous.
        CheckUnique(controllers.Select(c => c.Name), "controller name");

        ScrollDescription? scroll = null;
        // An empty "scroll" object still gives a ScrollDescription, with four null parts; only an
        // absent or null one leaves scroll null.
        if (node.Object("scroll") is { } s)
            scroll = new ScrollDescription(Url(s, "vertical"), Url(s, "horizontal"), Url(s, "header"), Url(s, "footer"));

        var children = node.Objects("children").Select(ReadChild).ToArray();
        foreach (var child in children)
        {
            // A child without a gear has nothing to check against the controllers.
            if (child.Gear is not { } gear)
                continue;
            var controller = controllers.FirstOrDefault(c => c.Name == gear.Controller)
                ?? throw JsonNode.Error("child \"" + child.Name + "\" is shown by controller \"" + gear.Controller + "\", which its component does not declare.");
            // The loop body always throws, so it serves to report the first unknown page; a gear
            // whose pages are all declared passes through without entering it.
            foreach (var page in gear.Pages.Where(p => !controller.Pages.Contains(p)))
                throw JsonNode.Error("child \"" + child.Name + "\" names page \"" + page + "\", which controller \"" + gear.Controller + "\" does not have.");
        }

        var size = new System.Numerics.Vector2(node.Number("width", 100), node.Number("height", 100));
        return new ComponentDescription(size, node.OptionalColor("background"), controllers, scroll, children);
    }

    private static ChildDescription ReadChild(JsonNode node)
    {
        // As with an item's kind, the fallback only lets Enum return, and the next check rejects
        // an absent type.
        var type = node.Enum("type", ChildType.Graph, ChildTypes);
        if (!node.Has("type"))
            throw JsonNode.Error(node.Path + ".type is required.");
        var source = node.OptionalString("src");
        // The "or" belongs to the pattern, so the condition reads: type is Image or Component, and
        // source is missing. Only presence is tested here; whether the item exists is not looked
        // up, since a child may name another package through "pkg".
        if (type is ChildType.Image or ChildType.Component && source is null)
            throw JsonNode.Error(node.Path + ".src is required for an " + (type == ChildType.Image ? "image" : "component") + " child.");
        GearDescription? gear = null;
        if (node.Object("gear") is { } g)
            gear = new GearDescription(g.RequiredString("controller"), g.Strings("pages"));
        var font = node.OptionalString("font");
        // Runs before the record is built, so the range rules apply to sliders only; other types
        // may carry these fields without the checks.
        if (type == ChildType.Slider)
            CheckSlider(node);
        // Several values depend on the type: a button takes its text from "title" and "titleColor"
        // and is centred both ways by default, while other types use "text" and "color" and start
        // at the top left. Size stays null only when both dimensions are absent; with width 40
        // alone it becomes (40, 100). Fill is always set here, so the record's own default is not
        // used for children read from JSON. "icon" must be a package URL, whereas "url" is kept as
        // written.
        return new ChildDescription
        {
            Name = node.RequiredString("name"),
            Type = type,
            Position = new(node.Number("x", 0), node.Number("y", 0)),
            Size = node.Has("width") || node.Has("height") ? new System.Numerics.Vector2(node.Number("width", 100), node.Number("height", 100)) : null,
            Pivot = node.OptionalVector("pivot") ?? default,
            PivotAsAnchor = node.Bool("pivotAsAnchor", false),
            Visible = node.Bool("visible", true),
            Gear = gear,
            Relations = node.Strings("relations").Select(r => RelationTypes.TryGetValue(r, out var t)
                ? t
                : throw JsonNode.Error(node.Path + ".relations has \"" + r + "\"; expected width, height, size, center, right or bottom.")).ToArray(),
            Source = source,
            Package = node.OptionalString("pkg"),
            Color = node.Color(type == ChildType.Button ? "titleColor" : "color", Color.White),
            Background = node.OptionalColor("background"),
            Fill = node.Color("fill", Color.FromBytes(0x3c, 0xc8, 0x6e)),
            Text = node.OptionalString(type == ChildType.Button ? "title" : "text") ?? "",
            Font = font,
            FontSize = node.Number("fontSize", 24),
            Align = node.Enum("align", type == ChildType.Button ? TextAlign.Center : TextAlign.Left, Aligns),
            VerticalAlign = node.Enum("valign", type == ChildType.Button ? VerticalAlign.Middle : VerticalAlign.Top, VerticalAligns),
            Min = node.Double("min", 0),
            Max = node.Double("max", 100),
            Value = node.Double("value", 0),
            WholeNumbers = node.Bool("wholeNumbers", false),
            Horizontal = node.Bool("horizontal", true),
            Step = node.Double("step", 0),
            GripSize = node.Number("gripSize", 0),
            Track = node.OptionalColor("track"),
            Grip = node.OptionalColor("grip"),
            Icon = Url(node, "icon"),
            Url = node.OptionalString("url"),
            LoaderFill = node.Enum("fit", LoaderFill.Scale, Fits),
        };
    }

    private static void CheckSlider(JsonNode node)
    {
        foreach (var field in (ReadOnlySpan<string>)["min", "max", "value", "step", "gripSize"])
        {
            // A JSON number such as 1e999 parses to infinity, not to an error, so it has to be
            // caught here. The fallback 0 lets absent fields pass.
            if (!double.IsFinite(node.Double(field, 0)))
                throw JsonNode.Error(node.Path + "." + field + " must be a finite number.");
        }
        // The fallbacks must match those ReadChild uses for min and max. A slider with only "min":
        // 150 is refused, because max then counts as 100. Equal bounds are allowed, and value is
        // not compared with either.
        if (node.Double("max", 100) < node.Double("min", 0))
            throw JsonNode.Error(node.Path + ".max must not be below min.");
        if (node.Double("step", 0) < 0 || node.Double("gripSize", 0) < 0)
            throw JsonNode.Error(node.Path + ": step and gripSize must not be negative.");
    }

    /// <summary>
    /// Returns null for an absent, null or empty string, so later code has a single "no URL" case
    /// to handle. Anything else must be accepted by UIUrl.IsPackageUrl.
    /// </summary>
    private static string? Url(JsonNode node, string name)
    {
        var url = node.OptionalString(name);
        if (url is not null && url.Length > 0 && !UIUrl.IsPackageUrl(url))
            throw JsonNode.Error(node.Path + "." + name + " \"" + url + "\" must be a \"ui://\" URL.");
        return string.IsNullOrEmpty(url) ? null : url;
    }

    /// <summary>
    /// Checks ids that must resolve inside this package: the item's atlas, the atlas of each frame
    /// and the image of each glyph. An id that exists but names an item of another kind fails just
    /// like an unknown one.
    /// </summary>
    private static void CheckLocalReferences(ItemDescription item, Dictionary<string, ItemDescription> byId)
    {
        void Expect(string id, PackageItemType kind, string what)
        {
            if (!byId.TryGetValue(id, out var target) || target.Type != kind)
                throw JsonNode.Error("item \"" + item.Name + "\": " + what + " \"" + id + "\" is not a " + kind.ToString().ToLowerInvariant() + " item of this package.");
        }

        if (item.Atlas is { } atlas)
            Expect(atlas, PackageItemType.Atlas, "atlas");
        foreach (var frame in item.Frames)
            Expect(frame.Atlas, PackageItemType.Atlas, "frame atlas");
        // The map's values are image item ids; its keys are not examined here.
        foreach (var glyph in item.Glyphs.Values)
            Expect(glyph, PackageItemType.Image, "glyph image");
    }

    /// <summary>
    /// Applied to ids as well as names. A slash would read as a separator where such a name is
    /// joined into a path or URL.
    /// </summary>
    private static void CheckName(string name, string path)
    {
        if (name.Contains('/') || name.Contains('\\'))
            throw JsonNode.Error(path + " \"" + name + "\" must not contain '/' or '\\'.");
    }

    // Resource file names become asset keys next to the package: nothing that climbs or changes folders.
    private static void CheckFileName(string file, string path)
    {
        // Only the exact names "." and ".." are refused, so "icon.png" and "a..b" pass.
        if (file.Length == 0 || file is "." or ".." || file.IndexOfAny(['/', '\\', ':', '\0']) >= 0)
            throw JsonNode.Error(path + " \"" + file + "\" must be a plain file name (no folders, no ':').");
    }

    private static void CheckUnique(IEnumerable<string> values, string what)
    {
        // Ordinal comparison keeps "Icon" and "icon" apart, in line with the ordinal id lookup in
        // Read.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var v in values)
        {
            // Add returns false for a value already in the set, so the error names the first one
            // that repeats.
            if (!seen.Add(v))
                throw JsonNode.Error("duplicate " + what + " \"" + v + "\".");
        }
    }
}
