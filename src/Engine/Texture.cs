namespace Engine;

/// <summary>An image in memory, RGBA with 8 bits per channel, rows top to bottom.</summary>
public sealed class Texture : EngineObject
{
    public Texture(int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture of {width}x{height} is not supported.");
        }
        if (pixels is not null && pixels.Length != width * height * 4)
        {
            throw new ArgumentException($"Expected {width * height * 4} bytes of RGBA pixels, got {pixels.Length}.", nameof(pixels));
        }
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA bytes; call <see cref="Apply"/> after changing them so the renderer uploads them again.</summary>
    public byte[] Pixels { get; }

    /// <summary>Bumped by <see cref="Apply"/>; renderers compare it with what they uploaded.</summary>
    public int Revision { get; private set; }

    /// <summary>Slot for the renderer's own handle of the uploaded image.</summary>
    public object? RendererData { get; set; }

    public static Texture Solid(int width, int height, ColorRgba color)
    {
        var texture = new Texture(width, height);
        for (int i = 0; i < texture.Pixels.Length; i += 4)
        {
            texture.Pixels[i] = color.R;
            texture.Pixels[i + 1] = color.G;
            texture.Pixels[i + 2] = color.B;
            texture.Pixels[i + 3] = color.A;
        }
        return texture;
    }

    public void Apply() => Revision++;

    internal override void DestroyNow()
    {
        (RendererData as IDisposable)?.Dispose();
        RendererData = null;
        IsDestroyed = true;
    }
}
