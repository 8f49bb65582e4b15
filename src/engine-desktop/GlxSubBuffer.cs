using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Presents a rectangle of the window's back buffer, leaving the rest of what the window shows as it is, where
/// the OpenGL driver offers it (Mesa's GLX_MESA_copy_sub_buffer, as its software renderer does): a frame that
/// changed a small part of the window copies that part to the screen instead of the whole window. Made on the
/// window's thread with its context current; null where the extension is missing (other drivers, other systems),
/// and the window presents whole frames there.
/// </summary>
internal sealed unsafe class GlxSubBuffer
{
    readonly IntPtr display;
    readonly delegate* unmanaged<IntPtr> currentDrawable;
    readonly delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void> copySubBuffer;

    GlxSubBuffer(IntPtr display, delegate* unmanaged<IntPtr> drawable, delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void> copy)
    {
        this.display = display;
        currentDrawable = drawable;
        copySubBuffer = copy;
    }

    /// <summary>Set TESSEL_FULL_PRESENT=1 to present whole frames even where the driver offers partial ones (comparisons).</summary>
    public static bool Disabled => Environment.GetEnvironmentVariable("TESSEL_FULL_PRESENT") == "1";

    public static GlxSubBuffer? TryCreate()
    {
        if (!OperatingSystem.IsLinux() || Disabled) return null;
        // The library the window's context came from is loaded already (X11Display looks for it in the window library's order).
        var gl = X11Display.GlLibrary("glXGetCurrentDisplay", out var currentDisplay);
        if (gl == IntPtr.Zero
            || !NativeLibrary.TryGetExport(gl, "glXGetCurrentDrawable", out var currentDrawable)
            || !NativeLibrary.TryGetExport(gl, "glXQueryExtensionsString", out var extensions)
            || !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var procAddress)) return null;
        var display = ((delegate* unmanaged<IntPtr>)currentDisplay)();
        var drawable = ((delegate* unmanaged<IntPtr>)currentDrawable)();
        if (display == IntPtr.Zero || drawable == IntPtr.Zero) return null;
        // The extensions of the window's screen: the display's default one, the only one the window library uses.
        var list = Marshal.PtrToStringAnsi(((delegate* unmanaged<IntPtr, int, IntPtr>)extensions)(display, X11Display.DefaultScreen(display)));
        if (list is null || !list.Split(' ').Contains("GLX_MESA_copy_sub_buffer")) return null;
        IntPtr copy;
        fixed (byte* fn = "glXCopySubBufferMESA\0"u8) copy = ((delegate* unmanaged<byte*, IntPtr>)procAddress)(fn);
        return copy == IntPtr.Zero ? null
            : new GlxSubBuffer(display, (delegate* unmanaged<IntPtr>)currentDrawable, (delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void>)copy);
    }

    /// <summary>Copies the rectangle (render pixels, from the top-left corner) of the back buffer, drawn and flushed,
    /// to the window; <paramref name="height"/> is the window's.</summary>
    public void Present(int x, int y, int width, int height, int windowHeight) =>
        copySubBuffer(display, currentDrawable(), x, windowHeight - (y + height), width, height);
}
