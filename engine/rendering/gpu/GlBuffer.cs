/*
 * Holds one GL vertex buffer that Upload overwrites from the start and replaces when data outgrows
 * it.
 */
using Raylib_cs;

namespace Isleforge.Engine;

/// <summary>A persistent vertex buffer that grows by doubling and is refilled with one upload per use.</summary>
internal sealed unsafe class GlBuffer : IDisposable
{
    private int _capacity;

    public uint Id { get; private set; }

    public void Upload<T>(ReadOnlySpan<T> data) where T : unmanaged
    {
        int bytes = data.Length * sizeof(T);
        if (bytes == 0) return;
        if (bytes > _capacity)
        {
            // Growing changes Id, so vertex attributes set up on the old buffer must be bound
            // again.
            if (Id != 0) Rlgl.UnloadVertexBuffer(Id);
            // With 65,536 bytes held, uploading 70,000 allocates 131,072; the first allocation is
            // at least 65,536.
            int cap = Math.Max(bytes, Math.Max(64 * 1024, _capacity * 2));
            Id = Rlgl.LoadVertexBuffer(null, cap, true);
            _capacity = cap;
        }
        fixed (T* p = data) Rlgl.UpdateVertexBuffer(Id, p, bytes, 0);
    }

    public void Dispose()
    {
        if (Id != 0) Rlgl.UnloadVertexBuffer(Id);
        Id = 0;
        _capacity = 0;
    }
}
