using System.Numerics;
using Orvo.Platform.Imaging;

namespace Orvo.Desktop.Pages;

/// <summary>
/// A printed page lying on the desk. Its local frame is the one its image target gets: centre at the origin,
/// width along x, top edge towards +y, printed side facing -z; one local unit is the page's width.
/// </summary>
public sealed class DeskPage
{
    public DeskPage(string targetId, string name, float widthMeters, float heightMeters, string metadata, Texture? image = null,
        byte[]? imageFile = null, bool laidOnDesk = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(targetId);
        if (!(widthMeters > 0) || !(heightMeters > 0))
            throw new ArgumentOutOfRangeException(nameof(widthMeters), $"A page needs a positive size; '{targetId}' has {widthMeters} x {heightMeters} m.");
        TargetId = targetId;
        Name = name;
        WidthMeters = widthMeters;
        HeightMeters = heightMeters;
        Metadata = metadata;
        Image = image;
        ImageFile = imageFile;
        LaidOnDesk = laidOnDesk;
    }

    public string TargetId { get; }

    public string Name { get; }

    public float WidthMeters { get; }

    public float HeightMeters { get; }

    /// <summary>The text handed to the app with the page's search result (JSON).</summary>
    public string Metadata { get; }

    /// <summary>The printed image as drawn: no larger than the camera shows it; nothing draws a plain sheet.</summary>
    public Texture? Image { get; }

    /// <summary>The printed image's file (PNG or JPEG bytes), at its full size: for recognising the page in pictures.</summary>
    public byte[]? ImageFile { get; }

    /// <summary>
    /// False for a page that does not lie on the desk (one the service recognised from the back catalogue): it is
    /// not drawn, laid out or framed, and can only be found in a camera's pixels.
    /// </summary>
    public bool LaidOnDesk { get; }

    /// <summary>The page's size in its own local units: width 1.</summary>
    public Vector2 LocalSize => new(1, HeightMeters / WidthMeters);

    /// <summary>Centre of the page in world space (metres; the table top is y = 0).</summary>
    public Vector3 Position { get; private set; }

    public Quaternion Rotation { get; private set; } = FaceUp(0);

    /// <summary>Turn of the page about the table's vertical axis, degrees.</summary>
    public float YawDegrees { get; private set; }

    /// <summary>Page-local space (one unit = the page's width) to world space.</summary>
    public Matrix4x4 PageToWorld { get; private set; } = Matrix4x4.Identity;

    /// <summary>The direction the printed side faces, in world space.</summary>
    public Vector3 Normal => Vector3.Transform(-Vector3.UnitZ, Rotation);

    /// <summary>Lays the page flat on the table, printed side up, its top edge away from the viewer turned by <paramref name="yawDegrees"/>.</summary>
    public DeskPage PlaceOnTable(float x, float z, float yawDegrees)
    {
        YawDegrees = yawDegrees;
        return Place(new Vector3(x, 0, z), FaceUp(yawDegrees));
    }

    /// <summary>Puts the page's centre at <paramref name="position"/>, its local frame turned by <paramref name="rotation"/>: where a camera saw it.</summary>
    public DeskPage Place(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
        PageToWorld = Matrix4x4.CreateScale(WidthMeters) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);
        return this;
    }

    /// <summary>Lying face up: local +y runs along the table away from the viewer and local -z points up.</summary>
    public static Quaternion FaceUp(float yawDegrees) =>
        Quaternion.CreateFromYawPitchRoll(yawDegrees * MathF.PI / 180f, MathF.PI / 2, 0);

    public override string ToString() => $"{TargetId} ({Name})";
}
