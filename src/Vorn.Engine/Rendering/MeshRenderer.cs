using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// Draws a <see cref="Mesh"/> every frame through every camera: one <see cref="MeshCommand"/> per
/// material slot (sub-mesh), with that slot's shared material and the property blocks applied to the
/// renderer and to the slot. Whatever fills the mesh (a skeleton, a particle system) does so before
/// drawing, in its phase of the frame. A slot without a material draws its vertex colours; the
/// sampled texture is the "_MainTex" of the slot's properties, else of its material. Nothing is drawn
/// without a camera.
/// </summary>
public sealed class MeshRenderer : Drawable
{
    /// <summary>The texture property drawn from.</summary>
    public const string MainTexture = "_MainTex";

    private readonly MaterialPropertyBlock _block = new();
    private readonly MaterialPropertyBlock _drawn = new();
    private Material?[] _materials = [];
    private MaterialPropertyBlock?[] _slotBlocks = [];
    private bool _warnedIndices;

    public Mesh? Mesh;

    /// <summary>The materials of the slots, shared with whatever else uses them; get and set copy the array.</summary>
    public Material?[] SharedMaterials
    {
        get => [.. _materials];
        set => _materials = value is null ? [] : [.. value];
    }

    /// <summary>Slot 0's material.</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0)
                _materials = [value];
            else
                _materials[0] = value;
        }
    }

    public int MaterialCount => _materials.Length;

    /// <summary>Copies <paramref name="properties"/> as the renderer's block (null or an empty block: none), for every slot.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties)
    {
        if (properties is null)
            _block.Clear();
        else
            _block.CopyFrom(properties);
    }

    /// <summary>Copies <paramref name="properties"/> as slot <paramref name="materialIndex"/>'s block (null: none), set over the renderer's.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties, int materialIndex)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(materialIndex);
        if (properties is null)
        {
            if (materialIndex < _slotBlocks.Length)
                _slotBlocks[materialIndex]?.Clear();
            return;
        }
        if (materialIndex >= _slotBlocks.Length)
            Array.Resize(ref _slotBlocks, materialIndex + 1);
        (_slotBlocks[materialIndex] ??= new MaterialPropertyBlock()).CopyFrom(properties);
    }

    /// <summary>The renderer's block, copied into <paramref name="properties"/>.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock properties) => properties.CopyFrom(_block);

    /// <summary>Slot <paramref name="materialIndex"/>'s block (empty when it has none), copied into <paramref name="properties"/>.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock properties, int materialIndex)
    {
        ArgumentNullException.ThrowIfNull(properties);
        if (SlotBlock(materialIndex) is { } block)
            properties.CopyFrom(block);
        else
            properties.Clear();
    }

    /// <summary>Whether the renderer, or any slot, has property values applied.</summary>
    public bool HasPropertyBlock()
    {
        if (!_block.IsEmpty)
            return true;
        foreach (var block in _slotBlocks)
        {
            if (block is { IsEmpty: false })
                return true;
        }
        return false;
    }

    public override void Draw(DrawList frame)
    {
        if (frame.Camera is not { } camera || Mesh is not { VertexCount: > 0, IndexCount: > 0 } mesh)
            return;
        var toClip = Transform.LocalToWorldMatrix * camera.WorldToCameraMatrix * camera.ProjectionMatrix;
        var projection = new Projection(toClip, camera.PixelWidth, camera.PixelHeight, !camera.Orthographic);
        for (var slot = 0; slot < mesh.RunCount; slot++)
            DrawRun(frame, mesh, slot, projection);
    }

    private void DrawRun(DrawList frame, Mesh mesh, int slot, in Projection projection)
    {
        var run = mesh.Run(slot);
        if (!TryBounds(mesh, run, out var first, out var last, out var indexCount))
            return;
        var material = slot < _materials.Length ? _materials[slot] : null;
        _drawn.CopyFrom(_block);
        if (SlotBlock(slot) is { } slotBlock)
            _drawn.Overlay(slotBlock);
        var texture = _drawn.GetTexture(MainTexture) ?? material?.GetTexture(MainTexture);

        var positions = mesh.Positions;
        var vertexCount = last - first + 1;
        var behind = 0;
        var command = frame.Mesh(vertexCount, indexCount, texture, material, SortingOrder, slot);
        var vertices = command.Vertices();
        var uvs = mesh.Uvs;
        var colors = mesh.Colors;
        for (var i = 0; i < vertexCount; i++)
        {
            var v = first + i;
            if (!projection.ToWindow(positions[v], out var window))
                behind++;
            vertices[i] = new MeshVertex(window, uvs[v], colors[v]);
        }
        var source = mesh.Indices.Slice(run.IndexStart, indexCount);
        var indices = command.Indices();
        for (var i = 0; i < indexCount; i++)
            indices[i] = source[i] - first;
        command.Properties.CopyFrom(_drawn);
        // Wholly behind a perspective camera: nothing of it shows. (Triangles partly behind are not clipped.)
        if (behind == vertexCount)
            frame.RemoveLast(command);
    }

    /// <summary>
    /// The vertex range a run uses and its whole triangles; false (with one warning per renderer) for a
    /// run that reaches outside the mesh, or one without a triangle.
    /// </summary>
    private bool TryBounds(Mesh mesh, SubMesh run, out int first, out int last, out int indexCount)
    {
        first = int.MaxValue;
        last = -1;
        indexCount = run.IndexCount - run.IndexCount % 3;
        if (run.IndexStart + (long)run.IndexCount > mesh.IndexCount)
            return Refuse(mesh, "runs past the mesh's " + mesh.IndexCount + " indices");
        var indices = mesh.Indices.Slice(run.IndexStart, indexCount);
        for (var i = 0; i < indices.Length; i++)
        {
            var index = indices[i];
            if ((uint)index >= (uint)mesh.VertexCount)
                return Refuse(mesh, "has index " + index + ", outside the mesh's " + mesh.VertexCount + " vertices");
            first = Math.Min(first, index);
            last = Math.Max(last, index);
        }
        return indexCount > 0;
    }

    private bool Refuse(Mesh mesh, string problem)
    {
        if (!_warnedIndices)
            EngineLog.Warning("Mesh " + mesh.Name + " of " + GameObject.Name + ": a sub-mesh " + problem + "; it is not drawn.");
        _warnedIndices = true;
        return false;
    }

    private MaterialPropertyBlock? SlotBlock(int slot) => slot < _slotBlocks.Length ? _slotBlocks[slot] : null;

    /// <summary>Local points to window pixels (origin top left) through one camera.</summary>
    private readonly struct Projection(Matrix4x4 toClip, float width, float height, bool perspective)
    {
        /// <summary>False when the point lies behind a perspective camera.</summary>
        public bool ToWindow(Vector3 local, out Vector2 window)
        {
            var clip = Vector4.Transform(new Vector4(local, 1), toClip);
            var w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
            window = new Vector2((clip.X / w + 1) / 2 * width, height - (clip.Y / w + 1) / 2 * height);
            return !perspective || clip.W > 0;
        }
    }
}
