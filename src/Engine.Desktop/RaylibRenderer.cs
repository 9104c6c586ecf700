using System.Drawing;
using System.Numerics;
using Engine.Devices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlRectangle = Raylib_cs.Rectangle;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Desktop;

/// <summary>
/// Paints the host's draw list into the window each frame, in list order (later on top). Textures are uploaded once
/// per <see cref="Texture.Revision"/> and freed on the window thread when destroyed or when the renderer is disposed.
/// </summary>
public sealed class RaylibRenderer : IRenderer
{
    /// <summary>Raylib's default font is drawn at multiples of this size; spacing grows with it.</summary>
    private const int DefaultFontSize = 10;

    private readonly RaylibWindow m_Window;
    private readonly List<GpuTexture> m_Textures = new();
    private readonly Utf8Cache m_Text = new();
    private DrawList? m_Last;

    public RaylibRenderer(RaylibWindow window)
    {
        m_Window = window ?? throw new ArgumentNullException(nameof(window));
    }

    public bool IsDisposed { get; private set; }

    /// <summary>Number of textures currently held on the GPU.</summary>
    public int UploadedTextureCount => m_Textures.Count;

    public void Render(DrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        EnsureUsable();
        Raylib.BeginDrawing();
        try
        {
            Paint(list);
        }
        finally
        {
            // Always close the frame so Raylib's batch and event polling stay in step even when a command failed.
            Raylib.EndDrawing();
        }
        m_Last = list;
    }

    /// <summary>
    /// Writes the last painted frame to a PNG file (opaque, the window's size). The frame is painted again into an
    /// off-screen target, because the window's own buffer is undefined once it has been shown.
    /// </summary>
    public bool TakeScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        EnsureUsable();
        if (m_Last is null)
        {
            EngineLog.Warning($"No frame has been painted yet; no screenshot written to {path}.");
            return false;
        }
        int width = Raylib.GetScreenWidth();
        int height = Raylib.GetScreenHeight();
        byte[] rgba = new byte[width * height * 4];
        RenderTexture2D target = Raylib.LoadRenderTexture(width, height);
        if (target.Id == 0)
        {
            throw new InvalidOperationException($"Could not create a {width}x{height} off-screen target for the screenshot.");
        }
        try
        {
            Raylib.BeginTextureMode(target);
            try
            {
                Paint(m_Last);
            }
            finally
            {
                Raylib.EndTextureMode();
            }
            ReadPixels(target.Texture, width, height, rgba);
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
        ScreenshotFile.Write(path, width, height, rgba);
        return true;
    }

