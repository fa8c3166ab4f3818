using System.Numerics;
using Ridgeflip.Desktop.Backend;

namespace Ridgeflip.EndToEnd.Tests;

public sealed class PadAxesTests
{
    [Theory]
    [InlineData(0.0, 0.0, 0.0, 0.0, 0.9, 0.0, 0.0, 1.0)]    // right trigger throttles
    [InlineData(0.0, 0.0, 0.0, 0.0, 0.0, 0.9, 0.0, -1.0)]   // left trigger brakes
    [InlineData(0.0, -0.5, 0.0, 0.0, 0.9, 0.0, 0.0, 1.0)]   // a trigger wins over the stick's vertical
    [InlineData(0.6, 0.4, 0.0, 0.0, 0.1, 0.2, 0.6, 0.4)]    // triggers at rest leave the stick alone
    [InlineData(0.6, 0.4, -1.0, 0.0, 0.0, 0.0, -1.0, 0.4)]  // the d-pad wins on its own axis
    [InlineData(0.0, 0.0, 0.0, 0.0, 0.9, 0.9, 0.0, 0.0)]    // both triggers cancel
    public void Triggers_throttle_and_brake_over_the_stick_and_the_d_pad_leans(
        double sx, double sy, double dx, double dy, double throttle, double brake, double x, double y)
    {
        var axes = DeviceInput.CombineAxes(new Vector2((float)sx, (float)sy), new Vector2((float)dx, (float)dy), (float)throttle, (float)brake);
        Assert.Equal(new Vector2((float)x, (float)y), axes);
    }
}
