using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Desktop;

/// <summary>
/// A texture's uploaded copy, kept in <see cref="Texture.RendererData"/>. Disposing it (the engine does when the
/// texture is destroyed, on the loop thread) frees the GPU copy unless its renderer has already freed everything.
/// </summary>
internal sealed class GpuTexture : IDisposable
{
    public GpuTexture(RaylibRenderer owner, RlTexture handle, int width, int height, int revision)
    {
        Owner = owner;
        Handle = handle;
        Width = width;
        Height = height;
        Revision = revision;
    }

    public RaylibRenderer Owner { get; }

    public RlTexture Handle { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The <see cref="Texture.Revision"/> whose pixels the GPU copy holds.</summary>
    public int Revision { get; set; }

    /// <summary>False when the upload failed (for example beyond the GPU's size limit); nothing is drawn then.</summary>
    public bool IsValid => Handle.Id != 0;

    public bool IsDisposed { get; private set; }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }
        IsDisposed = true;
        Owner.Release(this);
    }
}
