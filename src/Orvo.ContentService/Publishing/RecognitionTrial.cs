namespace Orvo.ContentService.Publishing;

/// <summary>
/// One way a reader's phone may see a page: the page a third of a 640 x 480 picture high, turned, tilted, blurred
/// and darkened by this much.
/// </summary>
public sealed record RecognitionTrial(double TurnDegrees, double TiltShare, double ShiftX, double ShiftY, double BlurSigma, double Brightness, double NoiseSigma)
{
    public const int PictureWidth = 640, PictureHeight = 480;

    /// <summary>The page's height in the picture: a third of it, a phone held at reading distance over an A4 page on a table.</summary>
    public const double PageHeight = PictureHeight / 3.0;

    /// <summary>
    /// Five trials, from the easy to the hard, all with the page a third of the picture high: the rating is how many
    /// of them find the page. The app's features are corners above a fixed contrast, so darkening and blur, which
    /// lower the contrast of small print first, decide more than the turn.
    /// </summary>
    public static readonly IReadOnlyList<RecognitionTrial> All =
    [
        new(0, 0, 0, 0, 0.3, 0.9, 2),
        new(12, 0, -120, 30, 0.5, 0.8, 3),
        new(-8, 0.15, 90, -40, 0.7, 0.7, 3),
        new(-25, 0.2, 40, 60, 0.9, 0.6, 4),
        new(35, 0.25, -60, -50, 1.1, 0.5, 4),
    ];
}
