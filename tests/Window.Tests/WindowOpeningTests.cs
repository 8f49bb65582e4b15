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
    [InlineData(1600, 1200, 1440, 960)] // landscape: 80 % of the height at 16:10, at most 90 % of the width
    [InlineData(1920, 1080, 1382, 864)]
    [InlineData(2560, 1600, 2048, 1280)]
    [InlineData(1024, 1000, 921, 800)] // nearly square: never wider than 90 % of the screen
    [InlineData(1080, 1920, 918, 1632)] // portrait: 85 % of the height at 9:16
    [InlineData(0, 1200, 573, 1020)] // width unknown: portrait
    public void The_default_window_is_landscape_on_a_landscape_screen_and_portrait_on_a_portrait_one(int screenWidth, int screenHeight, int width, int height) =>
        Assert.Equal((width, height), WindowPlan.DefaultSize(screenWidth, screenHeight));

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
