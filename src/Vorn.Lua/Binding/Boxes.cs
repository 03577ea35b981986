using System.Numerics;
using System.Runtime.InteropServices;

namespace Vorn.Lua.Binding;

/// <summary>The memory of a userdata that stands for a host object: a tag and the object's handle.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct ObjectBox
{
    public const int Tag = 0x4E524F56; // "VORN"

    public int Magic;
    public int Handle;
}

/// <summary>The memory of a userdata that holds a copy of a <see cref="Vorn.Engine.Color"/>.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct ColorBox
{
    public const int Tag = 0x524C4F43; // "COLR"

    public int Magic;
    public Vorn.Engine.Color Value;
}

/// <summary>The memory of a userdata that holds a copy of a <see cref="Vector3"/>.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct Vector3Box
{
    public const int Tag = 0x33434556; // "VEC3"

    public int Magic;
    public Vector3 Value;
}
