/*
 * Identifies PNG or JPEG data from its leading bytes and extracts the pixel size without decoding
 * the image. PNG dimensions sit at fixed offsets, while JPEG needs a walk over its segments.
 */
namespace Kiln.UI;

/// <summary>Reads the size of PNG and JPEG files from their headers.</summary>
public static class ImageHeader
{
    public static bool TryRead(ReadOnlySpan<byte> b, out string format, out int width, out int height)
    {
        format = ""; width = height = 0;
        // PNG: signature, then the IHDR chunk with big-endian width and height.
        if (b.Length >= 24 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G'
            && b[12] == (byte)'I' && b[13] == (byte)'H' && b[14] == (byte)'D' && b[15] == (byte)'R')
        {
            // A value with its top bit set becomes a negative int, so the check below rejects it
            // along with zero.
            width = (b[16] << 24) | (b[17] << 16) | (b[18] << 8) | b[19];
            height = (b[20] << 24) | (b[21] << 16) | (b[22] << 8) | b[23];
            format = "png";
            return width > 0 && height > 0;
        }
        // JPEG: walk the segments to the first start-of-frame marker.
        if (b.Length >= 4 && b[0] == 0xFF && b[1] == 0xD8)
        {
            int i = 2;
            while (i + 3 < b.Length)
            {
                if (b[i] != 0xFF) { i++; continue; }
                byte marker = b[i + 1];
                // Repeated 0xFF bytes are padding before a marker, so step one byte and test
                // again.
                if (marker == 0xFF) { i++; continue; }
                // These markers carry no length field.
                if (marker == 0xD8 || marker == 0x01 || (marker >= 0xD0 && marker <= 0xD7)) { i += 2; continue; }
                int len = (b[i + 2] << 8) | b[i + 3];
                if (len < 2) return false;
                bool sof = marker >= 0xC0 && marker <= 0xCF && marker != 0xC4 && marker != 0xC8 && marker != 0xCC;
                if (sof)
                {
                    if (i + 8 >= b.Length) return false;
                    height = (b[i + 5] << 8) | b[i + 6];
                    width = (b[i + 7] << 8) | b[i + 8];
                    format = "jpeg";
                    return width > 0 && height > 0;
                }
                if (marker == 0xD9 || marker == 0xDA) return false;
                // The length counts its own two bytes but not the marker: at i = 2 with len = 16,
                // the next marker is at 20.
                i += 2 + len;
            }
        }
        return false;
    }
}
