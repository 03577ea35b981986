/*
 * Holds the page names and the index of the selected one. Selecting by name resolves to an index
 * and goes through SelectedIndex, which alone checks the range and raises Changed. Objects geared
 * to a controller read SelectedPage whenever they are asked if they are displayed, so they need no
 * notification.
 */
namespace Vorn.UI;

/// <summary>A set of named pages of which one is selected; children may be shown on some pages only.</summary>
public sealed class UIController
{
    private readonly List<string> _pages;
    private int _selectedIndex;

    public UIController(string name, IEnumerable<string> pages, int selectedIndex = 0)
    {
        Name = name;
        _pages = pages.ToList();
        if (_pages.Count == 0)
            throw new ArgumentException("Controller \"" + name + "\" needs at least one page.", nameof(pages));
        // Uses the setter for its range check; no handler can be attached yet.
        SelectedIndex = selectedIndex;
    }

    public string Name { get; }

    public UIComponent? Owner { get; internal set; }

    public IReadOnlyList<string> Pages => _pages;

    public int PageCount => _pages.Count;

    /// <summary>Raised after the selected page changed.</summary>
    public event Action<UIController>? Changed;

    public int SelectedIndex
    {
        get => _selectedIndex;
        set
        {
            if (value < 0 || value >= _pages.Count)
                throw new ArgumentOutOfRangeException(nameof(value), value, "Controller \"" + Name + "\" has pages 0 to " + (_pages.Count - 1) + ".");
            // Reselecting the current page raises nothing, so a handler that sets the same page
            // again does not recurse.
            if (value == _selectedIndex)
                return;
            _selectedIndex = value;
            Changed?.Invoke(this);
        }
    }

    public string SelectedPage
    {
        get => _pages[_selectedIndex];
        set
        {
            // With duplicate names the first wins: in a, b, a, choosing "a" selects 0.
            var index = _pages.IndexOf(value);
            if (index < 0)
                throw new ArgumentException("Controller \"" + Name + "\" has no page \"" + value + "\"; its pages are: " + string.Join(", ", _pages) + ".", nameof(value));
            SelectedIndex = index;
        }
    }

    public bool HasPage(string page) => _pages.Contains(page);
}
