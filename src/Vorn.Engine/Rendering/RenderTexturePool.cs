namespace Vorn.Engine;

/// <summary>
/// Temporary render textures of one world. A texture given back is handed out again for the same
/// size; one left unused through a whole frame is released.
/// </summary>
public sealed class RenderTexturePool
{
    private readonly List<Slot> _free = [];
    private readonly HashSet<RenderTexture> _lent = [];
    private int _frame;

    /// <summary>Textures lent out and not yet given back.</summary>
    public int LentCount => _lent.Count;

    public int FreeCount => _free.Count;

    public RenderTexture Get(int width, int height, int depthBuffer = 0)
    {
        var index = IndexOfFree(width, height, depthBuffer);
        RenderTexture texture;
        if (index >= 0)
        {
            texture = _free[index].Texture;
            _free.RemoveAt(index);
        }
        else
        {
            texture = new RenderTexture(width, height, depthBuffer) { IsTemporary = true };
            texture.Name = "Temporary " + texture.Id;
        }
        _lent.Add(texture);
        return texture;
    }

    public void Return(RenderTexture texture)
    {
        if (!_lent.Remove(texture))
        {
            EngineLog.Warning("Render texture " + texture + " was given back to the temporary pool, but it was not lent from it (or was given back twice).");
            return;
        }
        _free.Add(new Slot(texture, _frame));
    }

    /// <summary>Called at the end of each frame.</summary>
    internal void EndFrame()
    {
        _frame++;
        for (var i = _free.Count - 1; i >= 0; i--)
        {
            if (_frame - _free[i].ReturnedInFrame > 1)
            {
                _free[i].Texture.Release();
                _free.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// The free texture of the size given back last, or -1 (a loop: a predicate would allocate its
    /// closure per call). Last in, first out: a frame that borrows the same sizes in the same order
    /// gets the same textures in the same roles, so a material holding one keeps its snapshot.
    /// </summary>
    private int IndexOfFree(int width, int height, int depthBuffer)
    {
        for (var i = _free.Count - 1; i >= 0; i--)
        {
            var free = _free[i].Texture;
            if (free.Width == width && free.Height == height && free.DepthBuffer == depthBuffer)
                return i;
        }
        return -1;
    }

    private readonly record struct Slot(RenderTexture Texture, int ReturnedInFrame);
}
