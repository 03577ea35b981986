/*
 * Checks how a child follows its parent's size through edge relations, and that the package reader
 * understands the two far-edge names. A relation acts on the change in the parent's size, so the
 * tests set the starting layout first, add the relations, and only then resize.
 */
using System.Numerics;

namespace Vorn.UI.Tests;

public sealed class EdgeRelationTests
{
    /// <summary>
    /// The parent grows by 200 on both axes. Right and Bottom move the child by that growth, 1500
    /// to 1700 and 40 to 240, and keep its size. Width and Height stretch it instead, 200 to 400
    /// and 50 to 250, and leave its position on that axis.
    /// </summary>
    [Theory]
    [InlineData(new[] { RelationType.Right }, 1700f, 40f, 200f, 50f)]
    [InlineData(new[] { RelationType.Bottom }, 1500f, 240f, 200f, 50f)]
    [InlineData(new[] { RelationType.Right, RelationType.Bottom }, 1700f, 240f, 200f, 50f)]
    [InlineData(new[] { RelationType.Width, RelationType.Bottom }, 1500f, 240f, 400f, 50f)]
    [InlineData(new[] { RelationType.Height, RelationType.Right }, 1700f, 40f, 200f, 250f)]
    public void EdgeRelationsKeepTheFarEdgeInPlace(RelationType[] relations, float x, float y, float width, float height)
    {
        using var t = new UITestHost();
        var parent = new UIComponent();
        parent.SetSize(2000, 1000);
        var child = parent.AddChild(new UIGraph());
        child.SetSize(200, 50);
        child.SetPosition(1500, 40);
        foreach (var relation in relations)
            child.AddRelation(parent, relation);

        parent.SetSize(2200, 1200);

        Close.Equal(new Vector2(x, y), child.TopLeft);
        Close.Equal(new Vector2(width, height), child.Size);
    }

    [Fact]
    public void TheReaderAcceptsRightAndBottom()
    {
        var description = PackageDescriptionReader.Read(UITestHost.Utf8("""
            { "format": "vorn-ui-package", "version": 1, "id": "edge0001", "name": "Edge", "items": [
              { "id": "c0", "name": "Win", "kind": "component", "component": { "children": [
                { "name": "label", "type": "text", "relations": ["right", "bottom"] } ] } } ] }
            """));

        Assert.Equal([RelationType.Right, RelationType.Bottom], description.Items[0].Component!.Children[0].Relations);
    }
}
