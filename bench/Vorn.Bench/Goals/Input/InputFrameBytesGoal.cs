using System.Text;
using Vorn.Bench.Goals.Engine;
using Vorn.Engine;
using Vorn.Input;
using Vorn.UI;

namespace Vorn.Bench.Goals.Input;

/// <summary>
/// Bytes per frame of the input path once warm: scripted keys, mouse and a pad replayed by the
/// headless input every frame, every action of <see cref="VornInputManager"/> bound to a key, a pad
/// control and a mouse control and read each frame with the three directions, and the UI's input
/// module moving its focus and clicking among three buttons.
/// </summary>
internal sealed class InputFrameBytesGoal : OpenedWorldFrameBytesGoal
{
    public override string Name => "input: polling, actions and UI navigation, headless: bytes allocated per frame";

    protected override (World World, IDisposable Owner) Open()
    {
        var host = new HeadlessHost();
        var world = host.World;
        var defs = Enum.GetValues<VornInputDef>();
        var keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
        var pads = Enum.GetValues<PadControl>().Where(c => c != PadControl.None).ToArray();
        var mice = Enum.GetValues<MouseControl>().Where(c => c != MouseControl.None).ToArray();
        for (var i = 0; i < defs.Length; i++)
        {
            VornInputManager.BindKey(defs[i], keys[i % keys.Length]);
            VornInputManager.BindKeyGamePad(defs[i], pads[i % pads.Length]);
            VornInputManager.BindKeyMouse(defs[i], mice[i % mice.Length]);
        }

        var window = UIRoot.For(world).AddChild(new UIComponent { Name = "window" });
        window.SetSize(600, 400);
        for (var i = 0; i < 3; i++)
        {
            var button = window.AddChild(new UIButton { Name = "b" + i });
            button.SetPosition(i * 150, (i % 2) * 100);
            button.SetSize(100, 50);
        }
        var driver = new GameObject(world, "input bench");
        driver.AddComponent<VornStandaloneInputModule>().onLuaInputEvent(static (_, _, _) => { });
        driver.AddComponent<Reader>().Script = InputScript.Parse(Cycle());
        return (world, host);
    }

    /// <summary>Sixty frames of input, replayed over and over.</summary>
    private static string Cycle()
    {
        var text = new StringBuilder();
        text.AppendLine("1 pad 0 connect Xbox Wireless Controller");
        text.AppendLine("1 key down Space");
        text.AppendLine("1 key down D");
        text.AppendLine("1 mouse move 100 100");
        text.AppendLine("2 pad 0 axis LeftX 0.8");
        text.AppendLine("2 pad 0 axis RightTrigger 0.6");
        text.AppendLine("2 mouse move 130 80");
        text.AppendLine("2 mouse scroll 0 1");
        text.AppendLine("3 pad 0 down South");
        text.AppendLine("3 key down Down");
        text.AppendLine("4 pad 0 up South");
        text.AppendLine("4 key up Down");
        text.AppendLine("10 key down Right");
        text.AppendLine("11 key up Right");
        text.AppendLine("12 mouse down Right");
        text.AppendLine("13 mouse up Right");
        text.AppendLine("20 key up Space");
        text.AppendLine("20 key up D");
        text.AppendLine("20 pad 0 axis LeftX 0");
        text.AppendLine("20 pad 0 axis RightTrigger 0");
        text.AppendLine("30 key down Enter");
        text.AppendLine("31 key up Enter");
        text.AppendLine("40 key down Left");
        text.AppendLine("41 key up Left");
        text.AppendLine("60 mouse move 100 100");
        return text.ToString();
    }

    /// <summary>Reads every action and direction each frame, as a game script would, and restarts the script when it ends.</summary>
    private sealed class Reader : Behaviour
    {
        private static readonly VornInputDef[] Defs = Enum.GetValues<VornInputDef>();

        public InputScript? Script { get; set; }

        public float Sum { get; private set; }

        protected override void Update()
        {
            var input = (HeadlessInput)World.Backend.Input;
            if (!input.IsPlaying)
                input.Play(Script!);
            foreach (var def in Defs)
                Sum += VornInputManager.GetPressed(def) ? 1 : VornInputManager.GetPressedValue(def);
            for (var dir = VornInputDir.Dir1; dir <= VornInputDir.Dir3; dir++)
            {
                VornInputManager.GetDirValue(dir, out var x, out var y);
                Sum += x + y;
            }
        }
    }
}
