using Raylib_cs;
using Versecraft.Engine.Rendering;

namespace Versecraft.Engine.Raylib;

/// <summary>
/// Read-back through pixel-buffer objects: the copy of a target into a buffer is queued behind its drawing and the
/// commands are flushed, so the rasteriser finishes the frame while the caller goes on; the buffer is mapped when the
/// pixels are taken, by then (a frame later) long filled.
/// </summary>
public sealed unsafe partial class RaylibRenderer : IAsyncPixelReader
{
    /// <summary>Buffers kept for the next reads; an export uses two at a time.</summary>
    private const int SpareReadBuffers = 3;

    /// <summary>How long taking a read waits for the copy before it gives up (a hung driver, not a slow frame).</summary>
    private const ulong ReadWaitNs = 10_000_000_000;

    private readonly List<(uint Buffer, int Size)> _spareReadBuffers = [];
    private readonly HashSet<GpuPixels> _liveReads = [];
    private bool _readsClosed;

    public PendingPixels StartRead(RenderTexture? target)
    {
        ObjectDisposedException.ThrowIf(_readsClosed, this);
        var t = TargetOf(target);
        int size = t.Width * t.Height * 4;
        uint buffer = TakeReadBuffer(size);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(t.Fbo);
        Gl.PixelStore(Gl.PackAlignment, 1);
        Gl.BindBuffer(Gl.PixelPackBuffer, buffer);
        Gl.ReadPixels(0, 0, t.Width, t.Height, Gl.Rgba, Gl.UnsignedByte, null);
        Gl.BindBuffer(Gl.PixelPackBuffer, 0);
        Rlgl.DisableFramebuffer();
        nint fence = Gl.FenceSync(Gl.SyncGpuCommandsComplete, 0);
        // Hands the frame to the rasteriser now rather than at the next wait.
        Gl.Flush();
        var read = new GpuPixels(this, buffer, size, fence, t.Width, t.Height);
        _liveReads.Add(read);
        return read;
    }

    private uint TakeReadBuffer(int size)
    {
        int i = _spareReadBuffers.FindIndex(b => b.Size == size);
        if (i >= 0)
        {
            uint spare = _spareReadBuffers[i].Buffer;
            _spareReadBuffers.RemoveAt(i);
            return spare;
        }
        uint buffer;
        Gl.GenBuffers(1, &buffer);
        Gl.BindBuffer(Gl.PixelPackBuffer, buffer);
        Gl.BufferData(Gl.PixelPackBuffer, size, null, Gl.StreamRead);
        Gl.BindBuffer(Gl.PixelPackBuffer, 0);
        return buffer;
    }

    private void Release(GpuPixels read)
    {
        _liveReads.Remove(read);
        Gl.DeleteSync(read.Fence);
        uint buffer = read.Buffer;
        if (_readsClosed || _spareReadBuffers.Count >= SpareReadBuffers)
        {
            Gl.DeleteBuffers(1, &buffer);
        }
        else
        {
            _spareReadBuffers.Add((buffer, read.Size));
        }
    }

    private void FreeReadBuffers()
    {
        foreach (var read in _liveReads.ToArray())
        {
            read.Dispose();
        }
        _readsClosed = true;
        foreach (var (buffer, _) in _spareReadBuffers)
        {
            uint b = buffer;
            Gl.DeleteBuffers(1, &b);
        }
        _spareReadBuffers.Clear();
    }

    private sealed class GpuPixels(RaylibRenderer owner, uint buffer, int size, nint fence, int width, int height)
        : PendingPixels(width, height)
    {
        private bool _done;

        public uint Buffer => buffer;
        public int Size => size;
        public nint Fence => fence;

        public override void Take(PixelsReady ready)
        {
            ObjectDisposedException.ThrowIf(_done, this);
            try
            {
                uint waited = Gl.ClientWaitSync(fence, Gl.SyncFlushCommandsBit, ReadWaitNs);
                if (waited is not (Gl.AlreadySignaled or Gl.ConditionSatisfied))
                {
                    throw new InvalidOperationException(waited == Gl.TimeoutExpired
                        ? "the read-back did not finish in 10 s"
                        : "waiting for the read-back failed");
                }
                Gl.BindBuffer(Gl.PixelPackBuffer, buffer);
                void* pixels = Gl.MapBufferRange(Gl.PixelPackBuffer, 0, size, Gl.MapReadBit);
                if (pixels is null)
                {
                    Gl.BindBuffer(Gl.PixelPackBuffer, 0);
                    throw new InvalidOperationException("the read-back buffer could not be mapped");
                }
                try
                {
                    ready(new ReadOnlySpan<byte>(pixels, size));
                }
                finally
                {
                    Gl.UnmapBuffer(Gl.PixelPackBuffer);
                    Gl.BindBuffer(Gl.PixelPackBuffer, 0);
                }
            }
            finally
            {
                Dispose();
            }
        }

        public override void Dispose()
        {
            if (_done)
            {
                return;
            }
            _done = true;
            owner.Release(this);
        }
    }
}
