using System.Numerics;
using Orvo.App.Gallery;

namespace Orvo.App.Tests.Gallery;

public sealed class SpinnerTests
{
    [Theory]
    [InlineData(0.125, 2)]
    [InlineData(0.05, 5)]
    public void The_spinner_turns_counter_clockwise_at_200_degrees_a_second_whatever_the_frame_rate(double frameSeconds, int frames)
    {
        var app = new AppTestEngine(frameSeconds: frameSeconds);
        var node = app.AddNode("Spinner");
        node.AddComponent<Spinner>();
        app.RunFrames(1);
        var start = Angle(node);

        app.RunFrames(frames);

        // Seen on the screen (x right, y up), a point to the right of the centre moves up: counter-clockwise.
        Assert.Equal(Spinner.DegreesPerSecond * frameSeconds * frames, Angle(node) - start, 2);
    }

    /// <summary>Where the spinner's right-hand point lies, as an angle from the x axis towards y, in degrees.</summary>
    private static double Angle(Orvo.Platform.Core.Node node)
    {
        var right = Vector3.Transform(Vector3.UnitX, node.LocalRotation);
        return Math.Atan2(right.Y, right.X) * 180 / Math.PI;
    }
}
