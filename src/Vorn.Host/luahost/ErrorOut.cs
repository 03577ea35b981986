using Vorn.Engine;
using Vorn.Lua;

/// <summary>Shows the VM's pending script error on the game scene's error text, when the scene has one.</summary>
#pragma warning disable CA1050 // Part of the Lua entry, known by its bare name.
public sealed class ErrorOut
#pragma warning restore CA1050
{
    public const string CANVAS_NAME = "CanvasErrorReport";
    public const string ROOT_NAME = "ErrorOutRoot";
    public const string TEXT_NAME = "TextOutError";

    private readonly Func<LuaState?> _state;

    public ErrorOut(Func<LuaState?> state) => _state = state;

    public int fontSize { get; set; } = 20;

    /// <summary>The node that frames the error text; null when the scene has none.</summary>
    public GameObject? error_out_root { get; private set; }

    public TextLabel? text_out { get; private set; }

    public void Init()
    {
        var canvas = GameObject.Find(CANVAS_NAME);
        if (canvas is null)
            return;
        var root = canvas.Transform.Find(ROOT_NAME);
        if (root is null)
        {
            error_out_root = null;
            text_out = null;
            return;
        }
        error_out_root = root.GameObject;
        text_out = root.Find(TEXT_NAME)?.GameObject.GetComponent<TextLabel>();
        error_out_root.SetActive(false);
        if (text_out is not null)
            text_out.FontSize = fontSize;
    }

    /// <summary>Shows the pending error message once, then clears it.</summary>
    public void Update()
    {
        var state = _state();
        if (state is null || state.IsDisposed || state.PendingErrorMessage.Length == 0)
            return;
        ShowError(state.PendingErrorMessage);
        state.PendingErrorMessage = "";
    }

    public void ShowError(string error)
    {
        if (text_out is null || error_out_root is null)
            return;
        error_out_root.SetActive(true);
        text_out.Color = new Color(1, 0, 0, 1);
        text_out.Text = error;
    }
}
