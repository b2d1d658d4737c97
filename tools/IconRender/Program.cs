/*
 * Writes the app icon as one PNG for each listed size. Every size is drawn afresh on a
 * SoftwareCanvas eight times as wide and high, so the badge and the game's own book drawer work on
 * a large, hard-edged picture. The canvas implements the engine's IRenderer; its shapes end in
 * Fill, which tests pixel centres and blends the hits in call order. Downsample must come last,
 * since it averages the finished buffer into the straight RGBA bytes that Png.Write compresses and
 * wraps in chunks.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using Vocabulo.Engine;
using Vocabulo.Presentation;

// Renders the app's icon (the book on its blue badge, drawn by the game's own icon code) into PNGs.
// Usage: dotnet run --project tools/IconRender -- [output folder, default src/Vocabulo/resources/icons]
var output = Path.GetFullPath(args.Length > 0 ? args[0] : Path.Combine("src", "Vocabulo", "resources", "icons"));
Directory.CreateDirectory(output);
foreach (int size in AppIcon.Sizes)
{
    var path = Path.Combine(output, $"vocabulo-{size}.png");
    Png.Write(path, size, size, AppIcon.Render(size));
    Console.WriteLine(path);
}

/// <summary>The icon: a round badge in the Definitions blue with a white rim and the white book.</summary>
static class AppIcon
{
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256];
    /// <summary>
    /// Each output pixel averages 8 × 8 = 64 samples, which is where the smooth edges come from.
    /// </summary>
    private const int Supersample = 8;

    public static byte[] Render(int size)
    {
        var canvas = new SoftwareCanvas(size * Supersample);
        float s = size * Supersample;
        var c = new Vector2(s / 2, s / 2);
        // small icons keep a thicker rim and a larger book so that both still read
        float rim = s * (size <= 24 ? 0.07f : 0.045f);
        // The shadow below is shifted down by 0.012 s, so it reaches 0.5 + 0.012 + 0.47 = 0.982 of
        // the height and is not cut off.
        float radius = s * 0.47f;
        // Painted back to front: shadow, white disc, then a smaller blue disc that leaves the rim
        // showing. At size 16, s is 128, the white radius 60.16 and the rim 8.96, so the blue
        // radius is 51.2, or 6.4 final pixels.
        canvas.FillCircle(c + new Vector2(0, s * 0.012f), radius, new Color(0, 0, 0, 0.25f));
        canvas.FillCircle(c, radius, new Color(1, 1, 1, 0.95f));
        canvas.FillCircle(c, radius - rim, Theme.Definitions);
        float inset = s * (size <= 24 ? 0.17f : 0.21f);
        Icons.Drawer(Icons.Kind.Book)(canvas, new RectF(inset, inset, s - 2 * inset, s - 2 * inset), Theme.TextOnDark);
        return canvas.Downsample(Supersample);
    }
}

/// <summary>Draws the engine's shapes into a premultiplied RGBA buffer, hard-edged; downsampling smooths the edges.</summary>
sealed class SoftwareCanvas(int size) : IRenderer
{
    private readonly Vector4[] _px = new Vector4[size * size];

    private void Blend(int x, int y, Color c)
    {
        // Without the bounds test, an x equal to size would land on the first pixel of the next
        // row.
        if (x < 0 || y < 0 || x >= size || y >= size) return;
        ref var d = ref _px[y * size + x];
        var src = new Vector4(c.R * c.A, c.G * c.A, c.B * c.A, c.A);
        // Source-over on premultiplied values: half-transparent white over opaque black gives 0.5
        // + 0 × 0.5 = 0.5 per channel and alpha 0.5 + 1 × 0.5 = 1.
        d = src + d * (1 - c.A);
    }

    /// <summary>Fills the pixels whose centres pass the test, within a bounding box.</summary>
    private void Fill(float x0, float y0, float x1, float y1, Func<Vector2, bool> inside, Color c)
    {
        // The box is rounded outwards and then clipped to the canvas. Extra pixels do no harm
        // because the test decides, and a box wholly outside leaves a loop empty.
        int ix0 = Math.Max(0, (int)MathF.Floor(x0)), iy0 = Math.Max(0, (int)MathF.Floor(y0));
        int ix1 = Math.Min(size - 1, (int)MathF.Ceiling(x1)), iy1 = Math.Min(size - 1, (int)MathF.Ceiling(y1));
        for (int y = iy0; y <= iy1; y++)
        {
            for (int x = ix0; x <= ix1; x++)
                if (inside(new Vector2(x + 0.5f, y + 0.5f))) Blend(x, y, c);
        }
    }

    /// <summary>
    /// The right and bottom edges are excluded, so two touching rectangles never both blend a pixel
    /// centre on their shared edge.
    /// </summary>
    public void FillRect(RectF r, Color c) => Fill(r.X, r.Y, r.X + r.Width, r.Y + r.Height,
        p => p.X >= r.X && p.X < r.X + r.Width && p.Y >= r.Y && p.Y < r.Y + r.Height, c);

    private static bool InRounded(RectF r, float radius, Vector2 p)
    {
        // A negative radius means as round as possible, and larger ones are capped at half the
        // shorter side: 100 × 40 gives at most 20.
        radius = MathF.Min(radius < 0 ? float.MaxValue : radius, MathF.Min(r.Width, r.Height) / 2);
        // Clamping finds the nearest point of the rectangle shrunk by the radius. Only near a
        // corner do both axes differ, so only there does the distance test cut a curve.
        float cx = Math.Clamp(p.X, r.X + radius, r.X + r.Width - radius);
        float cy = Math.Clamp(p.Y, r.Y + radius, r.Y + r.Height - radius);
        return p.X >= r.X && p.X <= r.X + r.Width && p.Y >= r.Y && p.Y <= r.Y + r.Height &&
               Vector2.DistanceSquared(p, new Vector2(cx, cy)) <= radius * radius;
    }

    public void FillRoundedRect(RectF r, float radius, Color c) =>
        Fill(r.X, r.Y, r.X + r.Width, r.Y + r.Height, p => InRounded(r, radius, p), c);

    public void StrokeRoundedRect(RectF r, float radius, float t, Color c)
    {
        // The stroke lies wholly inside r. A radius of 12 with t = 4 leaves an inner radius of 8
        // around the same corner centres, which keeps the band even.
        var inner = new RectF(r.X + t, r.Y + t, r.Width - 2 * t, r.Height - 2 * t);
        Fill(r.X, r.Y, r.X + r.Width, r.Y + r.Height, p => InRounded(r, radius, p) && !InRounded(inner, radius - t, p), c);
    }

    public void FillGradient(RectF r, Color top, Color bottom)
    {
        for (int y = (int)r.Y; y < (int)(r.Y + r.Height); y++)
        {
            // Each row takes the colour at its centre: from Y = 0 with height 4, k runs 0.125,
            // 0.375, 0.625, 0.875.
            float k = (y + 0.5f - r.Y) / r.Height;
            var c = new Color(top.R + (bottom.R - top.R) * k, top.G + (bottom.G - top.G) * k, top.B + (bottom.B - top.B) * k, top.A + (bottom.A - top.A) * k);
            FillRect(new RectF(r.X, y, r.Width, 1), c);
        }
    }

    public void FillFan(Vector2 center, ReadOnlySpan<Vector2> rim, Color c)
    {
        // Copied to an array because a lambda cannot capture a span.
        var pts = rim.ToArray();
        float x0 = pts.Min(p => p.X), y0 = pts.Min(p => p.Y), x1 = pts.Max(p => p.X), y1 = pts.Max(p => p.Y);
        Fill(x0, y0, x1, y1, p => InPolygon(pts, p), c);
    }

    private static bool InPolygon(Vector2[] poly, Vector2 p)
    {
        // Even-odd rule: each edge crossed to the right of p flips the answer. In a square from 0
        // to 10, the point (5, 5) crosses only the edge at x = 10, so it is inside. Horizontal
        // edges fail the first comparison, so the division never meets a zero height.
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    public void FillCircle(Vector2 center, float radius, Color c) =>
        Fill(center.X - radius, center.Y - radius, center.X + radius, center.Y + radius, p => Vector2.DistanceSquared(p, center) <= radius * radius, c);

    public void StrokeCircle(Vector2 center, float radius, float t, Color c)
    {
        // Unlike the rounded rectangle's, this stroke is centred on the radius: radius 10 with t =
        // 4 covers 8 to 12.
        float outer = radius + t / 2, inner = radius - t / 2;
        Fill(center.X - outer, center.Y - outer, center.X + outer, center.Y + outer, p =>
        {
            float d = Vector2.DistanceSquared(p, center);
            return d <= outer * outer && d >= inner * inner;
        }, c);
    }

    /// <summary>A line as a rectangle of this thickness along it (square ends, as the window draws it).</summary>
    public void DrawLine(Vector2 a, Vector2 b, float t, Color c)
    {
        var d = b - a;
        float len = d.Length();
        // A line without length has no direction, and dividing by len would give NaN.
        if (len <= 0) return;
        var dir = d / len;
        Fill(MathF.Min(a.X, b.X) - t, MathF.Min(a.Y, b.Y) - t, MathF.Max(a.X, b.X) + t, MathF.Max(a.Y, b.Y) + t, p =>
        {
            var v = p - a;
            // The dot product measures the distance along the line, the cross product the distance
            // from it.
            float along = Vector2.Dot(v, dir), across = MathF.Abs(v.X * dir.Y - v.Y * dir.X);
            return along >= 0 && along <= len && across <= t / 2;
        }, c);
    }

    public void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Font font, Color color, float rotation = 0) =>
        throw new NotSupportedException("the icon has no text");

    /// <summary>Averages each block of n × n pixels; straight (not premultiplied) RGBA bytes.</summary>
    public byte[] Downsample(int n)
    {
        int outSize = size / n;
        var bytes = new byte[outSize * outSize * 4];
        for (int y = 0; y < outSize; y++)
        {
            for (int x = 0; x < outSize; x++)
            {
                var sum = Vector4.Zero;
                for (int j = 0; j < n; j++)
                    for (int i = 0; i < n; i++) sum += _px[(y * n + j) * size + x * n + i];
                // Averaging premultiplied values keeps empty pixels from darkening an edge. A
                // block one quarter opaque white averages 0.25 in all four channels; dividing by
                // alpha restores white, with alpha byte 64.
                sum /= n * n;
                int o = (y * outSize + x) * 4;
                float a = sum.W;
                bytes[o] = ToByte(a > 0 ? sum.X / a : 0);
                bytes[o + 1] = ToByte(a > 0 ? sum.Y / a : 0);
                bytes[o + 2] = ToByte(a > 0 ? sum.Z / a : 0);
                bytes[o + 3] = ToByte(a);
            }
        }

        return bytes;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);
}

/// <summary>A minimal PNG writer: 8-bit RGBA, one IDAT, no filtering.</summary>
static class Png
{
    /// <summary>
    /// Expects rgba to hold width × height × 4 bytes, top row first. An existing file is
    /// overwritten.
    /// </summary>
    public static void Write(string path, int width, int height, byte[] rgba)
    {
        using var file = File.Create(path);
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay zero: deflate, the standard filter set, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(file, "IHDR", header);
        var raw = new MemoryStream();
        // Disposing the compressor writes its final data and checksum, so this must end before raw
        // is read.
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                // Each row starts with its filter type, 0 for none, so a 16-pixel row takes 65
                // bytes.
                z.WriteByte(0);
                z.Write(rgba, y * width * 4, width * 4);
            }
        }

        Chunk(file, "IDAT", raw.ToArray());
        Chunk(file, "IEND", []);
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        // The length counts only the data, but the checksum covers type and data, so the running
        // value passes through both calls and is inverted once at the end.
        uint crc = Crc(head.AsSpan(4), 0xFFFFFFFF);
        crc = Crc(data, crc) ^ 0xFFFFFFFF;
        var tail = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    private static uint Crc(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (var b in data)
        {
            crc ^= b;
            // Bitwise CRC-32, lowest bit first, with the reflected polynomial.
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return crc;
    }
}
