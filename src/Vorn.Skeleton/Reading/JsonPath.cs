/*
 * Links each step of a path to the one before it, so extending a path leaves the old one unchanged
 * and shareable, and text is put together only when ToString is called.
 */
using System.Text;

namespace Vorn.Skeleton;

/// <summary>Where a value sits in a document, written the way messages show it: "bones[2].parent".</summary>
internal sealed class JsonPath
{
    private readonly JsonPath? _parent;
    private readonly string? _name;
    private readonly int _index;

    private JsonPath(JsonPath? parent, string? name, int index)
    {
        _parent = parent;
        _name = name;
        _index = index;
    }

    public static JsonPath Root { get; } = new(null, null, -1);

    public JsonPath Field(string name) => new(this, name, -1);

    public JsonPath Item(int index) => new(this, null, index);

    public override string ToString()
    {
        if (_parent is null)
            return "(document)";
        var text = new StringBuilder();
        Write(text);
        return text.ToString();
    }

    private void Write(StringBuilder text)
    {
        if (_parent is null)
            return;
        // Ancestors write first, so Root.Field("bones").Item(2).Field("parent") gives "bones",
        // "[2]", then ".parent"; the first name finds the text empty and gets no dot.
        _parent.Write(text);
        if (_name is null)
            text.Append('[').Append(_index).Append(']');
        else
            text.Append(text.Length > 0 ? "." : "").Append(_name);
    }
}
