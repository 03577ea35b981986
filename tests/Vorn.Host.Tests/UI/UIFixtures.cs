/*
 * Holds two UI package descriptions as JSON text, so that tests can load packages without files of
 * their own. The packages are linked: the main window of Game takes a component, a loader picture
 * and a button icon from Common. A change of an id or item name in Common therefore has to be
 * followed in Game.
 */
namespace Vorn.Host.Tests.UI;

/// <summary>Two UI packages: "Game", whose main window uses items of "Common".</summary>
internal static class UIFixtures
{
    /// <summary>
    /// The images lie on different atlases, icon on a0 and glyph on a1, and Panel draws icon, so
    /// the uses made by Game reach both atlases.
    /// </summary>
    public const string Common = """
        {
          "format": "vorn-ui-package", "version": 1, "id": "comm0001", "name": "Common",
          "items": [
            { "id": "a0", "name": "atlas0", "kind": "atlas", "file": "atlas0.png" },
            { "id": "a1", "name": "atlas1", "kind": "atlas", "file": "atlas1.png" },
            { "id": "s0", "name": "click", "kind": "sound", "file": "click.wav" },
            { "id": "i0", "name": "icon", "kind": "image", "atlas": "a0", "rect": [0, 0, 32, 32] },
            { "id": "i1", "name": "glyph", "kind": "image", "atlas": "a1", "rect": [0, 0, 16, 16] },
            { "id": "k0", "name": "Panel", "kind": "component",
              "component": { "width": 300, "height": 200, "children": [ { "name": "img", "type": "image", "src": "i0" } ] } }
          ]
        }
        """;

    public const string Game = """
        {
          "format": "vorn-ui-package", "version": 1, "id": "game0001", "name": "Game",
          "items": [
            { "id": "a0", "name": "atlas0", "kind": "atlas", "file": "atlas0.png" },
            { "id": "g0", "name": "bg_img", "kind": "image", "atlas": "a0", "rect": [0, 0, 64, 64] },
            { "id": "m0", "name": "Main", "kind": "component",
              "component": { "width": 800, "height": 600, "children": [
                { "name": "bg", "type": "image", "src": "g0" },
                { "name": "panel", "type": "component", "src": "k0", "pkg": "comm0001" },
                { "name": "portrait", "type": "loader", "url": "ui://Common/glyph" },
                { "name": "ok", "type": "button", "icon": "ui://Common/icon" }
              ] } }
          ]
        }
        """;
}
