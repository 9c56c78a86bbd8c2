/*
 * Guards what the renderer relies on at its native edge: struct sizes, the matrix convention and
 * the font file with its metrics. The tests are independent of each other. Only the matrix test
 * calls into raylib; the size checks ask the .NET marshaller.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Orvo.Desktop.Rendering;
using Raylib_cs;

namespace Orvo.Desktop.Tests.Rendering;

/// <summary>The edge to the native library, checked without a window.</summary>
public sealed class InteropBoundaryTests
{
    [Fact]
    public void The_structs_handed_to_raylib_have_its_layouts()
    {
        Assert.Equal(4, Marshal.SizeOf<Color>());
        Assert.Equal(16, Marshal.SizeOf<Rectangle>());
        Assert.Equal(20, Marshal.SizeOf<Texture2D>());
        // One pointer and four 4-byte integers: 8 + 16 = 24, which holds only in a 64-bit process.
        Assert.Equal(24, Marshal.SizeOf<Image>());
        // Three vectors of 12 bytes, then the field of view and the projection at 4 each: 36 + 8 =
        // 44.
        Assert.Equal(44, Marshal.SizeOf<Camera3D>());
        Assert.Equal(24, Marshal.SizeOf<Ray>());
        Assert.Equal(64, Marshal.SizeOf<Matrix4x4>());
        Assert.Equal(8, Marshal.SizeOf<Vector2>());
    }

    [Fact]
    public void The_native_library_loads_and_its_matrices_are_the_transpose_of_system_numerics_ones()
    {
        // A call into the native library; translation sits in the last column for raylib, the last row for us.
        var raylib = Raymath.MatrixTranslate(1, 2, 3);
        Assert.Equal(Matrix4x4.Transpose(Matrix4x4.CreateTranslation(1, 2, 3)), raylib);
    }

    [Fact]
    public void The_font_ships_with_its_licence_and_covers_german_and_the_euro_sign()
    {
        Assert.True(File.Exists(FontLibrary.DefaultPath), FontLibrary.DefaultPath);
        Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(FontLibrary.DefaultPath)!, "DejaVuSans-LICENSE.txt")));
        foreach (var c in "äöüÄÖÜß€„“–") Assert.True(FontLibrary.Covers(c), $"'{c}' missing");

        var metrics = new FontMetrics();
        var e = metrics.MeasureWidth("€", 64);
        Assert.InRange(e, 20, 64);
        // Widths grow in proportion to the size, so doubling 20 to 40 doubles the width; the
        // tolerance covers float rounding only, and advances rounded to whole pixels could break
        // it.
        Assert.Equal(2 * metrics.MeasureWidth("Grüße", 20), metrics.MeasureWidth("Grüße", 40), 0.01f);
        Assert.True(metrics.MeasureWidth("WWW", 32) > metrics.MeasureWidth("iii", 32), "advances are the font's own, not fixed");
        Assert.Equal(0, metrics.MeasureWidth("", 32));
    }
}
