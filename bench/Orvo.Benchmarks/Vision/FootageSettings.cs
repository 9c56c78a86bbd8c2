namespace Orvo.Benchmarks.Vision;

/// <summary>The footage's camera and picture: size, rate, field of view, how big the page is, how it moves, how noisy.</summary>
public sealed record FootageSettings
{
    public int Width { get; init; } = 640;

    public int Height { get; init; } = 480;

    public double FramesPerSecond { get; init; } = 30;

    public double Seconds { get; init; } = 10;

    /// <summary>The vertical field of view, degrees: a phone's main camera in landscape sees about 48.</summary>
    public double FieldOfViewDegrees { get; init; } = 48;

    /// <summary>How much of the picture's height the page spans when the camera faces it straight.</summary>
    public double PageHeightShare { get; init; } = 0.7;

    public FootageMotion Motion { get; init; } = FootageMotion.HandHeld;

    /// <summary>Share of the frame time a picture is exposed over (its motion blur).</summary>
    public double ExposureShare { get; init; } = 0.5;

    /// <summary>Sensor noise, grey levels (standard deviation).</summary>
    public double NoiseSigma { get; init; } = 3;

    public int Seed { get; init; } = 1;

    /// <summary>How far to the page's right the camera aims, metres: the page then lies towards the picture's left.</summary>
    public double AimX { get; init; }

    /// <summary>Until this many seconds the camera looks at the table a metre away: the page comes into view then.</summary>
    public double EnterAt { get; init; }
}
