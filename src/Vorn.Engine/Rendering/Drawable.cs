namespace Vorn.Engine;

/// <summary>A component that draws itself each frame; lower <see cref="SortingOrder"/> draws first.</summary>
public abstract class Drawable : Behaviour
{
    public int SortingOrder;

    public abstract void Draw(DrawList frame);
}
