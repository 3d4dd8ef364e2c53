using System.Collections.Concurrent;
using Raylib_cs;

namespace Tavrin.Desktop;

/// <summary>
/// GPU copies of engine pictures: uploaded on first draw, again when the pixels change, freed when the picture is
/// disposed (on the next frame, since GL calls belong to the main thread) or collected.
/// </summary>
public sealed class GpuTextures : IDisposable
{
    sealed class Handle
    {
        public Texture2D Texture;
    }

    readonly ConcurrentQueue<Texture2D> toFree = new();
    readonly List<(WeakReference<Valto.Texture> Owner, Handle Handle)> live = new();
    int framesSinceSweep;

    public GpuTextures()
    {
        Valto.Texture.ReleaseHandle = texture =>
        {
            if (texture.RendererHandle is Handle h) { toFree.Enqueue(h.Texture); h.Texture = default; }
        };
    }

    public Texture2D Get(Valto.Texture picture)
    {
        if (picture.RendererHandle is Handle handle && picture.RendererVersion == picture.Version && handle.Texture.Id != 0)
            return handle.Texture;
        if (picture.RendererHandle is Handle stale && stale.Texture.Id != 0)
        {
            if (stale.Texture.Width == picture.Width && stale.Texture.Height == picture.Height)
            {
                // Same size: overwrite the pixels in place.
                Raylib.UpdateTexture(stale.Texture, picture.Pixels);
                picture.RendererVersion = picture.Version;
                return stale.Texture;
            }
            Raylib.UnloadTexture(stale.Texture);
            stale.Texture = default;
        }
        var fresh = picture.RendererHandle as Handle ?? new Handle();
        fresh.Texture = TextureUploader.Upload(picture.Pixels, picture.Width, picture.Height);
        if (picture.RendererHandle == null) live.Add((new WeakReference<Valto.Texture>(picture), fresh));
        picture.RendererHandle = fresh;
        picture.RendererVersion = picture.Version;
        return fresh.Texture;
    }

    /// <summary>Frees what was released since the last frame, and now and then what nobody holds any more.</summary>
    public void EndFrame()
    {
        while (toFree.TryDequeue(out var t)) if (t.Id != 0) Raylib.UnloadTexture(t);
        if (++framesSinceSweep < 300) return;
        framesSinceSweep = 0;
        for (var i = live.Count - 1; i >= 0; i--)
        {
            var (owner, handle) = live[i];
            if (owner.TryGetTarget(out var texture) && !texture.IsDisposed) continue;
            if (handle.Texture.Id != 0) Raylib.UnloadTexture(handle.Texture);
            handle.Texture = default;
            live.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        Valto.Texture.ReleaseHandle = null;
        while (toFree.TryDequeue(out var t)) if (t.Id != 0) Raylib.UnloadTexture(t);
        foreach (var (_, handle) in live) if (handle.Texture.Id != 0) Raylib.UnloadTexture(handle.Texture);
        live.Clear();
    }
}
