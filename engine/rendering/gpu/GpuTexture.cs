/*
 * Keeps one GPU texture in step with an engine texture. Sync compares the source's Version with
 * the last one applied, so an unchanged Texture2D costs no upload. A Texture2D has its pixels
 * uploaded, while a RenderTexture gets a framebuffer whose colour texture supplies Id. Both paths
 * then share the filter and wrap step.
 */
using Raylib_cs;

namespace Isleforge.Engine;

/// <summary>The GPU copy of a <see cref="Texture2D"/> or the target of a <see cref="RenderTexture"/>.</summary>
internal sealed unsafe class GpuTexture : IDisposable
{
    private RenderTexture2D _target;
    private bool _isTarget;
    /// <summary>
    /// Source version last applied. Both checks in Sync compare against it, so it is written only
    /// after the pixels and sampler settings are done.
    /// </summary>
    private int _settingsVersion = int.MinValue;
    private int _width, _height;

    public uint Id { get; private set; }

    public int LastUsedFrame { get; set; }

    /// <summary>The framebuffer a camera draws into (render textures only).</summary>
    public RenderTexture2D Target => _target;

    public void Sync(Texture texture)
    {
        if (texture is RenderTexture rt)
        {
            if (!_isTarget)
            {
                // Creating a framebuffer unbinds the one being drawn into (when a pass samples a fresh target).
                uint drawing = Rlgl.GetActiveFramebuffer();
                _target = Raylib.LoadRenderTexture(rt.Width, rt.Height);
                if (drawing != 0) Rlgl.EnableFramebuffer(drawing);
                _isTarget = true;
                Id = _target.Texture.Id;
                _settingsVersion = int.MinValue;
            }
        }
        else if (texture is Texture2D t && t.Version != _settingsVersion)
        {
            var bytes = t.ToRgba8();
            fixed (byte* p = bytes)
            {
                // An equal size overwrites the pixels in place and keeps Id. Going from 64x64 to
                // 128x64 unloads the old texture and takes a new Id, so read Id again after Sync.
                if (Id != 0 && _width == t.Width && _height == t.Height)
                    Rlgl.UpdateTexture(Id, 0, 0, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, p);
                else
                {
                    if (Id != 0) Rlgl.UnloadTexture(Id);
                    Id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                    _width = t.Width;
                    _height = t.Height;
                }
            }
        }
        if (texture.Version != _settingsVersion && Id != 0)
        {
            int filter = texture.FilterMode == TextureFilterMode.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
            int wrap = texture.WrapMode == TextureWrapMode.Clamp ? Rlgl.TEXTURE_WRAP_CLAMP : Rlgl.TEXTURE_WRAP_REPEAT;
            Rlgl.TextureParameters(Id, Rlgl.TEXTURE_MIN_FILTER, filter);
            Rlgl.TextureParameters(Id, Rlgl.TEXTURE_MAG_FILTER, filter);
            Rlgl.TextureParameters(Id, Rlgl.TEXTURE_WRAP_S, wrap);
            Rlgl.TextureParameters(Id, Rlgl.TEXTURE_WRAP_T, wrap);
            _settingsVersion = texture.Version;
        }
    }

    public void Dispose()
    {
        // Unloading the render texture also frees the colour texture that Id names, so Id must not
        // be unloaded separately.
        if (_isTarget) Raylib.UnloadRenderTexture(_target);
        else if (Id != 0) Rlgl.UnloadTexture(Id);
        Id = 0;
        _isTarget = false;
    }
}
