using System.Runtime.InteropServices;

namespace Versecraft.Engine.Raylib;

/// <summary>The few OpenGL calls raylib does not wrap; the context raylib made current serves them.</summary>
internal static unsafe partial class Gl
{
    private const string Lib = "libGL.so.1";

    public const uint Rgba = 0x1908;
    public const uint UnsignedByte = 0x1401;
    public const uint Vendor = 0x1F00;
    public const uint Renderer = 0x1F01;
    public const uint Version = 0x1F02;
    public const uint PackAlignment = 0x0D05;
    public const uint ReadFramebuffer = 0x8CA8;
    public const uint PixelPackBuffer = 0x88EB;
    public const uint StreamRead = 0x88E1;
    public const uint MapReadBit = 0x0001;
    public const uint SyncGpuCommandsComplete = 0x9117;
    public const uint SyncFlushCommandsBit = 0x0001;
    public const uint AlreadySignaled = 0x911A;
    public const uint TimeoutExpired = 0x911B;
    public const uint ConditionSatisfied = 0x911C;

    [LibraryImport(Lib, EntryPoint = "glReadPixels")]
    public static partial void ReadPixels(int x, int y, int width, int height, uint format, uint type, void* data);

    [LibraryImport(Lib, EntryPoint = "glGetString")]
    public static partial byte* GetString(uint name);

    [LibraryImport(Lib, EntryPoint = "glPixelStorei")]
    public static partial void PixelStore(uint name, int value);

    [LibraryImport(Lib, EntryPoint = "glBindFramebuffer")]
    public static partial void BindFramebuffer(uint target, uint fbo);

    [LibraryImport(Lib, EntryPoint = "glGenBuffers")]
    public static partial void GenBuffers(int count, uint* buffers);

    [LibraryImport(Lib, EntryPoint = "glDeleteBuffers")]
    public static partial void DeleteBuffers(int count, uint* buffers);

    [LibraryImport(Lib, EntryPoint = "glBindBuffer")]
    public static partial void BindBuffer(uint target, uint buffer);

    [LibraryImport(Lib, EntryPoint = "glBufferData")]
    public static partial void BufferData(uint target, nint size, void* data, uint usage);

    [LibraryImport(Lib, EntryPoint = "glMapBufferRange")]
    public static partial void* MapBufferRange(uint target, nint offset, nint length, uint access);

    [LibraryImport(Lib, EntryPoint = "glUnmapBuffer")]
    public static partial byte UnmapBuffer(uint target);

    [LibraryImport(Lib, EntryPoint = "glFenceSync")]
    public static partial nint FenceSync(uint condition, uint flags);

    [LibraryImport(Lib, EntryPoint = "glClientWaitSync")]
    public static partial uint ClientWaitSync(nint sync, uint flags, ulong timeoutNs);

    [LibraryImport(Lib, EntryPoint = "glDeleteSync")]
    public static partial void DeleteSync(nint sync);

    [LibraryImport(Lib, EntryPoint = "glFlush")]
    public static partial void Flush();

    public static string Text(uint name) => Marshal.PtrToStringAnsi((nint)GetString(name)) ?? "";
}
