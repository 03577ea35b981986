using System.Text;
using Vorn.Bench.Goals.Engine;
using Vorn.Engine;
using Vorn.UI;

namespace Vorn.Bench.Goals.UI;

/// <summary>
/// Bytes per frame once warm of a slider dragged to and fro by the mouse every frame, its value
/// changing each frame and a change handler reading it, with the slider drawn.
/// </summary>
internal sealed class SliderDragBytesGoal : OpenedWorldFrameBytesGoal
{
    public override string Name => "UI: a slider dragged every frame, headless: bytes allocated per frame";

    protected override (World World, IDisposable Owner) Open()
    {
        var host = new HeadlessHost();
        var slider = UIRoot.For(host.World).AddChild(new UISlider { Name = "slider", GripSize = 20 });
        slider.SetPosition(100, 100);
        slider.SetSize(420, 30);
        var sum = 0.0;
        slider.OnChanged.Add(() => sum += slider.Value);
        var driver = new GameObject(host.World, "slider bench");
        driver.AddComponent<Replay>().Script = InputScript.Parse(Cycle());
        return (host.World, host);
    }

    /// <summary>A press on the track, forty frames of dragging right and back, the release.</summary>
    private static string Cycle()
    {
        var text = new StringBuilder();
        text.AppendLine("1 mouse move 110 115");
        text.AppendLine("1 mouse down Left");
        for (var frame = 2; frame <= 41; frame++)
        {
            var x = 110 + (frame <= 21 ? frame - 1 : 41 - frame) * 20;
            text.AppendLine(frame + " mouse move " + x + " 115");
        }
        text.AppendLine("42 mouse up Left");
        return text.ToString();
    }

    /// <summary>Restarts the input script when it ends.</summary>
    private sealed class Replay : Behaviour
    {
        public InputScript? Script { get; set; }

        protected override void Update()
        {
            var input = (HeadlessInput)World.Backend.Input;
            if (!input.IsPlaying)
                input.Play(Script!);
        }
    }
}
