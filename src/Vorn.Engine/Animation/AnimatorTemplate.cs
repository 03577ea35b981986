/*
 * Parses an animator's template entry once and applies it to game objects. Each AddTo hands over
 * the same controller instance, which is shareable because it does not change.
 */
using System.Text.Json;

namespace Vorn.Engine;

/// <summary>An Animator as a template describes it: its controller (written out in the template), speed and switch.</summary>
public sealed record AnimatorTemplate(AnimatorController Controller, float Speed, bool Enabled) : ComponentTemplate
{
    /// <summary>
    /// "type" is listed so that it is accepted, though Parse does not read it.
    /// </summary>
    private static readonly string[] Keys = ["type", "controller", "speed", "enabled"];

    internal override void AddTo(GameObject target, Texture? texture)
    {
        var animator = target.AddComponent<Animator>();
        animator.Controller = Controller;
        animator.Speed = Speed;
        animator.Enabled = Enabled;
    }

    internal static AnimatorTemplate Parse(JsonElement c, string where)
    {
        AssetJson.RequireKnownKeys(c, where, Keys);
        // Only absence is caught here; a null or other non-object value is refused by the
        // controller reader's key check.
        if (!c.TryGetProperty("controller", out var controller))
            throw new InvalidDataException(where + " needs a \"controller\" object");
        return new AnimatorTemplate(
            AnimatorControllerJson.Read(controller, where + " controller"),
            AssetJson.OptionalFloat(c, "speed", where, 1),
            AssetJson.OptionalBool(c, "enabled", where, true));
    }
}
