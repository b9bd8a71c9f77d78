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

    [LibraryImport(Lib, EntryPoint = "glReadPixels")]
    public static partial void ReadPixels(int x, int y, int width, int height, uint format, uint type, void* data);

    [LibraryImport(Lib, EntryPoint = "glGetString")]
    public static partial byte* GetString(uint name);

    [LibraryImport(Lib, EntryPoint = "glPixelStorei")]
    public static partial void PixelStore(uint name, int value);

    [LibraryImport(Lib, EntryPoint = "glBindFramebuffer")]
    public static partial void BindFramebuffer(uint target, uint fbo);

    [LibraryImport(Lib, EntryPoint = "glFinish")]
    public static partial void Finish();

    [LibraryImport(Lib, EntryPoint = "glFlush")]
    public static partial void Flush();

    public static string Text(uint name) => Marshal.PtrToStringAnsi((nint)GetString(name)) ?? "";
}