    private static unsafe void ReadPixels(RlTexture texture, int width, int height, byte[] rgba)
    {
        Image image = Raylib.LoadImageFromTexture(texture);
        try
        {
            if (image.Data == null || image.Format != PixelFormat.UncompressedR8G8B8A8 || image.Width != width || image.Height != height)
            {
                throw new InvalidOperationException($"The screenshot read back as {image.Width}x{image.Height} in format {image.Format}.");
            }
            var source = new ReadOnlySpan<byte>(image.Data, width * height * 4);
            int stride = width * 4;
            for (int y = 0; y < height; y++)
            {
                // Off-screen targets are stored bottom row first.
                source.Slice((height - 1 - y) * stride, stride).CopyTo(rgba.AsSpan(y * stride, stride));
            }
            // Blending leaves partial alpha where translucent paint landed; the window itself shows every pixel opaque.
            for (int i = 3; i < rgba.Length; i += 4)
            {
                rgba[i] = 255;
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private void Paint(DrawList list)
    {
        Raylib.ClearBackground(ToColor(list.ClearColor));
        foreach (ref readonly DrawCommand command in list.Commands)
        {
            switch (command.Kind)
            {
                case DrawKind.Rectangle:
                    Raylib.DrawRectangleRec(ToRectangle(command.Rect), ToColor(command.Color));
                    break;
                case DrawKind.Outline:
                    Raylib.DrawRectangleLinesEx(ToRectangle(command.Rect), 1f, ToColor(command.Color));
                    break;
                case DrawKind.Texture:
                    DrawTexture(command);
                    break;
                case DrawKind.Text:
                    DrawText(command);
                    break;
            }
        }
    }

    private void DrawTexture(in DrawCommand command)
    {
        Texture? texture = command.Texture;
        if (texture is null || texture.IsDestroyed)
        {
            return;
        }
        GpuTexture gpu = Upload(texture);
        if (!gpu.IsValid)
        {
            return;
        }
        var source = new RlRectangle(0, 0, gpu.Width, gpu.Height);
        Raylib.DrawTexturePro(gpu.Handle, source, ToRectangle(command.Rect), Vector2.Zero, 0f, ToColor(command.Color));
    }

    private unsafe void DrawText(in DrawCommand command)
    {
        if (string.IsNullOrEmpty(command.Text))
        {
            return;
        }
        float size = command.FontSize > 0 ? MathF.Max(command.FontSize, DefaultFontSize) : 20f;
        float spacing = MathF.Floor(size / DefaultFontSize);
        Font font = Raylib.GetFontDefault();
        byte[] text = m_Text.Get(command.Text);
        fixed (byte* p = text)
        {
            Vector2 extent = Raylib.MeasureTextEx(font, (sbyte*)p, size, spacing);
            RectangleF rect = command.Rect;
            float align = Math.Clamp(command.TextAlign, 0f, 1f);
            // Horizontal placement follows the command; vertically the text sits in the middle of its rectangle.
            var position = new Vector2(
                MathF.Round(rect.X + (rect.Width - extent.X) * align),
                MathF.Round(rect.Y + (rect.Height - extent.Y) * 0.5f));
            Raylib.DrawTextEx(font, (sbyte*)p, position, size, spacing, ToColor(command.Color));
        }
    }

    private unsafe GpuTexture Upload(Texture texture)
    {
        if (texture.RendererData is GpuTexture cached && ReferenceEquals(cached.Owner, this) && !cached.IsDisposed)
        {
            if (cached.Revision != texture.Revision && cached.IsValid)
            {
                fixed (byte* pixels = texture.Pixels)
                {
                    Raylib.UpdateTexture(cached.Handle, pixels);
                }
                cached.Revision = texture.Revision;
            }
            return cached;
        }
        RlTexture handle;
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            handle = Raylib.LoadTextureFromImage(image);
        }
        if (handle.Id == 0)
        {
            EngineLog.Warning($"Texture '{texture.Name}' ({texture.Width}x{texture.Height}) could not be uploaded; it is not drawn.");
        }
        else
        {
            Raylib.SetTextureFilter(handle, TextureFilter.Bilinear);
            // Clamped, so bilinear sampling at an edge does not bleed in the opposite edge.
            Raylib.SetTextureWrap(handle, TextureWrap.Clamp);
        }
        var gpu = new GpuTexture(this, handle, texture.Width, texture.Height, texture.Revision);
        if (gpu.IsValid)
        {
            m_Textures.Add(gpu);
        }
        texture.RendererData = gpu;
        return gpu;
    }

    /// <summary>Frees one texture's GPU copy; called when its engine texture is destroyed.</summary>
    internal void Release(GpuTexture gpu)
    {
        if (IsDisposed || !gpu.IsValid)
        {
            return;
        }
        m_Window.EnsureThread();
        if (m_Textures.Remove(gpu))
        {
            Raylib.UnloadTexture(gpu.Handle);
        }
    }

    private void EnsureUsable()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        m_Window.EnsureUsable();
    }

    private static RlColor ToColor(ColorRgba color) => new(color.R, color.G, color.B, color.A);

    private static RlRectangle ToRectangle(RectangleF rect) => new(rect.X, rect.Y, rect.Width, rect.Height);

    public void Dispose()
    {
        Dispose(true);
    }

    private void Dispose(bool disposing)
    {
        if (IsDisposed || !disposing)
        {
            return;
        }
        m_Window.EnsureThread();
        // Textures belong to the window's GL context: free them before the window closes.
        if (!m_Window.IsDisposed)
        {
            foreach (GpuTexture gpu in m_Textures)
            {
                Raylib.UnloadTexture(gpu.Handle);
            }
        }
        m_Textures.Clear();
        m_Last = null;
        IsDisposed = true;
    }
}
