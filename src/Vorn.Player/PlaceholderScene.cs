using System.Numerics;
using Vorn.Engine;

namespace Vorn.Player;

/// <summary>
/// Scene 0 of a player that has no content to boot (no streaming assets given and no demo source
/// beside the program): the product name and one line under it, centred on the screen, over an
/// accent bar.
/// </summary>
public static class PlaceholderScene
{
    public const int BuildIndex = 0;
    public const string Subtitle = "Lua game host · placeholder scene";

    public static readonly Color Background = Color.FromBytes(22, 26, 38);
    public static readonly Color TitleColor = Color.FromBytes(240, 242, 248);
    public static readonly Color SubtitleColor = Color.FromBytes(150, 170, 210);
    public static readonly Color AccentColor = Color.FromBytes(232, 121, 62);

    public static void Register(World world) => world.RegisterScene(BuildIndex, "Placeholder", Build);

    private static void Build(World world)
    {
        world.ClearColor = Background;
        var root = new GameObject(world, "Placeholder");
        var title = root.AddComponent<TextLabel>();
        title.Text = world.App.ProductName;
        title.FontSize = 96;
        title.Color = TitleColor;
        title.Align = TextAlign.Center;

        var subtitle = new GameObject(world, "Subtitle");
        subtitle.Transform.SetParent(root.Transform);
        var line = subtitle.AddComponent<TextLabel>();
        line.Text = Subtitle;
        line.FontSize = 24;
        line.Color = SubtitleColor;
        line.Align = TextAlign.Center;

        var layout = root.AddComponent<CentredLayout>();
        layout.Title = title;
        layout.Subtitle = line;
    }

    /// <summary>Keeps the texts centred when the window changes size and draws the accent bar between them.</summary>
    private sealed class CentredLayout : Drawable
    {
        public TextLabel? Title;
        public TextLabel? Subtitle;

        protected override void LateUpdate()
        {
            var centre = new Vector2(Application.ScreenWidth / 2f, Application.ScreenHeight / 2f);
            Title!.ScreenPosition = centre + new Vector2(0, -110);
            Subtitle!.ScreenPosition = centre + new Vector2(0, 26);
        }

        public override void Draw(DrawList frame)
        {
            var centreX = frame.Width / 2f;
            frame.FillRect(new Rect(centreX - 120, frame.Height / 2f + 2, 240, 6), AccentColor);
        }
    }
}
