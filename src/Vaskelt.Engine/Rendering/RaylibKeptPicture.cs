using System.Runtime.InteropServices;
using Raylib_cs;
using Vaskelt.Engine.Logging;
using RlColor = Raylib_cs.Color;

namespace Vaskelt.Engine.Rendering;

/// <summary>
/// The kept picture of the static meshes. Drawing happens in an offscreen frame; the static part is copied
/// (colour and depth) into a second target with the same formats, and copied back at the start of every
/// following frame while its key holds. The finished 3D picture is then copied to the window.
/// </summary>
internal sealed class RaylibKeptPicture : IDisposable
{
    private const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    private const int ColorBufferBit = 0x4000, DepthBufferBit = 0x100;

    [DllImport("raylib", CallingConvention = CallingConvention.Cdecl)]
    private static extern void rlBlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    private readonly StaticPictureTargets _targets;
    private readonly GlFramebuffers _ops = new();
    private RenderTexture2D _frame, _kept;
    private int _targetWidth, _targetHeight;
    private bool _failed;

    public RaylibKeptPicture() => _targets = new StaticPictureTargets(_ops);

    /// <summary>The frame is being drawn offscreen, to be shown by <see cref="Present"/>.</summary>
    public bool IsOffscreen => _targets.IsOffscreen;

    /// <summary>
    /// Starts drawing a <paramref name="width"/> by <paramref name="height"/> frame offscreen: the kept picture
    /// of <paramref name="staticKey"/> copied in (Restored), or a frame cleared to <paramref name="clear"/> to
    /// draw it in (Recording). None, with nothing changed, when the targets cannot be had.
    /// </summary>
    public StaticLayer Begin(int width, int height, long staticKey, RlColor clear)
    {
        if (_failed || width <= 0 || height <= 0 || !EnsureTargets(width, height)) return StaticLayer.None;
        _ops.ClearColor = clear;
        var layer = _targets.Begin(staticKey);
        Rlgl.Viewport(0, 0, width, height);
        return layer;
    }

    /// <summary>Makes the targets for a screen of this size ahead of the first frame that keeps a picture.</summary>
    public void Prepare(int width, int height)
    {
        if (!_failed && width > 0 && height > 0) EnsureTargets(width, height);
    }

    /// <summary>Keeps what is drawn so far as the picture of the key given to <see cref="Begin"/>.</summary>
    public void KeepStaticPart() => _targets.EndStatic();

    /// <summary>Copies the finished 3D picture to the window and draws there again; the interface goes on top.</summary>
    public void Present(int screenWidth, int screenHeight)
    {
        if (!_targets.End()) return;
        Rlgl.Viewport(0, 0, screenWidth, screenHeight);
    }

    /// <summary>The picture's framebuffer calls, in raylib's GL layer.</summary>
    private sealed class GlFramebuffers : IFramebufferOps
    {
        public RlColor ClearColor;

        public void Flush() => Rlgl.DrawRenderBatchActive();

        public void Bind(uint target)
        {
            if (target == 0) Rlgl.DisableFramebuffer();
            else Rlgl.EnableFramebuffer(target);
        }

        public void Blit(uint from, uint to, int width, int height, bool withDepth)
        {
            Rlgl.BindFramebuffer(ReadFramebuffer, from);
            Rlgl.BindFramebuffer(DrawFramebuffer, to);
            rlBlitFramebuffer(0, 0, width, height, 0, 0, width, height, withDepth ? ColorBufferBit | DepthBufferBit : ColorBufferBit);
        }

        public void Clear() => Raylib.ClearBackground(ClearColor);
    }

    private bool EnsureTargets(int w, int h)
    {
        if (w == _targetWidth && h == _targetHeight && _frame.Id != 0) return true;
        ReleaseTargets();
        _frame = Raylib.LoadRenderTexture(w, h);
        _kept = Raylib.LoadRenderTexture(w, h);
        if (!Raylib.IsRenderTextureValid(_frame) || !Raylib.IsRenderTextureValid(_kept))
        {
            Log.Warning($"Could not create {w}x{h} render targets; every frame draws the whole scene.");
            ReleaseTargets();
            _failed = true;
            return false;
        }
        _targetWidth = w;
        _targetHeight = h;
        _targets.SetTargets(_frame.Id, _kept.Id, w, h);
        return true;
    }

    private void ReleaseTargets()
    {
        if (_frame.Id != 0) Raylib.UnloadRenderTexture(_frame);
        if (_kept.Id != 0) Raylib.UnloadRenderTexture(_kept);
        _frame = default;
        _kept = default;
        _targetWidth = _targetHeight = 0;
        _targets.SetTargets(0, 0, 0, 0);
    }

    public void Dispose() => ReleaseTargets();
}
