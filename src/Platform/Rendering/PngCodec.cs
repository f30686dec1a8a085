/*
 * Turns RGBA pixels into PNG bytes and back, both with the top row first. Encode writes the
 * signature and then the IHDR, IDAT and IEND chunks, each framed and checksummed by WriteChunk.
 * TryDecode wraps Decode, which gathers the chunks, checks the header, inflates the joined image
 * data and restores it row by row through Unfilter.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace NightCourier.Platform;

/// <summary>
/// Reads and writes PNG files without the renderer: 8-bit RGBA out; in, 8-bit grey, grey+alpha, RGB,
/// RGBA and palette images (16-bit channels are reduced), not interlaced.
/// </summary>
internal static class PngCodec
{
    private static readonly byte[] s_signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    private static readonly uint[] s_crcTable = BuildCrcTable();

    /// <summary>
    /// Needs at least width * height pixels; a shorter array fails on indexing.
    /// </summary>
    public static byte[] Encode(int width, int height, Color32[] topDownPixels)
    {
        using var ms = new MemoryStream();
        ms.Write(s_signature);
        // Bytes 10 to 12 stay zero; the last is the interlace byte, which Decode requires to be 0.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;  // bits per channel
        ihdr[9] = 6;  // RGBA
        WriteChunk(ms, "IHDR", ihdr);

        // One filter byte a row plus four bytes a pixel: a 2 by 2 image takes 2 * (1 + 8) = 18
        // bytes.
        var raw = new byte[height * (1 + width * 4)];
        int o = 0;
        for (int y = 0; y < height; y++)
        {
            raw[o++] = 0; // no filter
            for (int x = 0; x < width; x++)
            {
                var c = topDownPixels[y * width + x];
                raw[o++] = c.r; raw[o++] = c.g; raw[o++] = c.b; raw[o++] = c.a;
            }
        }
        using (var z = new MemoryStream())
        {
            // The compressor writes its last block and checksum on disposal, so it must be closed
            // before ToArray reads z.
            using (var zs = new ZLibStream(z, CompressionLevel.Optimal, true)) zs.Write(raw);
            WriteChunk(ms, "IDAT", z.ToArray());
        }
        WriteChunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    /// <summary>
    /// Decode writes straight into the out parameters, so width and height may hold header values
    /// even when the result is false. Damage that surfaces as a listed exception, such as an IHDR
    /// body that is too short, becomes an error text.
    /// </summary>
    public static bool TryDecode(byte[] data, out int width, out int height, out Color32[] pixels, out string error)
    {
        width = height = 0;
        pixels = null;
        try
        {
            return Decode(data, out width, out height, out pixels, out error);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or IndexOutOfRangeException or OverflowException)
        {
            error = "damaged image data: " + e.Message;
            return false;
        }
    }

    private static bool Decode(byte[] data, out int width, out int height, out Color32[] pixels, out string error)
    {
        width = height = 0;
        pixels = null;
        // 33 bytes hold the signature (8) and a whole IHDR chunk (4 length + 4 type + 13 body + 4
        // checksum).
        if (data == null || data.Length < 8 + 25 || !data.AsSpan(0, 8).SequenceEqual(s_signature))
        {
            error = "not a PNG file";
            return false;
        }
        int pos = 8, bitDepth = 0, colorType = 0, interlace = 0;
        byte[] palette = null, paletteAlpha = null;
        using var idat = new MemoryStream();
        bool sawHeader = false, sawEnd = false;
        // A chunk takes 12 bytes besides its body, so a shorter rest ends the walk, as does IEND.
        while (pos + 12 <= data.Length && !sawEnd)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            // Summed as long, so a huge length cannot wrap round and pass the test.
            if (len < 0 || pos + 12 + (long)len > data.Length)
            {
                error = "truncated chunk";
                return false;
            }
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos + 8 + len));
            if (crc != Crc(data.AsSpan(pos + 4, 4 + len)))
            {
                error = $"checksum mismatch in the {type} chunk";
                return false;
            }
            // Chunk types not named here are skipped, but only once their checksum has matched.
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    bitDepth = body[8];
                    colorType = body[9];
                    interlace = body[12];
                    sawHeader = true;
                    break;
                case "PLTE": palette = body.ToArray(); break;
                case "tRNS": paletteAlpha = body.ToArray(); break;
                // One zlib stream may be split over several IDAT chunks, so the bodies are joined
                // before inflating.
                case "IDAT": idat.Write(body); break;
                case "IEND": sawEnd = true; break;
            }
            pos += 12 + len;
        }
        // The cap of 67,108,864 pixels also keeps the int arithmetic below in range: at 8 bytes a
        // pixel and one filter byte a row, raw is at most 603,979,776 bytes.
        if (!sawHeader || width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024)
        {
            error = "missing or invalid header";
            return false;
        }
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0 || (bitDepth != 8 && !(bitDepth == 16 && colorType != 3)) || interlace != 0)
        {
            error = $"unsupported PNG kind (colour type {colorType}, {bitDepth} bits, interlace {interlace})";
            return false;
        }
        if (colorType == 3 && palette == null)
        {
            error = "palette image without a palette";
            return false;
        }
        // Also the distance back to the left neighbour in Unfilter: 16-bit RGBA gives 4 * 16 / 8 =
        // 8.
        int bpp = channels * bitDepth / 8;
        int stride = width * bpp;
        var raw = new byte[(long)height * (stride + 1)];
        idat.Position = 0;
        using (var zs = new ZLibStream(idat, CompressionMode.Decompress))
        {
            // Read may return less than asked for, so it repeats until raw is full or the stream
            // ends.
            int read = 0;
            while (read < raw.Length)
            {
                int n = zs.Read(raw, read, raw.Length - read);
                if (n == 0) break;
                read += n;
            }
            if (read < raw.Length)
            {
                error = "image data is shorter than the image";
                return false;
            }
        }

        // prev holds the row above, already unfiltered. Its zeros serve as the row above the first
        // one, and the swap after each row reuses both buffers.
        var prev = new byte[stride];
        var cur = new byte[stride];
        pixels = new Color32[width * height];
        for (int y = 0; y < height; y++)
        {
            int rowStart = y * (stride + 1);
            byte filter = raw[rowStart];
            Array.Copy(raw, rowStart + 1, cur, 0, stride);
            if (!Unfilter(filter, cur, prev, bpp))
            {
                error = $"unknown row filter {filter}";
                pixels = null;
                return false;
            }
            for (int x = 0; x < width; x++)
            {
                int i = x * bpp;
                int step = bitDepth / 8; // 16-bit channels: take the high byte
                // In 16-bit RGB, bpp is 6 and step is 2, so blue is read at i + 4.
                byte C(int ch) => cur[i + ch * step];
                Color32 c;
                switch (colorType)
                {
                    case 0: c = new Color32(C(0), C(0), C(0), 255); break;
                    case 4: c = new Color32(C(0), C(0), C(0), C(1)); break;
                    case 2: c = new Color32(C(0), C(1), C(2), 255); break;
                    case 6: c = new Color32(C(0), C(1), C(2), C(3)); break;
                    default:
                        int p = cur[i];
                        // With a 48-byte palette, index 15 ends at byte 47 and passes; 16 would
                        // need byte 50.
                        if (p * 3 + 2 >= palette.Length) { error = "palette index out of range"; pixels = null; return false; }
                        // The alpha table may be shorter than the palette; entries past its end
                        // are opaque.
                        byte a = paletteAlpha != null && p < paletteAlpha.Length ? paletteAlpha[p] : (byte)255;
                        c = new Color32(palette[p * 3], palette[p * 3 + 1], palette[p * 3 + 2], a);
                        break;
                }
                pixels[y * width + x] = c;
            }
            (prev, cur) = (cur, prev);
        }
        error = null;
        return true;
    }

    /// <summary>
    /// Restores a row in place. Going left to right matters, because cur[i - bpp] must already be
    /// restored when it is used. Sums wrap modulo 256, as the filters expect.
    /// </summary>
    private static bool Unfilter(byte filter, byte[] cur, byte[] prev, int bpp)
    {
        switch (filter)
        {
            case 0: return true;
            case 1:
                for (int i = bpp; i < cur.Length; i++) cur[i] += cur[i - bpp];
                return true;
            case 2:
                for (int i = 0; i < cur.Length; i++) cur[i] += prev[i];
                return true;
            case 3:
                for (int i = 0; i < cur.Length; i++) cur[i] += (byte)(((i >= bpp ? cur[i - bpp] : 0) + prev[i]) / 2);
                return true;
            case 4:
                for (int i = 0; i < cur.Length; i++)
                {
                    // Paeth filter: takes whichever of left, above and above-left is nearest to a
                    // + b - c, ties going to a, then b. For a = 10, b = 20, c = 12, p is 18, the
                    // distances are 8, 2 and 6, and b is added.
                    int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    cur[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                return true;
            default: return false;
        }
    }

    /// <summary>
    /// type must be four ASCII characters. The length counts the body alone, while the checksum
    /// covers type and body, hence the joined array.
    /// </summary>
    private static void WriteChunk(Stream s, string type, byte[] body)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
        s.Write(len);
        var typeAndBody = new byte[4 + body.Length];
        System.Text.Encoding.ASCII.GetBytes(type, 0, 4, typeAndBody, 0);
        body.CopyTo(typeAndBody, 4);
        s.Write(typeAndBody);
        Span<byte> crc = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(typeAndBody));
        s.Write(crc);
    }

    /// <summary>
    /// Standard CRC-32: starts at all ones, takes one byte at a time through the table and inverts
    /// the result.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in bytes) c = s_crcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            // Eight single-bit steps. For n = 128, seven shifts leave 1 and the eighth gives
            // 0xEDB88320.
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
