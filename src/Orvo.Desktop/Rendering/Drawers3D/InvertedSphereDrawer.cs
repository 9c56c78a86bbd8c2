using System.Numerics;
using Orvo.Platform.Core;
using Orvo.Platform.Logging;
using Orvo.Platform.Rendering;
using Raylib_cs;
using AppTexture = Orvo.Platform.Imaging.Texture;

namespace Orvo.Desktop.Rendering;

/// <summary>
/// Draws the app's enabled <see cref="InvertedSphereRenderer"/> (the most recent one) from its main camera:
/// a sphere around the camera whose every pixel looks its equirectangular picture up from the pixel's own view
/// direction, so the wrap has no seam and the poles no pinch however coarse the mesh. The picture goes to the
/// GPU once, with mipmaps, and is freed again when it is released or has not been drawn for a while.
/// </summary>
public sealed class InvertedSphereDrawer(DebugLog log) : IDisposable
{
    /// <summary>Frames without drawing after which the picture's GPU copy is freed.</summary>
    public const int UnusedFrames = 120;

    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec3 direction;
        void main()
        {
            direction = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec3 direction;
        uniform sampler2D texture0;
        out vec4 finalColor;
        const float PI = 3.14159265358979;
        void main()
        {
            // The mesh is in raylib's axes (z toward the viewer); the picture's middle column looks along the app's +z.
            vec3 d = normalize(vec3(direction.x, direction.y, -direction.z));
            float u = atan(d.x, d.z) / (2.0 * PI) + 0.5;
            float v = acos(clamp(d.y, -1.0, 1.0)) / PI;
            // Across the wrap u jumps from 1 to 0, which would pick the smallest mipmap along that pixel column;
            // the same u half a turn on is smooth there, so each gradient comes from whichever changes less.
            float shifted = fract(u + 0.5);
            float dux = dFdx(u), duy = dFdy(u), dsx = dFdx(shifted), dsy = dFdy(shifted);
            vec2 gradX = vec2(abs(dux) <= abs(dsx) ? dux : dsx, dFdx(v));
            vec2 gradY = vec2(abs(duy) <= abs(dsy) ? duy : dsy, dFdy(v));
            finalColor = textureGrad(texture0, vec2(u, v), gradX, gradY);
        }
        """;

    private Shader _shader;
    private Mesh _mesh;
    private Material _material;
    private bool _loaded;
    private bool _failed;

    private AppTexture? _source;
    private int _sourceVersion;
    private Texture2D _gpu;
    private long _lastDrawn;

    /// <summary>The picture whose GPU copy is held; nothing when none is.</summary>
    internal AppTexture? Picture => _source;

    /// <summary>The GPU memory the picture takes now, mipmaps included.</summary>
    public long PictureBytes { get; private set; }

    /// <summary>Whether a 360 view is shown this frame; it may turn by itself (the gyroscope), so it is drawn every frame.</summary>
    public bool WillDraw(Engine engine) =>
        RenderScene.Of(engine) is { MainCamera: not null } scene && scene.Spheres.Any(s => s.Texture is { IsReleased: false });

    /// <summary>Draws the sphere, if one is enabled and has a picture, over everything drawn so far this frame.</summary>
    public void Draw(Engine engine)
    {
        var frame = engine.Time.FrameCount;
        var scene = RenderScene.Of(engine);
        var sphere = scene?.Spheres.LastOrDefault(s => s.Texture is { IsReleased: false });
        if (scene?.MainCamera is { } camera && sphere?.Texture is { } picture && Load() && Upload(picture))
        {
            _lastDrawn = frame;
            Raylib.BeginMode3D(ViewFrom(camera));
            Rlgl.DisableDepthTest();
            Raylib.DrawMesh(_mesh, _material, Matrix4x4.Identity);
            Rlgl.EnableDepthTest();
            Raylib.EndMode3D();
        }

        if (_source is not null && (_source.IsReleased || frame - _lastDrawn > UnusedFrames)) FreePicture();
    }

    public void Dispose()
    {
        FreePicture();
        if (!_loaded) return;
        Raylib.UnloadMesh(_mesh);
        Raylib.UnloadShader(_shader);
        // The material's shader is gone already and its texture is the picture's: leave it only its map list to free.
        _material.Shader.Id = Rlgl.GetShaderIdDefault();
        Raylib.SetMaterialTexture(ref _material, MaterialMapIndex.Albedo, new Texture2D { Id = Rlgl.GetTextureIdDefault() });
        Raylib.UnloadMaterial(_material);
        _loaded = false;
    }

    /// <summary>The sphere is centred on the camera, so only the camera's turn matters.</summary>
    private static Camera3D ViewFrom(Camera camera)
    {
        var rotation = camera.Node.Rotation;
        return new Camera3D
        {
            Position = Vector3.Zero,
            Target = WorldAxes.ToRaylib(Vector3.Transform(Vector3.UnitZ, rotation)),
            Up = WorldAxes.ToRaylib(Vector3.Transform(Vector3.UnitY, rotation)),
            FovY = camera.FieldOfViewDegrees,
            Projection = CameraProjection.Perspective,
        };
    }

    private bool Load()
    {
        if (_loaded) return true;
        if (_failed) return false;
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        if (_shader.Id == 0 || _shader.Id == Rlgl.GetShaderIdDefault())
        {
            _failed = true;
            log.Error("The 360 view cannot be drawn: its shader did not compile (OpenGL 3.3 needed).");
            return false;
        }

        // Each pixel finds its own direction, so a coarse sphere is exact; it only has to surround the camera.
        _mesh = Raylib.GenMeshSphere(1, 16, 32);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _loaded = true;
        return true;
    }

    private unsafe bool Upload(AppTexture picture)
    {
        if (picture == _source && picture.Version == _sourceVersion) return true;
        FreePicture();
        fixed (byte* pixels = picture.Pixels)
        {
            _gpu = Raylib.LoadTextureFromImage(new Image
            {
                Data = pixels,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            });
        }

        if (_gpu.Id == 0)
        {
            log.Error($"The 360 picture {picture.Width}x{picture.Height} could not be put on the GPU.");
            return false;
        }

        Raylib.GenTextureMipmaps(ref _gpu);
        Raylib.SetTextureFilter(_gpu, TextureFilter.Trilinear);
        // Round the horizon the picture repeats; at the poles it stops.
        Rlgl.TextureParameters(_gpu.Id, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_REPEAT);
        Rlgl.TextureParameters(_gpu.Id, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        Raylib.SetMaterialTexture(ref _material, MaterialMapIndex.Albedo, _gpu);
        _source = picture;
        _sourceVersion = picture.Version;
        PictureBytes = MipmappedBytes(picture.Width, picture.Height, _gpu.Mipmaps);
        return true;
    }

    private void FreePicture()
    {
        if (_source is null) return;
        Raylib.UnloadTexture(_gpu);
        if (_loaded) Raylib.SetMaterialTexture(ref _material, MaterialMapIndex.Albedo, new Texture2D { Id = Rlgl.GetTextureIdDefault() });
        _gpu = default;
        _source = null;
        PictureBytes = 0;
    }

    private static long MipmappedBytes(int width, int height, int levels)
    {
        long bytes = 0;
        for (var level = 0; level < Math.Max(levels, 1); level++)
            bytes += 4L * Math.Max(width >> level, 1) * Math.Max(height >> level, 1);
        return bytes;
    }
}
