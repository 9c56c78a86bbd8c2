using Raylib_cs;

namespace Orvo.Desktop.Rendering;

/// <summary>A framebuffer with one RGBA texture and no depth buffer: what the renderer draws pictures of its own into.</summary>
internal readonly record struct ColourFramebuffer(uint Framebuffer, uint Texture, int Width, int Height)
{
    /// <summary>
    /// A new one, its pixels undefined; null where the driver cannot make one. May be called while another
    /// framebuffer is drawn into: what is batched goes out first, and that one is bound again afterwards.
    /// </summary>
    public static unsafe ColourFramebuffer? Create(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        var previous = Rlgl.GetActiveFramebuffer();
        var texture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (texture == 0) return null;
        var framebuffer = Rlgl.LoadFramebuffer();
        if (framebuffer != 0)
            Rlgl.FramebufferAttach(framebuffer, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var complete = framebuffer != 0 && Rlgl.FramebufferComplete(framebuffer);
        Rlgl.EnableFramebuffer(previous);
        if (complete) return new ColourFramebuffer(framebuffer, texture, width, height);
        if (framebuffer != 0) Rlgl.UnloadFramebuffer(framebuffer);
        Rlgl.UnloadTexture(texture);
        return null;
    }

    public Texture2D ColourTexture => new() { Id = Texture, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>For raylib's BeginTextureMode.</summary>
    public RenderTexture2D Target => new() { Id = Framebuffer, Texture = ColourTexture };

    public void Unload()
    {
        Rlgl.UnloadFramebuffer(Framebuffer);
        Rlgl.UnloadTexture(Texture);
    }
}
