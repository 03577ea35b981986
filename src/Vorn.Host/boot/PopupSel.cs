namespace Boot;

/// <summary>The boot popup's answer.</summary>
public enum PopupSel
{
    /// <summary>No button answered: the popup was hidden some other way.</summary>
    None = 0,
    LEFT = 1,
    RIGHT = 2,
}
