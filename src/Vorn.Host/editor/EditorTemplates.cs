using System.Numerics;
using System.Runtime.CompilerServices;
using EditorSupport;
using Vorn.Engine;

namespace Vorn.Host.Editor;

/// <summary>
/// The editor aids in object templates, so that a map made as content carries its grid and markers:
/// they draw while gizmos are on, and the self-removing markers stay only where the world keeps them.
/// </summary>
internal static class EditorTemplates
{
    // Templates are read by the content build and by bundle loads, both after this assembly loads.
#pragma warning disable CA2255 // the reader must know the types before any template is read
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        ObjectTemplateComponents.Register(nameof(EditorDrawLine), EditorDrawLineTemplate.Read);
        ObjectTemplateComponents.Register(nameof(SlotGizmo), SlotGizmoTemplate.Read);
        ObjectTemplateComponents.Register(nameof(BarrierTriggerGizmos), BarrierTriggerGizmosTemplate.Read);
    }

    /// <summary>A count of cells: a whole number of at least 1.</summary>
    internal static int Cells(TemplateFields f, string key, int fallback)
    {
        var value = f.Float(key, fallback);
        if (value < 1 || value != MathF.Floor(value) || value > 1000)
            throw f.Error(key + " " + value + " must be a whole number of cells from 1 to 1000");
        return (int)value;
    }
}

/// <summary>"width", "height": cells; "unit": a cell's side. The grid lies in the object's local x–z plane.</summary>
internal sealed record EditorDrawLineTemplate(int Width, int Height, float Unit) : NamingComponentTemplate
{
    public static EditorDrawLineTemplate Read(TemplateFields f)
    {
        f.RequireKnownKeys("width", "height", "unit");
        var unit = f.Float("unit", 1);
        if (!(unit > 0) || !float.IsFinite(unit))
            throw f.Error("unit " + unit + " must be above 0");
        return new EditorDrawLineTemplate(EditorTemplates.Cells(f, "width", 32), EditorTemplates.Cells(f, "height", 32), unit);
    }

    protected override void AddTo(GameObject target, GameObject root)
    {
        var grid = target.AddComponent<EditorDrawLine>();
        grid.Width = Width;
        grid.Height = Height;
        grid.Unit = Unit;
    }
}

/// <summary>"up": the axis the slot's circle lies across.</summary>
internal sealed record SlotGizmoTemplate(Vector3 Up) : NamingComponentTemplate
{
    public static SlotGizmoTemplate Read(TemplateFields f)
    {
        f.RequireKnownKeys("up");
        var up = f.Vector3("up", new Vector3(0, 0, 1));
        if (!(up.LengthSquared() > 0) || !float.IsFinite(up.LengthSquared()))
            throw f.Error("up must be a finite axis of non-zero length");
        return new SlotGizmoTemplate(up);
    }

    protected override void AddTo(GameObject target, GameObject root) => target.AddComponent<SlotGizmo>().up = Up;
}

/// <summary>"size": the trigger box at the object, in its space.</summary>
internal sealed record BarrierTriggerGizmosTemplate(Vector3 Size) : NamingComponentTemplate
{
    public static BarrierTriggerGizmosTemplate Read(TemplateFields f)
    {
        f.RequireKnownKeys("size");
        var size = f.Vector3("size", Vector3.One);
        if (!(size.X >= 0 && size.Y >= 0 && size.Z >= 0) || !float.IsFinite(size.X + size.Y + size.Z))
            throw f.Error("size " + size + " must be finite and not negative");
        return new BarrierTriggerGizmosTemplate(size);
    }

    // A marker the world does not keep has removed itself in AddComponent; its size is then unused.
    protected override void AddTo(GameObject target, GameObject root) => target.AddComponent<BarrierTriggerGizmos>().Size = Size;
}
