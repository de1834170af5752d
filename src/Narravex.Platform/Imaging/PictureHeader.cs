using System.Buffers.Binary;

namespace Narravex.Platform.Imaging;

/// <summary>The container formats the platform's decoder is given.</summary>
public enum PictureKind
{
    Png,
    Jpeg,
    Gif,
}

/// <summary>
/// What the header of a PNG, JPEG or GIF file states, read in managed code before any native decoder sees the file:
/// the size, and for JPEG the frame kind and whether the scans the file holds give every pixel a value.
/// </summary>
/// <param name="Kind">The container format.</param>
/// <param name="Width">Stated width in pixels.</param>
/// <param name="Height">Stated height in pixels.</param>
/// <param name="Problem">Why the native decoder must not be given the file, or null when it may.</param>
public readonly record struct PictureHeader(PictureKind Kind, int Width, int Height, string? Problem)
{
    /// <summary>
    /// Reads the header of <paramref name="file"/>; false when it is not PNG, JPEG or GIF or its size cannot be
    /// found. A true answer may still carry a <see cref="Problem"/>.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> file, out PictureHeader header)
    {
        header = default;
        if (file.Length >= 24 && file[0] == 0x89 && file[1] == 'P' && file[2] == 'N' && file[3] == 'G' && file.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            uint w = BinaryPrimitives.ReadUInt32BigEndian(file[16..]), h = BinaryPrimitives.ReadUInt32BigEndian(file[20..]);
            if (w == 0 || h == 0 || w > int.MaxValue || h > int.MaxValue)
                return false;
            header = new PictureHeader(PictureKind.Png, (int)w, (int)h, null);
            return true;
        }
        if (file.Length >= 10 && (file.StartsWith("GIF87a"u8) || file.StartsWith("GIF89a"u8)))
        {
            int w = BinaryPrimitives.ReadUInt16LittleEndian(file[6..]), h = BinaryPrimitives.ReadUInt16LittleEndian(file[8..]);
            if (w == 0 || h == 0)
                return false;
            header = new PictureHeader(PictureKind.Gif, w, h, null);
            return true;
        }
        if (file.Length >= 4 && file[0] == 0xFF && file[1] == 0xD8 && file[2] == 0xFF)
            return JpegWalk.TryRead(file, out header);
        return false;
    }

    /// <summary>The JPEG markers from the start of the file to its end, the way a decoder meets them.</summary>
    private static class JpegWalk
    {
        private const int Dht = 0xC4, Jpg = 0xC8, Dac = 0xCC, Soi = 0xD8, Eoi = 0xD9, Sos = 0xDA, Dri = 0xDD, Tem = 0x01;

        public static bool TryRead(ReadOnlySpan<byte> file, out PictureHeader header)
        {
            header = default;
            int p = 2;
            int marker;
            int frame = -1, width = 0, height = 0;
            // Per frame component: its id, its sampling factors, and (progressive) a bit per coefficient a first scan gave.
            Span<int> ids = stackalloc int[4];
            Span<int> sampling = stackalloc int[4];
            Span<ulong> coverage = stackalloc ulong[4];
            int components = 0, restartInterval = 0;
            string? problem = null;
            while ((marker = NextMarker(file, ref p)) >= 0)
            {
                if (marker is Tem or (>= 0xD0 and <= 0xD7) or Soi)
                    continue;
                if (marker == Eoi)
                    break;
                if (p + 2 > file.Length)
                    break;
                int length = BinaryPrimitives.ReadUInt16BigEndian(file[p..]);
                if (length < 2 || p + length > file.Length)
                {
                    // A segment cut short: what came before it stands, the rest of the file is damage.
                    problem ??= "a segment runs past the end of the file";
                    break;
                }
                var segment = file.Slice(p + 2, length - 2);
                p += length;
                if (IsFrame(marker))
                {
                    if (frame >= 0)
                        return Found(out header, width, height, "the file holds a second frame");
                    if (segment.Length < 6)
                        return false;
                    frame = marker;
                    height = BinaryPrimitives.ReadUInt16BigEndian(segment[1..]);
                    width = BinaryPrimitives.ReadUInt16BigEndian(segment[3..]);
                    components = segment[5];
                    if (width == 0 || height == 0)
                        return false;
                    if (components is not (1 or 3 or 4) || segment.Length < 6 + components * 3)
                        return Found(out header, width, height, $"the frame has {components} components");
                    for (int c = 0; c < components; c++)
                    {
                        ids[c] = segment[6 + c * 3];
                        sampling[c] = segment[7 + c * 3];
                        if ((sampling[c] >> 4) is < 1 or > 4 || (sampling[c] & 15) is < 1 or > 4)
                            return Found(out header, width, height, "a component has sampling factors out of range");
                    }
                    if (frame is not (0xC0 or 0xC1 or 0xC2))
                        return Found(out header, width, height, $"frame type 0x{frame:X2} is not one the decoder reads");
                    continue;
                }
                if (marker == Dri && segment.Length >= 2)
                    restartInterval = BinaryPrimitives.ReadUInt16BigEndian(segment);
                if (marker != Sos)
                    continue;
                if (frame < 0)
                    return false;
                int restarts = SkipEntropyData(file, ref p);
                problem ??= Scan(segment, frame == 0xC2, ids[..components], sampling[..components], coverage, width, height, restartInterval, restarts);
            }
            if (frame < 0)
                return false;
            for (int c = 0; c < components && problem is null; c++)
            {
                if (coverage[c] != ulong.MaxValue)
                    problem = "the scans leave part of the picture without data";
            }
            return Found(out header, width, height, problem);
        }

        private static bool Found(out PictureHeader header, int width, int height, string? problem)
        {
            header = new PictureHeader(PictureKind.Jpeg, width, height, problem);
            return true;
        }

        private static bool IsFrame(int marker) => marker is >= 0xC0 and <= 0xCF and not (Dht or Jpg or Dac);

        /// <summary>The marker at or after <paramref name="p"/> (fill bytes and stray bytes skipped, as decoders do), or -1 at the end.</summary>
        private static int NextMarker(ReadOnlySpan<byte> file, ref int p)
        {
            while (p < file.Length)
            {
                if (file[p++] != 0xFF)
                    continue;
                while (p < file.Length && file[p] == 0xFF)
                    p++;
                if (p >= file.Length)
                    return -1;
                int marker = file[p++];
                if (marker != 0)
                    return marker;
            }
            return -1;
        }

        /// <summary>Moves past the entropy-coded data of a scan to the next marker that is not a restart; the restarts met.</summary>
        private static int SkipEntropyData(ReadOnlySpan<byte> file, ref int p)
        {
            int restarts = 0;
            while (p < file.Length)
            {
                int next = file[p..].IndexOf((byte)0xFF);
                if (next < 0)
                {
                    p = file.Length;
                    break;
                }
                int q = p + next + 1;
                while (q < file.Length && file[q] == 0xFF)
                    q++;
                if (q >= file.Length)
                {
                    p = file.Length;
                    break;
                }
                if (file[q] == 0)
                {
                    p = q + 1;
                    continue;
                }
                if (file[q] is >= 0xD0 and <= 0xD7)
                {
                    restarts++;
                    p = q + 1;
                    continue;
                }
                p = p + next;
                break;
            }
            return restarts;
        }

        /// <summary>Records what one scan gives; a reason the picture would be left partly unwritten, or null.</summary>
        private static string? Scan(ReadOnlySpan<byte> sos, bool progressive, ReadOnlySpan<int> ids, ReadOnlySpan<int> sampling, Span<ulong> coverage,
            int width, int height, int restartInterval, int restarts)
        {
            if (sos.Length < 1)
                return "a scan header is empty";
            int count = sos[0];
            if (count < 1 || count > 4 || sos.Length < 1 + count * 2 + 3)
                return "a scan header is damaged";
            int ss = sos[1 + count * 2], se = sos[2 + count * 2], ah = sos[3 + count * 2] >> 4;
            if (!progressive)
                (ss, se, ah) = (0, 63, 0);
            if (ss > se || se > 63)
                return "a scan covers no coefficients";
            ulong bands = (se == 63 ? ulong.MaxValue : (1UL << (se + 1)) - 1) & ~((1UL << ss) - 1);
            int hMax = 1, vMax = 1;
            foreach (int s in sampling)
            {
                hMax = Math.Max(hMax, s >> 4);
                vMax = Math.Max(vMax, s & 15);
            }
            long units = 0;
            for (int i = 0; i < count; i++)
            {
                int c = ids.IndexOf(sos[1 + i * 2]);
                if (c < 0)
                    return "a scan names a component the frame lacks";
                if (ah == 0)
                    coverage[c] |= bands;
                if (count == 1)
                {
                    // A scan of one component counts its blocks, each one a unit between restarts.
                    long cw = (width * (long)(sampling[c] >> 4) + hMax - 1) / hMax, ch = (height * (long)(sampling[c] & 15) + vMax - 1) / vMax;
                    units = ((cw + 7) / 8) * ((ch + 7) / 8);
                }
            }
            if (count > 1)
                units = ((width + 8L * hMax - 1) / (8L * hMax)) * ((height + 8L * vMax - 1) / (8L * vMax));
            // With restart intervals the decoder stops a scan at the first interval whose restart marker is missing.
            if (restartInterval > 0 && restarts < (units + restartInterval - 1) / restartInterval - 1)
                return "a scan lacks some of its restart markers";
            return null;
        }
    }
}
