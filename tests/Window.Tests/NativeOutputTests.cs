using System.Runtime.InteropServices;
using System.Text;
using Engine.Desktop;

namespace Window.Tests;

/// <summary>What native code prints is taken off the terminal and handed back, and both outputs return to where they
/// pointed before; no display needed.</summary>
public sealed class NativeOutputTests
{
    [DllImport("libc", SetLastError = true)] static extern nint write(int fd, byte[] buffer, nint count);

    [Fact]
    public void Native_prints_are_captured_and_the_outputs_given_back()
    {
        if (!OperatingSystem.IsLinux()) return; // the descriptors are read from /proc
        string outBefore = Target(1), errBefore = Target(2);
        string captured = NativeOutput.Capture(() =>
        {
            Write(1, "a line on standard output\n");
            Write(2, "a line on standard error\n");
        });
        Assert.Contains("a line on standard output", captured);
        Assert.Contains("a line on standard error", captured);
        Assert.Equal(outBefore, Target(1));
        Assert.Equal(errBefore, Target(2));
    }

    static string Target(int fd) => new FileInfo("/proc/self/fd/" + fd).LinkTarget ?? "";

    static void Write(int fd, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        Assert.Equal(bytes.Length, (int)write(fd, bytes, bytes.Length));
    }
}
