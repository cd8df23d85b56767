/*
 * Serves player pictures over HTTP, lets a configured operator replace them, and draws a fallback
 * PNG in code. GET and PUT both check the id with IsId and find the file through FileOf, so they
 * agree on where a picture lives. When no file exists, GET sends the fallback, which is encoded on
 * first need and then shared by later requests. AddAddresses only publishes the relative addresses
 * and does not depend on Map having run.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Ascent.Backend;
using Ascent.Backend.Database;

namespace Ascent.Server.Backend;

/// <summary>
/// Players' pictures: GET "/pictures/{id}" answers the picture kept for that id, or the default picture.
/// Pictures live in the data folder's "pictures" folder under a hash of the id, so an id never names a path;
/// operators put one with PUT "/admin/pictures/{id}" (a PNG body, "Authorization: Bearer {Admin:Key}").
/// The backend hands the address out in its remote configuration.
/// </summary>
public static class PictureEndpoints
{
    public const string Prefix = "/pictures";
    public const string DefaultId = "default";
    public const string EndpointConfigKey = "ProfilePictureEndpoint";
    public const string DefaultConfigKey = "DefaultPictureUrl";
    public const int MaxPictureBytes = 4 * 1024 * 1024;

    static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    static readonly Lazy<byte[]> s_default = new(() => DrawDefault(128));

    /// <summary>The addresses the backend gives, relative to the server (the app resolves them against its server).</summary>
    public static void AddAddresses(IDictionary<string, string> remoteConfig)
    {
        // TryAdd keeps an address that is already configured. The string is not interpolated, so
        // "{0}" goes out literally as the slot for the id.
        remoteConfig.TryAdd(EndpointConfigKey, Prefix + "/{0}");
        remoteConfig.TryAdd(DefaultConfigKey, Prefix + "/" + DefaultId);
    }

    public static void Map(WebApplication app)
    {
        var folder = Path.Combine(app.Configuration["DataDir"]!, "pictures");
        app.MapGet(Prefix + "/{id}", (string id) =>
        {
            if (!IsId(id))
                return Results.BadRequest("not a player id");
            var file = FileOf(folder, id);
            return File.Exists(file)
                ? Results.File(file, "image/png")
                : Results.Bytes(s_default.Value, "image/png");
        });

        var key = app.Configuration["Admin:Key"];
        // Without a key only the upload route is missing; the GET route above is already mapped.
        if (string.IsNullOrEmpty(key))
            return;
        var expected = Encoding.UTF8.GetBytes("Bearer " + key);
        app.MapPut("/admin" + Prefix + "/{id}", async (HttpRequest request, string id) =>
        {
            // The comparison takes the same time wherever the bytes differ. A missing header
            // becomes an empty string, whose length differs from the expected bytes, and gets a
            // 401.
            if (!CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(request.Headers.Authorization.ToString()), expected))
                return Results.Unauthorized();
            if (!IsId(id) || id == DefaultId)
                return Results.BadRequest("not a player id");
            using var body = new MemoryStream();
            var buffer = new byte[16384];
            int read;
            while ((read = await request.Body.ReadAsync(buffer)) > 0)
            {
                body.Write(buffer, 0, read);
                // Checked after each read, so at most 16,384 bytes beyond the limit are buffered
                // whatever length the request declares. A body of exactly 4,194,304 bytes passes.
                if (body.Length > MaxPictureBytes)
                    return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
            }
            var png = body.ToArray();
            if (png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual(PngSignature))
                return Results.BadRequest("the picture must be a PNG");
            Directory.CreateDirectory(folder);
            var file = FileOf(folder, id);
            // Written under a temporary name in the same folder and then renamed, so a GET finds
            // the old picture or the complete new one, not a half-written file.
            await File.WriteAllBytesAsync(file + ".part", png);
            File.Move(file + ".part", file, overwrite: true);
            return Results.NoContent();
        });
    }

    /// <summary>An id passes the database's key rules (it is an account or social-network id).</summary>
    static bool IsId(string id)
    {
        // ValidateKey reports a bad key by throwing, which becomes false here. Length counts
        // UTF-16 units: 128 passes, 129 does not.
        try
        {
            DbPath.ValidateKey(id);
            return id.Length <= 128;
        }
        catch (BackendException)
        {
            return false;
        }
    }

    static string FileOf(string folder, string id) =>
        Path.Combine(folder, Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(id))) + ".png");

    /// <summary>A grey disc on a transparent square, as a PNG.</summary>
    static byte[] DrawDefault(int size)
    {
        // Each row is one filter byte, left at 0 (no filter), then four bytes per pixel. Size 128
        // gives 128 * 513 = 65,664 bytes.
        var raw = new byte[size * (1 + size * 4)];
        var r = size / 2.0 - 2;
        for (var y = 0; y < size; y++)
        {
            var row = y * (1 + size * 4);
            for (var x = 0; x < size; x++)
            {
                // Distances run from the pixel's centre, hence the 0.5, which keeps the disc
                // symmetric. At size 128 the disc's radius is 62, and the lighter head is a circle
                // of radius about 22 centred some 15 pixels above the middle.
                var dx = x + 0.5 - size / 2.0;
                var dy = y + 0.5 - size / 2.0;
                var inside = dx * dx + dy * dy <= r * r;
                var head = dx * dx + (dy + size * 0.12) * (dy + size * 0.12) <= size * size * 0.03;
                var p = row + 1 + x * 4;
                byte shade = head ? (byte)200 : (byte)110;
                raw[p] = shade;
                raw[p + 1] = head ? (byte)205 : (byte)120;
                raw[p + 2] = head ? (byte)210 : (byte)130;
                raw[p + 3] = inside ? (byte)255 : (byte)0;
            }
        }
        using var png = new MemoryStream();
        png.Write(PngSignature);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(0), size);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), size);
        // Bit depth 8 and colour type 6 (RGBA) match the four bytes per pixel above; the three
        // bytes left at zero select standard compression, standard filtering and no interlacing.
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        using (var z = new MemoryStream())
        {
            // The inner block disposes the compressor before ToArray, because its last data and
            // checksum are only written then.
            using (var deflate = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true))
                deflate.Write(raw);
            Chunk(png, "IDAT", z.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        png.Write(len);
        // The length field counts the data alone, but the checksum covers type and data, so the
        // two are joined first.
        var typed = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc32(typed));
        png.Write(len);
    }

    static uint Crc32(ReadOnlySpan<byte> data)
    {
        // The bit-reversed CRC-32 that PNG requires, starting from all ones and inverted at the
        // end.
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
