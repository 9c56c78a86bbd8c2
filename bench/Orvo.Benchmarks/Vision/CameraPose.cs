namespace Orvo.Benchmarks.Vision;

/// <summary>
/// A camera over a page lying in the plane z = 0 (metres, x right, y down, z into the table): aimed at
/// (<paramref name="AimX"/>, <paramref name="AimY"/>) from <paramref name="Distance"/> away, turned by yaw (about
/// its y axis), pitch (about its x axis) and roll (about its view axis), radians, from looking straight down.
/// </summary>
public readonly record struct CameraPose(double Yaw, double Pitch, double Roll, double AimX, double AimY, double Distance)
{
    /// <summary>The rotation (rows: the camera's x right, y down and z forward axes in the world) and translation of the world into the camera's frame.</summary>
    public (double[,] Rotation, double[] Translation) WorldToCamera()
    {
        var r = Multiply(Multiply(About(2, Roll), About(0, Pitch)), About(1, Yaw));
        // The camera looks along its z axis; in the world that is the rotation's third row.
        double[] centre = [AimX - Distance * r[2, 0], AimY - Distance * r[2, 1], -Distance * r[2, 2]];
        var t = new double[3];
        for (var i = 0; i < 3; i++) t[i] = -(r[i, 0] * centre[0] + r[i, 1] * centre[1] + r[i, 2] * centre[2]);
        return (r, t);
    }

    private static double[,] About(int axis, double angle)
    {
        var (c, s) = (Math.Cos(angle), Math.Sin(angle));
        return axis switch
        {
            0 => new[,] { { 1, 0, 0 }, { 0, c, -s }, { 0, s, c } },
            1 => new[,] { { c, 0, s }, { 0, 1, 0 }, { -s, 0, c } },
            _ => new[,] { { c, -s, 0 }, { s, c, 0 }, { 0, 0, 1 } },
        };
    }

    /// <summary>The product of two 3 x 3 matrices.</summary>
    public static double[,] Multiply(double[,] a, double[,] b)
    {
        var m = new double[3, 3];
        for (var i = 0; i < 3; i++)
        for (var j = 0; j < 3; j++)
            m[i, j] = a[i, 0] * b[0, j] + a[i, 1] * b[1, j] + a[i, 2] * b[2, j];
        return m;
    }
}
