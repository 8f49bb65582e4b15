using Engine.Desktop;

namespace Window.Tests;

/// <summary>What is decided before the window opens, and what a failed opening is taken to say; no display needed.</summary>
public sealed class WindowOpeningTests
{
    [Theory]
    [InlineData("GLFW: Error: 65543 Description: GLX: Failed to create context: GLXBadFBConfig", true)]  // no such OpenGL version
    [InlineData("GLFW: Error: 65542 Description: GLX: GLX extension not found", true)]                  // no OpenGL API
    [InlineData("GLFW: Error: 65550 Description: X11: Failed to open display :9", true)]                // no platform
    [InlineData("GLFW: Failed to initialize GLFW", true)]
    [InlineData("GLFW: Error: 65544 Description: X11: Failed to set the window's icon", false)]         // a platform error: the window may still open
    [InlineData("AUDIO: Failed to initialize playback device", false)]
    [InlineData("GLFW: Error: x Description: garbled", false)]
    public void Only_the_window_library_errors_that_leave_no_window_end_the_start(string line, bool fatal) =>
        Assert.Equal(fatal, RaylibLog.IsWindowFailure(line));

    [Fact]
    public void A_failed_opening_is_told_by_the_window_library_error_before_it()
    {
        Assert.Equal("the window could not be opened (GLX: Failed to create context: GLXBadFBConfig); the graphics driver must offer OpenGL 3.3",
            RaylibLog.Reason("GLFW: Failed to initialize Window", "GLFW: Error: 65543 Description: GLX: Failed to create context: GLXBadFBConfig"));
        Assert.Equal("the window could not be opened (GLFW: Failed to initialize GLFW); the graphics driver must offer OpenGL 3.3",
            RaylibLog.Reason("GLFW: Failed to initialize GLFW", null));
    }

    [Theory]
    [InlineData(1200, 573, 1020)] // 85 % of the height, 9:16
    [InlineData(1080, 516, 918)]
    [InlineData(2160, 1032, 1836)]
    public void The_default_window_is_most_of_the_screen_height_at_the_canvas_shape(int screenHeight, int width, int height) =>
        Assert.Equal((width, height), WindowPlan.DefaultSize(screenHeight));

    [Fact]
    public void A_saved_window_is_planned_at_its_size_and_the_text_at_its_scale()
    {
        string dir = Directory.CreateTempSubdirectory("tessel-plan-").FullName;
        try
        {
            string path = Path.Combine(dir, WindowPlacement.FileName);
            new WindowPlacement(new ScreenRect(10, 20, 360, 640), false).Save(path);
            var plan = WindowPlan.For(path);
            Assert.Equal((360, 640), (plan.Width, plan.Height));
            Assert.Equal(0.5f, plan.RenderScale);
            Assert.Null(new WindowPlan(null, 0, 0, null).RenderScale); // nothing known: no scale to plan text for
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
