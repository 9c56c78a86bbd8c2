namespace Orvo.Vision;

/// <summary>
/// The settings of recognition and refinement, measured on rendered pages at 640 x 480. Changing one that
/// shapes the stored features changes <see cref="FeatureVersion"/>, so cached features are made anew.
/// </summary>
public static class VisionRecipe
{
    public const string FeatureVersion = "orb-1000-8-1.2-20-e16-0.7/0.35/0.2/0.13-v3";

    /// <summary>Features of each page image at each indexed scale.</summary>
    public const int Features = 1000;

    /// <summary>
    /// Features of a camera picture. Our pages are mostly small text in one shared layout; a page a third of the
    /// picture high needs this many for enough of its own features to be among them.
    /// </summary>
    public const int PictureFeatures = 3000;
    public const int Levels = 8;
    public const float ScaleFactor = 1.2f;
    public const int FastThreshold = 20;

    /// <summary>
    /// No feature closer than this to an image's border: a descriptor's patch (31 pixels across) must fit. ORB's
    /// default of 31 threw away a page's outer quarter in its smallest indexed copies, which are all a text page
    /// a third of the picture high can match.
    /// </summary>
    public const int EdgeThreshold = 16;

    /// <summary>Each page is indexed at these shares of its image's size, so far and near pages both match.</summary>
    public static readonly double[] IndexScales = [0.7, 0.35, 0.2, 0.13];

    /// <summary>Pages are refined and posed in their image's frame at this scale.</summary>
    public const double ReferenceScale = 0.35;

    /// <summary>Page images are first brought to this width, so a big print costs no more than a small one.</summary>
    public const int PageWidth = 1000;

    /// <summary>
    /// The feature index: tables keyed by at least this many sampled bits (more for a large desk), a picture's
    /// feature compared with the page features that share a bucket with it in any table (no neighbouring
    /// buckets probed: at 64 pages that cost three times the comparisons for no better recognition).
    /// </summary>
    public const int HashTables = 16, HashKeyBits = 16;
    public const float RatioTest = 0.85f;

    /// <summary>Homographies are fitted on the pages with the most votes, at most this many a frame.</summary>
    public const int CandidatePages = 5;

    /// <summary>A fit that refinement does not confirm on its page is tried on the other pages with most votes, this many at most.</summary>
    public const int VerifiedPages = 6;
    public const int MinVotes = 12;
    public const double FitPixels = 4;
    public const int MinInliers = 10;

    public const int RefineCorners = 250;

    /// <summary>Optical flow's window and pyramid levels above the picture: a guess is refined again while it still moves.</summary>
    public const int FlowWindow = 9, FlowLevels = 1;
    public const float ForwardBackwardPixels = 0.7f;
    public const double RefitPixels = 2;
    public const double MinSurvivingShare = 0.25;

    /// <summary>A tracked page that cannot be refined this many frames in a row is limited; after <see cref="LostAfterMisses"/>, lost.</summary>
    public const int LimitedAfterMisses = 2;
    public const int LostAfterMisses = 6;

    /// <summary>
    /// While a page is followed, the pictures between two looks for other pages (seconds of picture time):
    /// a page that comes into view is found within a quarter of a second, and recognition, four times as
    /// costly as tracking, does not take a core all the while the camera moves over the desk.
    /// </summary>
    public const double LookIntervalWhileFollowing = 0.25;

    /// <summary>OpenCV's own threads off: recognition and tracking take one core, the frame loop keeps the others.</summary>
    public static void UseOneCore() => OpenCvSharp.Cv2.SetNumThreads(1);
}
