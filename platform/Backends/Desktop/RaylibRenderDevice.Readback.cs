using System.Runtime.InteropServices;
using Raylib_cs;

namespace Inkfolk.Platform.Desktop;

internal sealed unsafe partial class RaylibRenderDevice
{
    private const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40, ColorBufferBit = 0x4000;

    private RenderTexture2D _resolved;
    private bool _hasResolved;

    /// <summary>
    /// The window's picture as drawn so far in this frame (top row first), as the player sees it: the
    /// multisampled window is resolved into a plain target first, since reading it directly gives one sample
    /// a pixel (the edges unsmoothed and a pixel aside).
    /// </summary>
    public Raylib_cs.Image ReadScreen()
    {
        Rlgl.DrawRenderBatchActive();
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (!_hasResolved || _resolved.Texture.Width != w || _resolved.Texture.Height != h)
        {
            if (_hasResolved) Raylib.UnloadRenderTexture(_resolved);
            _resolved = Raylib.LoadRenderTexture(w, h);
            _hasResolved = true;
        }
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        Rlgl.BindFramebuffer(DrawFramebuffer, _resolved.Id);
        rlBlitFramebuffer(0, 0, w, h, 0, 0, w, h, ColorBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
        var image = Raylib.LoadImageFromTexture(_resolved.Texture);
        Raylib.ImageFlipVertical(ref image);
        return image;
    }

    // The binding declares this one without its arguments.
    [LibraryImport("raylib")]
    private static partial void rlBlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    private void DisposeReadback()
    {
        if (_hasResolved) Raylib.UnloadRenderTexture(_resolved);
        _hasResolved = false;
    }
}
