using System.Numerics;
using Orvo.Desktop.Cameras;
using Orvo.Desktop.Pages;

namespace Orvo.Desktop.Desk;

/// <summary>
/// Moves the phone camera over the desk: held keys pan, move closer or farther, turn and tilt; framing a page
/// or lifting the camera glides there in a short, eased move that any held key interrupts.
/// </summary>
public sealed class DeskCameraRig
{
    public const float GlideSeconds = 0.6f;
    public const float MinPitch = 10, MaxPitch = 90;
    public const float LiftHeight = 1.6f;

    /// <summary>How much of the picture a framed page fills, on the side it fills.</summary>
    public const float FrameFill = 0.8f;

    private const float PanSpeed = 0.35f;      // metres per second at 0.5 m from the table, faster higher up
    private const float MoveSpeed = 0.4f;      // metres per second
    private const float TurnSpeed = 60;        // degrees per second
    private const float TiltSpeed = 45;        // degrees per second
    private const float MinHeight = 0.04f;

    private Glide? _glide;

    public DeskCameraRig(VirtualCamera camera)
    {
        Camera = camera;
        Apply();
    }

    public VirtualCamera Camera { get; }

    public Vector3 Position { get; private set; } = new(0, 0.9f, 0);

    public float YawDegrees { get; private set; }

    /// <summary>90 looks straight down at the table.</summary>
    public float PitchDegrees { get; private set; } = 90;

    public bool IsGliding => _glide is not null;

    /// <summary>Puts the camera at a pose at once.</summary>
    public void Place(Vector3 position, float yawDegrees, float pitchDegrees)
    {
        _glide = null;
        (Position, YawDegrees, PitchDegrees) = (position, yawDegrees, Math.Clamp(pitchDegrees, MinPitch, MaxPitch));
        Apply();
    }

    /// <summary>Glides to look straight down on <paramref name="page"/>, upright, with a margin around it.</summary>
    public void Frame(DeskPage page)
    {
        var distance = MathF.Max(
            page.HeightMeters / 2 / (FrameFill * Camera.HalfHeightAtOne),
            page.WidthMeters / 2 / (FrameFill * Camera.HalfWidthAtOne));
        GlideTo(page.Position + new Vector3(0, distance, 0), page.YawDegrees, 90);
    }

    /// <summary>Glides up, away from the pages, still looking down.</summary>
    public void Lift() => GlideTo(Position with { Y = LiftHeight }, YawDegrees, 90);

    public void Update(float deltaTime, DeskCameraInput input)
    {
        if (!input.IsIdle)
        {
            _glide = null;
            Steer(deltaTime, input);
        }
        else if (_glide is { } glide)
        {
            glide.Elapsed += deltaTime;
            var t = Math.Clamp(glide.Elapsed / GlideSeconds, 0, 1);
            var eased = t * t * (3 - 2 * t);
            Position = Vector3.Lerp(glide.FromPosition, glide.ToPosition, eased);
            YawDegrees = glide.FromYaw + eased * glide.YawChange;
            PitchDegrees = glide.FromPitch + eased * (glide.ToPitch - glide.FromPitch);
            if (t >= 1) _glide = null;
        }

        Apply();
    }

    private void Steer(float deltaTime, DeskCameraInput input)
    {
        var level = VirtualCamera.Orientation(YawDegrees, 0);
        var right = Vector3.Transform(Vector3.UnitX, level);
        var ahead = Vector3.Transform(Vector3.UnitZ, level);
        var panScale = PanSpeed * MathF.Max(Position.Y, 0.1f) / 0.5f;
        var position = Position + (right * input.Pan.X + ahead * input.Pan.Y) * panScale * deltaTime;
        position += Camera.Forward * input.Closer * MoveSpeed * deltaTime;
        Position = position with { Y = MathF.Max(position.Y, MinHeight) };
        YawDegrees = Wrap(YawDegrees + input.Turn * TurnSpeed * deltaTime);
        PitchDegrees = Math.Clamp(PitchDegrees + input.Tilt * TiltSpeed * deltaTime, MinPitch, MaxPitch);
    }

    private void GlideTo(Vector3 position, float yaw, float pitch) =>
        _glide = new Glide(Position, YawDegrees, PitchDegrees, position, Wrap(yaw - YawDegrees), pitch);

    private void Apply()
    {
        Camera.Position = Position;
        Camera.Rotation = VirtualCamera.Orientation(YawDegrees, PitchDegrees);
    }

    /// <summary>An angle in -180..180, so a glide takes the short way round.</summary>
    private static float Wrap(float degrees) => degrees - 360 * MathF.Round(degrees / 360);

    private sealed class Glide(Vector3 fromPosition, float fromYaw, float fromPitch, Vector3 toPosition, float yawChange, float toPitch)
    {
        public Vector3 FromPosition { get; } = fromPosition;
        public float FromYaw { get; } = fromYaw;
        public float FromPitch { get; } = fromPitch;
        public Vector3 ToPosition { get; } = toPosition;
        public float YawChange { get; } = yawChange;
        public float ToPitch { get; } = toPitch;
        public float Elapsed { get; set; }
    }
}
