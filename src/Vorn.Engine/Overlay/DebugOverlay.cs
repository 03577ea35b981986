using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// Immediate-mode drawing on the screen, above the UI: debug and tool overlays. Call it any time
/// during a frame (LateUpdate sees that frame's camera shake); what was asked for is drawn once, when
/// the frame is drawn, then forgotten. Positions are window pixels (origin top left), relative to the
/// innermost open group or area. A group moves what is drawn inside it by its rectangle's corner and
/// clips it to the rectangle (inside any enclosing group); an area does the same and also lays out
/// <see cref="Label(string)"/> lines from its top down.
/// </summary>
public static class DebugOverlay
{
    private static OverlayRecorder Recorder => World.RequireCurrent().Services.Get<OverlayRecorder>();

    /// <summary>Text size of the following labels, in pixels (16 unless set).</summary>
    public static float FontSize
    {
        get => Recorder.FontSize;
        set => Recorder.FontSize = value;
    }

    /// <summary>Colour of the following labels (white unless set).</summary>
    public static Color TextColor
    {
        get => Recorder.TextColor;
        set => Recorder.TextColor = value;
    }

    public static void BeginGroup(Rect area) => Recorder.Begin(area, isArea: false);

    /// <exception cref="InvalidOperationException">No group is open, or the innermost one is an area.</exception>
    public static void EndGroup() => Recorder.End(isArea: false);

    public static void BeginArea(Rect area) => Recorder.Begin(area, isArea: true);

    /// <exception cref="InvalidOperationException">No area is open, or the innermost one is a group.</exception>
    public static void EndArea() => Recorder.End(isArea: true);

    /// <summary>Text with its top-left corner at (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public static void Label(float x, float y, string text) => Recorder.Label(new Vector2(x, y), text);

    /// <summary>Text on the next line of the innermost area (of the screen when no area is open).</summary>
    public static void Label(string text) => Recorder.Label(text);

    /// <summary>A filled rectangle.</summary>
    public static void Box(Rect rect, Color color) => Recorder.Box(rect, color);
}
