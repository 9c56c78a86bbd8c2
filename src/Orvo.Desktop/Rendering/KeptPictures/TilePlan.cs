namespace Orvo.Desktop.Rendering;

/// <summary>A part of a picture, at most a tile a side, with its mipmap levels; x, y and size in the picture's pixels.</summary>
internal sealed record TilePlan(int X, int Y, int Width, int Height, List<TextureLevel> Levels)
{
    /// <summary>Cuts the picture into tiles of at most <paramref name="tileSize"/> a side and averages each tile's levels; safe on any thread.</summary>
    public static List<TilePlan> Cut(byte[] pixels, int width, int height, int tileSize)
    {
        var tiles = new List<TilePlan>();
        for (var y = 0; y < height; y += tileSize)
        for (var x = 0; x < width; x += tileSize)
        {
            var (w, h) = (Math.Min(tileSize, width - x), Math.Min(tileSize, height - y));
            var part = w == width && h == height ? pixels : new byte[w * h * 4];   // one tile: the picture itself
            if (part != pixels)
                for (var row = 0; row < h; row++)
                    Buffer.BlockCopy(pixels, ((y + row) * width + x) * 4, part, row * w * 4, w * 4);
            tiles.Add(new TilePlan(x, y, w, h, MipChain.Build(part, w, h)));
        }

        return tiles;
    }
}
