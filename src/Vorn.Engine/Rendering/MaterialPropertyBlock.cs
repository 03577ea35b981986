using System.Numerics;

namespace Vorn.Engine;

/// <summary>What a property block holds under one name.</summary>
public enum MaterialPropertyKind
{
    Float,
    Int,

    /// <summary>A vector or a colour (r, g, b, a).</summary>
    Vector,
    Texture,
}

/// <summary>One value of a property block; only the field of its kind is meaningful.</summary>
public readonly record struct MaterialProperty(string Name, MaterialPropertyKind Kind, float Float, int Int, Vector4 Vector, ITexture? Texture);

/// <summary>
/// Shader property values that override a material's for one renderer, or one material slot of it,
/// without touching the shared material (a hit flash, an outline's width). A renderer copies a block
/// when it is applied, so one block can be filled and applied to each slot in turn. A handful of
/// values at most, looked up by name.
/// </summary>
public sealed class MaterialPropertyBlock
{
    private readonly List<MaterialProperty> _values = [];

    public bool IsEmpty => _values.Count == 0;

    public int Count => _values.Count;

    /// <summary>The values in the order their names were first set.</summary>
    public IReadOnlyList<MaterialProperty> Values => _values;

    public void SetFloat(string name, float value) => Set(new MaterialProperty(name, MaterialPropertyKind.Float, value, 0, default, null));

    public void SetInt(string name, int value) => Set(new MaterialProperty(name, MaterialPropertyKind.Int, 0, value, default, null));

    public void SetVector(string name, Vector4 value) => Set(new MaterialProperty(name, MaterialPropertyKind.Vector, 0, 0, value, null));

    public void SetColor(string name, Color color) => SetVector(name, new Vector4(color.R, color.G, color.B, color.A));

    public void SetTexture(string name, ITexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Set(new MaterialProperty(name, MaterialPropertyKind.Texture, 0, 0, default, texture));
    }

    public bool Has(string name) => IndexOf(name) >= 0;

    /// <summary>The value set under <paramref name="name"/>, if any, whatever its kind.</summary>
    public bool TryGet(string name, out MaterialProperty value)
    {
        var at = IndexOf(name);
        value = at >= 0 ? _values[at] : default;
        return at >= 0;
    }

    public float GetFloat(string name) => TryGet(name, out var v) ? v.Float : 0;

    public int GetInt(string name) => TryGet(name, out var v) ? v.Int : 0;

    public Vector4 GetVector(string name) => TryGet(name, out var v) ? v.Vector : default;

    public Color GetColor(string name)
    {
        var v = GetVector(name);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public ITexture? GetTexture(string name) => TryGet(name, out var v) ? v.Texture : null;

    public void Clear() => _values.Clear();

    /// <summary>Takes out the value set under <paramref name="name"/>; false when there was none.</summary>
    public bool Remove(string name)
    {
        var at = IndexOf(name);
        if (at >= 0)
            _values.RemoveAt(at);
        return at >= 0;
    }

    /// <summary>Makes this block hold exactly <paramref name="other"/>'s values; allocates nothing once it has held as many.</summary>
    public void CopyFrom(MaterialPropertyBlock other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (ReferenceEquals(other, this))
            return;
        _values.Clear();
        for (var i = 0; i < other._values.Count; i++)
            _values.Add(other._values[i]);
    }

    /// <summary>Sets each of <paramref name="other"/>'s values over this block's (a slot's block over its renderer's).</summary>
    public void Overlay(MaterialPropertyBlock other)
    {
        ArgumentNullException.ThrowIfNull(other);
        for (var i = 0; i < other._values.Count; i++)
            Set(other._values[i]);
    }

    private void Set(MaterialProperty value)
    {
        ArgumentNullException.ThrowIfNull(value.Name);
        var at = IndexOf(value.Name);
        if (at >= 0)
            _values[at] = value;
        else
            _values.Add(value);
    }

    private int IndexOf(string name)
    {
        for (var i = 0; i < _values.Count; i++)
        {
            if (string.Equals(_values[i].Name, name, StringComparison.Ordinal))
                return i;
        }
        return -1;
    }
}
