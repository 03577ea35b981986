using Vorn.Engine;

namespace Boot;

/// <summary>
/// Plays the user for runs nobody watches (headless, screenshot runs): once the boot popup has been
/// showing for <see cref="Delay"/> seconds of real time, its right-hand button is clicked, as a
/// click would (the button's handlers run). A popup that takes over a showing one starts the delay
/// again. Put it on a kept object; without boot windows it does nothing.
/// </summary>
public sealed class PopUpAutoAnswer : Behaviour
{
    public const float DefaultDelay = 2f;

    private float _shownFor;
    private string? _title;

    /// <summary>Seconds the popup stays up before it is answered.</summary>
    public float Delay { get; set; } = DefaultDelay;

    protected override void Update()
    {
        if (!BootUI.IsInitialised || BootUI.PopUpUI is not { IsShowing: true } popUp)
        {
            _shownFor = 0;
            _title = null;
            return;
        }
        var title = popUp.Title.Text;
        if (title != _title)
        {
            _title = title;
            _shownFor = 0;
        }
        _shownFor += Time.UnscaledDeltaTime;
        if (_shownFor < Delay)
            return;
        var button = popUp.RightButton;
        EngineLog.Info("[PopUpAutoAnswer] \"" + title + "\" answered with \"" + button.Title + "\" after " + _shownFor.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s");
        _shownFor = 0;
        button.FireClick();
    }
}
