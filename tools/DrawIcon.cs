// Draws the game's icon (a gold peak with a snow cap on the table's green) and writes the files the builds
// use: Icon.bmp (the window icon, read by MonoGame from the app's resources) and Icon.ico (the Windows
// executable's icon). The Linux desktop entry uses Icon.svg, the same shapes as vectors.
// Run from the repository root: dotnet run tools/DrawIcon.cs
using System.Buffers.Binary;

var folder = Path.Combine("src", "Ascent.Desktop", "Icon");
Directory.CreateDirectory(folder);
File.WriteAllBytes(Path.Combine(folder, "Icon.bmp"), Bmp(Draw(128), 128));
File.WriteAllBytes(Path.Combine(folder, "Icon.ico"), Ico(Draw(64), 64));
Console.WriteLine("Icon.bmp and Icon.ico written to " + folder);

// Shapes in a 0..1 square, the same as Icon.svg's 0..256 view box.
static uint[] Draw(int size)
{
    var pixels = new uint[size * size];
    const int Samples = 4; // 4x4 samples a pixel for smooth edges
    for (var y = 0; y < size; y++)
    for (var x = 0; x < size; x++)
    {
        double r = 0, g = 0, b = 0, a = 0;
        for (var sy = 0; sy < Samples; sy++)
        for (var sx = 0; sx < Samples; sx++)
        {
            var u = (x + (sx + 0.5) / Samples) / size;
            var v = (y + (sy + 0.5) / Samples) / size;
            if (Colour(u, v) is not { } c)
                continue;
            r += c.R; g += c.G; b += c.B; a += 1;
        }
        if (a == 0)
            continue;
        var alpha = a / (Samples * Samples);
        pixels[y * size + x] = (uint)(alpha * 255) << 24 | (uint)(r / a) << 16 | (uint)(g / a) << 8 | (uint)(b / a);
    }
    return pixels;
}

static (int R, int G, int B)? Colour(double u, double v)
{
    if (!InRoundedSquare(u, v, 0.03, 0.16))
        return null;
    if (InTriangle(u, v, (0.50, 0.20), (0.88, 0.80), (0.12, 0.80)))
        return InTriangle(u, v, (0.50, 0.20), (0.60, 0.36), (0.40, 0.36)) ? (250, 235, 190) : (240, 190, 60);
    if (InTriangle(u, v, (0.74, 0.42), (0.94, 0.80), (0.54, 0.80)))
        return (200, 150, 40);
    return (14, 70, 45);
}

static bool InRoundedSquare(double u, double v, double margin, double radius)
{
    var cx = Math.Clamp(u, margin + radius, 1 - margin - radius);
    var cy = Math.Clamp(v, margin + radius, 1 - margin - radius);
    return (u - cx) * (u - cx) + (v - cy) * (v - cy) <= radius * radius;
}

static bool InTriangle(double u, double v, (double X, double Y) a, (double X, double Y) b, (double X, double Y) c)
{
    static double Side((double X, double Y) p, (double X, double Y) q, double u, double v) => (q.X - p.X) * (v - p.Y) - (q.Y - p.Y) * (u - p.X);
    var d1 = Side(a, b, u, v);
    var d2 = Side(b, c, u, v);
    var d3 = Side(c, a, u, v);
    return !((d1 < 0 || d2 < 0 || d3 < 0) && (d1 > 0 || d2 > 0 || d3 > 0));
}

// A 32-bit top-down-stored-bottom-up DIB with alpha (BITMAPV4HEADER), which SDL reads with its alpha.
static byte[] Bmp(uint[] pixels, int size)
{
    const int FileHeader = 14, InfoHeader = 108;
    var data = new byte[FileHeader + InfoHeader + size * size * 4];
    var s = data.AsSpan();
    s[0] = (byte)'B'; s[1] = (byte)'M';
    BinaryPrimitives.WriteInt32LittleEndian(s[2..], data.Length);
    BinaryPrimitives.WriteInt32LittleEndian(s[10..], FileHeader + InfoHeader);
    var h = s[FileHeader..];
    BinaryPrimitives.WriteInt32LittleEndian(h, InfoHeader);
    BinaryPrimitives.WriteInt32LittleEndian(h[4..], size);
    BinaryPrimitives.WriteInt32LittleEndian(h[8..], size);
    BinaryPrimitives.WriteInt16LittleEndian(h[12..], 1);
    BinaryPrimitives.WriteInt16LittleEndian(h[14..], 32);
    BinaryPrimitives.WriteInt32LittleEndian(h[16..], 3); // BI_BITFIELDS
    BinaryPrimitives.WriteInt32LittleEndian(h[20..], size * size * 4);
    BinaryPrimitives.WriteUInt32LittleEndian(h[40..], 0x00FF0000);
    BinaryPrimitives.WriteUInt32LittleEndian(h[44..], 0x0000FF00);
    BinaryPrimitives.WriteUInt32LittleEndian(h[48..], 0x000000FF);
    BinaryPrimitives.WriteUInt32LittleEndian(h[52..], 0xFF000000);
    BinaryPrimitives.WriteUInt32LittleEndian(h[56..], 0x73524742); // LCS_sRGB
    WriteRows(pixels, size, s[(FileHeader + InfoHeader)..]);
    return data;
}

// One 32-bit image: a BITMAPINFOHEADER of double height, the colour rows, then an all-clear AND mask.
static byte[] Ico(uint[] pixels, int size)
{
    const int Dir = 6, Entry = 16, Info = 40;
    var maskRow = (size + 31) / 32 * 4;
    var image = Info + size * size * 4 + maskRow * size;
    var data = new byte[Dir + Entry + image];
    var s = data.AsSpan();
    BinaryPrimitives.WriteInt16LittleEndian(s[2..], 1);
    BinaryPrimitives.WriteInt16LittleEndian(s[4..], 1);
    var e = s[Dir..];
    e[0] = (byte)size; e[1] = (byte)size;
    BinaryPrimitives.WriteInt16LittleEndian(e[4..], 1);
    BinaryPrimitives.WriteInt16LittleEndian(e[6..], 32);
    BinaryPrimitives.WriteInt32LittleEndian(e[8..], image);
    BinaryPrimitives.WriteInt32LittleEndian(e[12..], Dir + Entry);
    var h = s[(Dir + Entry)..];
    BinaryPrimitives.WriteInt32LittleEndian(h, Info);
    BinaryPrimitives.WriteInt32LittleEndian(h[4..], size);
    BinaryPrimitives.WriteInt32LittleEndian(h[8..], size * 2);
    BinaryPrimitives.WriteInt16LittleEndian(h[12..], 1);
    BinaryPrimitives.WriteInt16LittleEndian(h[14..], 32);
    BinaryPrimitives.WriteInt32LittleEndian(h[20..], size * size * 4 + maskRow * size);
    WriteRows(pixels, size, h[Info..]);
    return data;
}

static void WriteRows(uint[] pixels, int size, Span<byte> into)
{
    for (var y = 0; y < size; y++)
    for (var x = 0; x < size; x++)
        BinaryPrimitives.WriteUInt32LittleEndian(into[(((size - 1 - y) * size + x) * 4)..], pixels[y * size + x]);
}
