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

/// <summary>The memory of a userdata that holds a copy of a value (a vector, a colour): a tag naming its type, then the value.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct ValueBox<T> where T : unmanaged
{
    public int Magic;
    public T Value;
}
