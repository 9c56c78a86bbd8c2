using System.Numerics;
using OpenCvSharp;
using Orvo.Desktop.Cameras;

namespace Orvo.Desktop.Vision;

/// <summary>
/// A flat page's pose from its four corners in the picture and the camera's intrinsics: the perspective
/// n-point fit of OpenCV (x right, y down) carried into the camera's frame here (x right, y up, z forward)
/// and then into the world through where the camera stood.
/// </summary>
public static class PagePose
{
    /// <param name="corners">Picture pixels of the page's top left, top right, bottom right and bottom left corners.</param>
    /// <param name="picture">The picture's size in pixels.</param>
    /// <param name="widthMeters">The page's printed width; <paramref name="heightMeters"/> its height.</param>
    public static bool TrySolve(ReadOnlySpan<Point2d> corners, Size picture, CameraShot shot, float widthMeters, float heightMeters,
        out Vector3 position, out Quaternion rotation)
    {
        position = default;
        rotation = Quaternion.Identity;
        var (w, h) = (widthMeters / 2.0, heightMeters / 2.0);
        // The page's local frame has its top towards +y; OpenCV's object points take y down, so y is negated.
        Point3f[] model = [new((float)-w, (float)-h, 0), new((float)w, (float)-h, 0), new((float)w, (float)h, 0), new((float)-w, (float)h, 0)];
        var image = corners.ToArray().Select(c => new Point2f((float)c.X, (float)c.Y)).ToArray();
        var halfHeight = Math.Tan(shot.FieldOfViewDegrees * Math.PI / 360);
        var fy = picture.Height / 2.0 / halfHeight;
        var fx = picture.Width / 2.0 / (halfHeight * shot.Aspect);
        using var intrinsics = new Mat(3, 3, MatType.CV_64FC1, new Scalar(0));
        intrinsics.Set(0, 0, fx);
        intrinsics.Set(0, 2, picture.Width / 2.0);
        intrinsics.Set(1, 1, fy);
        intrinsics.Set(1, 2, picture.Height / 2.0);
        intrinsics.Set(2, 2, 1.0);
        try
        {
            using var objectPoints = PointInput.Of(model);
            using var imagePoints = PointInput.Of(image);
            using var noDistortion = new Mat();
            using var rv = new Mat();
            using var tv = new Mat();
            Cv2.SolvePnP(objectPoints.Array, imagePoints.Array, intrinsics, noDistortion, rv, tv, false, SolvePnPMethod.IPPE);
            // IPPE's closed form is not the pose that reprojects the corners best: near a straight-on view it puts
            // them a pixel or two off, turned and sheared. Levenberg-Marquardt from there closes that gap.
            Cv2.SolvePnP(objectPoints.Array, imagePoints.Array, intrinsics, noDistortion, rv, tv, true, SolvePnPMethod.Iterative);
            double[] tvec = [tv.At<double>(0), tv.At<double>(1), tv.At<double>(2)];
            if (!double.IsFinite(tvec[2]) || tvec[2] <= 0) return false;
            using var r = new Mat();
            Cv2.Rodrigues(rv, r);
            // Flip y on both sides: camera here = C R D with C = D = diag(1, -1, 1).
            float R(int i, int j) => (float)(r.At<double>(i, j) * (i == 1 ? -1 : 1) * (j == 1 ? -1 : 1));
            // System.Numerics takes row vectors: the matrix is the transpose of the column form.
            var toCamera = new Matrix4x4(
                R(0, 0), R(1, 0), R(2, 0), 0,
                R(0, 1), R(1, 1), R(2, 1), 0,
                R(0, 2), R(1, 2), R(2, 2), 0,
                0, 0, 0, 1);
            var inCamera = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(toCamera));
            var offset = new Vector3((float)tvec[0], (float)-tvec[1], (float)tvec[2]);
            position = shot.Position + Vector3.Transform(offset, shot.Rotation);
            rotation = Quaternion.Normalize(Quaternion.Concatenate(inCamera, shot.Rotation));
            return true;
        }
        catch (OpenCVException)
        {
            return false;
        }
    }
}
