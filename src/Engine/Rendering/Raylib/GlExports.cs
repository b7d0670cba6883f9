using System.Runtime.InteropServices;

namespace Mintline.Engine;

/// <summary>OpenGL functions raylib does not wrap, looked up in the system's GL library (found once).</summary>
internal static class GlExports
{
    private static readonly string[] Libraries = { "libGL.so.1", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" };
    private static IntPtr _library;
    private static bool _searched;

    /// <summary>The function's address, or zero when there is no GL library or it lacks the function.</summary>
    public static IntPtr Find(string name)
    {
        if (!_searched)
        {
            _searched = true;
            foreach (var lib in Libraries)
                if (NativeLibrary.TryLoad(lib, out _library)) break;
        }
        return _library != IntPtr.Zero && NativeLibrary.TryGetExport(_library, name, out var f) ? f : IntPtr.Zero;
    }
}
