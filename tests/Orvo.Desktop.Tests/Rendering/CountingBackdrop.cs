using System.Numerics;
using Orvo.Desktop.Input;
using Orvo.Desktop.Rendering;
using Orvo.Platform.Imaging;
using Raylib_cs;

namespace Orvo.Desktop.Tests.Rendering;

/// <summary>
/// A backdrop that paints flat triangles as the desk does (no depth, a translucent one over the others) and
/// a textured quad, as the desk's pages are, through the host's texture cache; it counts how often it is
/// painted. <see cref="Revision"/> and <see cref="Camera"/> are the test's to move.
/// </summary>
internal sealed class CountingBackdrop(TextureCache textures, Func<long> frame) : ICameraBackdrop
{
    /// <summary>The quad's 4 × 1 picture: yellow on the left half, magenta on the right.</summary>
    public Texture Picture { get; } = new(4, 1, [255, 255, 0, 255, 255, 255, 0, 255, 255, 0, 255, 255, 255, 0, 255, 255], "backdrop picture");

    public Camera3D Camera { get; set; } = new()
    {
        Position = new Vector3(0, 0, 10),
        Target = Vector3.Zero,
        Up = Vector3.UnitY,
        FovY = 60,
        Projection = CameraProjection.Perspective,
    };

    public long? Revision { get; set; } = 1;

    public int Painted { get; private set; }

    public void AddKeys(KeyBindings keys)
    {
    }

    public void Update(float deltaTime, InputFrame input)
    {
    }

    public void Draw3D()
    {
        Painted++;
        var shade = (byte)(40 * (Revision ?? 0) % 256);
        Rlgl.DisableDepthMask();
        Raylib.DrawTriangle3D(new Vector3(-4, -4, 0), new Vector3(4, -4, 0), new Vector3(0, 4, 0), new Color(shade, (byte)200, (byte)60, (byte)255));
        Raylib.DrawTriangle3D(new Vector3(-3, 3, 0), new Vector3(-3, -1, 0), new Vector3(3, 1, 0), new Color((byte)30, (byte)80, (byte)240, (byte)128));
        if (textures.Get(Picture, frame()) is { } picture)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(picture.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(255, 255, 255, 255);
            Corner(-1, -3.5f, 0, 1);
            Corner(1, -3.5f, 1, 1);
            Corner(1, -2.5f, 1, 0);
            Corner(-1, -2.5f, 0, 0);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private static void Corner(float x, float y, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(x, y, 0);
    }

    public Ray ScreenPointToRay(Vector2 windowPosition, Vector2 windowSize) =>
        Raylib.GetScreenToWorldRayEx(windowPosition, Camera, (int)windowSize.X, (int)windowSize.Y);
}
