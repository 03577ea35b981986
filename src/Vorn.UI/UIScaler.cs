using System.Numerics;
using Vorn.Engine;

namespace Vorn.UI;

/// <summary>
/// The UI's scaling as a component that scene code can hand around (world-to-UI conversions ask it
/// for the reference resolution). It holds no size of its own: it reads and sets the design
/// resolution of its world's UI root.
/// </summary>
public sealed class UIScaler : Behaviour
{
    /// <summary>
    /// The size of the screen in UI units: the root's design resolution, or the screen size in pixels
    /// while none is set (one unit is one pixel then). Setting it fits that design to the screen by
    /// width or by height (<see cref="ScreenMatch.ForScreen"/>), as the boot does.
    /// </summary>
    public Vector2 ReferenceResolution
    {
        get
        {
            var root = UIRoot.For(World);
            var (width, height) = root.DesignResolution;
            if (width > 0 && height > 0)
                return new Vector2(width, height);
            return new Vector2(World.App.ScreenWidth, World.App.ScreenHeight);
        }
        set
        {
            var width = (int)MathF.Round(value.X);
            var height = (int)MathF.Round(value.Y);
            if (width <= 0 || height <= 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A reference resolution needs a width and a height of at least 1.");
            var app = World.App;
            UIRoot.For(World).SetContentScaleFactor(width, height, ScreenMatch.ForScreen(app.ScreenWidth, app.ScreenHeight, width, height));
        }
    }
}
