/*
 * Tests how WindowStart reads the window library's log: IsPlatformFailure decides from a message
 * whether the start has failed, and ErrorDescription takes the reason out of a GLFW error line.
 */
using Xunit;

namespace Desktop.Tests;

/// <summary>Which lines of the window library mean that its platform did not start, and what they say of why.</summary>
public class WindowStartTests
{
    /// <summary>
    /// Messages are judged as format strings, with %i and %s still unfilled. Failing to centre the
    /// window begins like the fatal lines yet must not count, so the prefix alone cannot decide.
    /// </summary>
    [Theory]
    [InlineData("GLFW: Failed to initialize GLFW", true)]
    [InlineData("GLFW: Failed to initialize Window", true)]
    [InlineData("GLFW: Failed to get primary monitor", true)]
    [InlineData("GLAD: Cannot load OpenGL extensions", true)]
    [InlineData("GLAD: OpenGL extensions loaded successfully", false)]
    [InlineData("GLFW: Failed to determine Monitor to center Window", false)]
    [InlineData("GLFW: Error: %i Description: %s", false)]
    [InlineData("FONT: Character [0x%08x] size is bigger than expected font size", false)]
    [InlineData("", false)]
    public void Only_the_lines_after_which_the_library_would_crash_end_the_start(string format, bool failure)
        => Assert.Equal(failure, WindowStart.IsPlatformFailure(format));

    /// <summary>
    /// The reason is what follows the "Description:" label, with its own colons kept; a line
    /// without that label gives null.
    /// </summary>
    [Theory]
    [InlineData("GLFW: Error: 65550 Description: X11: Failed to open display :172", "X11: Failed to open display :172")]
    [InlineData("GLFW: Error: 65543 Description: GLX: Failed to create context: GLXBadFBConfig", "GLX: Failed to create context: GLXBadFBConfig")]
    [InlineData("GLFW: Failed to initialize GLFW", null)]
    [InlineData("GLFW: Error: 65550", null)]
    public void A_glfw_error_line_gives_its_description_as_the_reason(string line, string reason)
        => Assert.Equal(reason, WindowStart.ErrorDescription(line));
}
