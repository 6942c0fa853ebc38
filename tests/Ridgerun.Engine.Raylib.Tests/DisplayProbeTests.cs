/*
 * Checks that the display probe returns a reason for an unset, empty or unreachable X display, and
 * null for one that works.
 */
using Ridgerun.Engine;

namespace Ridgerun.Engine.RaylibTests;

public sealed class DisplayProbeTests
{
    [SkippableTheory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData("", "DISPLAY is not set")]
    [InlineData(":7731", "cannot open the display :7731")]
    public void A_missing_display_is_reported_instead_of_crashing(string? display, string reason)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "X displays are a Linux matter here");
        // A server on display 7731 owns this socket, and the unreachable case would then connect.
        Skip.If(File.Exists("/tmp/.X11-unix/X7731"), "display :7731 happens to exist");
        var why = DisplayProbe.WhyNoDisplay(display);
        Assert.NotNull(why);
        Assert.Contains(reason, why);
    }

    [SkippableFact]
    public void A_running_display_passes()
    {
        // Acquire yields null with a reason when there is no display to test.
        var display = XDisplay.Acquire(out var reason);
        Skip.If(display is null, reason);
        Assert.Null(DisplayProbe.WhyNoDisplay(display));
    }
}
