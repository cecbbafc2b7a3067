using System.Numerics;
using System.Runtime.InteropServices;
using Gridville.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Gridville.Engine.Raylib;

/// <summary>
/// The merged city kept as a picture while nothing about it changes. A CPU rasteriser spends a third of a full
/// city's frame on the chunks' vertices on the main thread; while the camera is still and no chunk is merged anew,
/// the same pixels and depths come back by copying them (colour and depth, so what moves is still hidden behind
/// buildings). Any change draws the chunks straight to the screen until things settle for a frame.
/// </summary>
sealed class StillCity : IDisposable
{
    const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40;
    const int ColorBit = 0x4000, DepthBit = 0x100, Nearest = 0x2600;
    // raylib's attachment kind for a renderbuffer (RL_ATTACHMENT_RENDERBUFFER).
    const FramebufferAttachTextureType RenderbufferAttachment = (FramebufferAttachTextureType)200;

    readonly List<Mesh> _meshes = new();
    Matrix4x4 _mvp;
    int _width, _height;
    bool _everyFace;
    bool _valid;
    int _unchanged;
    const int FramesBeforeKeeping = 10;
    uint _fbo, _color, _depth;
    int _fboWidth, _fboHeight;

    /// <summary>Turned off for good when the driver cannot copy depth between the two (logged once).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Frames whose city came from the kept picture.</summary>
    public long Reused { get; private set; }

    /// <summary>Whether the last frame's city came from the kept picture.</summary>
    public bool Copied { get; private set; }

    /// <summary>
    /// Draws the chunks of this frame: from the kept picture when nothing changed since it was made, into a new
    /// picture when nothing changed since the last frame, and straight to the screen otherwise.
    /// </summary>
    public void Draw(IReadOnlyList<Mesh> meshes, bool everyFace, Action drawChunks)
    {
        Copied = false;
        // Nothing merged yet (a city still settling after its load): nothing to keep.
        if (!Enabled || meshes.Count == 0) { drawChunks(); return; }
        int width = RL.GetRenderWidth(), height = RL.GetRenderHeight();
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        bool same = Same(meshes, mvp, width, height, everyFace);
        if (!same)
        {
            Remember(meshes, mvp, width, height, everyFace);
            _valid = false;
            _unchanged = 0;
            drawChunks();
            return;
        }
        if (!_valid)
        {
            // Not while a city is still being merged, a change every few frames: the pictures would go unused.
            if (++_unchanged < FramesBeforeKeeping) { drawChunks(); return; }
            if (!Render(width, height, drawChunks)) { drawChunks(); return; }
            _valid = true;
        }
        if (!Copy(width, height)) { drawChunks(); return; }
        Reused++;
        Copied = true;
    }

    bool Same(IReadOnlyList<Mesh> meshes, in Matrix4x4 mvp, int width, int height, bool everyFace)
    {
        if (width != _width || height != _height || everyFace != _everyFace || mvp != _mvp || meshes.Count != _meshes.Count) return false;
        for (int i = 0; i < meshes.Count; i++)
            if (!ReferenceEquals(meshes[i], _meshes[i])) return false;
        return true;
    }

    void Remember(IReadOnlyList<Mesh> meshes, in Matrix4x4 mvp, int width, int height, bool everyFace)
    {
        _meshes.Clear();
        for (int i = 0; i < meshes.Count; i++) _meshes.Add(meshes[i]);
        _mvp = mvp;
        _width = width;
        _height = height;
        _everyFace = everyFace;
    }

    bool Render(int width, int height, Action drawChunks)
    {
        if (!EnsureTarget(width, height)) return false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_fbo);
        // The clear colour is the frame's own (set when the frame was cleared).
        Rlgl.ClearScreenBuffers();
        drawChunks();
        Rlgl.DisableFramebuffer();
        return true;
    }

    bool Copy(int width, int height)
    {
        GlGetError(); // whatever an earlier call left
        Rlgl.BindFramebuffer(ReadFramebuffer, _fbo);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        try { GlBlitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBit | DepthBit, Nearest); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            Rlgl.BindFramebuffer(Framebuffer, 0);
            return Fail("no OpenGL library to copy with");
        }
        Rlgl.BindFramebuffer(Framebuffer, 0);
        int error = GlGetError();
        if (error == 0) return true;
        EngineLog.Warning($"The still city cannot be copied to the screen (OpenGL error 0x{error:X}); the city is drawn every frame");
        Enabled = false;
        Release();
        return false;
    }

    bool EnsureTarget(int width, int height)
    {
        if (_fbo != 0 && width == _fboWidth && height == _fboHeight) return true;
        Release();
        _fbo = Rlgl.LoadFramebuffer();
        if (_fbo == 0) return Fail("no framebuffer");
        unsafe { _color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1); }
        _depth = Rlgl.LoadTextureDepth(width, height, true);
        Rlgl.FramebufferAttach(_fbo, _color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(_fbo, _depth, FramebufferAttachType.Depth, RenderbufferAttachment, 0);
        if (!Rlgl.FramebufferComplete(_fbo)) return Fail("framebuffer incomplete");
        _fboWidth = width;
        _fboHeight = height;
        return true;
    }

    bool Fail(string why)
    {
        EngineLog.Warning($"The still city cannot be kept ({why}); the city is drawn every frame");
        Enabled = false;
        Release();
        return false;
    }

    void Release()
    {
        if (_fbo != 0) Rlgl.UnloadFramebuffer(_fbo); // raylib frees the attached depth buffer with it
        if (_color != 0) Rlgl.UnloadTexture(_color);
        _fbo = _color = _depth = 0;
        _fboWidth = _fboHeight = 0;
        _valid = false;
    }

    public void Dispose() => Release();

    [DllImport("libGL.so.1", EntryPoint = "glBlitFramebuffer")]
    static extern void GlBlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask, int filter);

    [DllImport("libGL.so.1", EntryPoint = "glGetError")]
    static extern int GlGetErrorNative();

    static bool _noGetError = !OperatingSystem.IsLinux();

    static int GlGetError()
    {
        if (_noGetError) return 0;
        try { return GlGetErrorNative(); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { _noGetError = true; return 0; }
    }
}
