using System.Buffers.Binary;

namespace Loopdrive.Desktop;

/// <summary>
/// Whether bytes are a whole TrueType or OpenType font, asked before raylib reads them: its font reader
/// follows the offsets in the file without holding them against its length, so a file that is no font,
/// or one cut short or damaged, has it read past the end and take the process down. Every table must
/// lie inside the file and add up to the checksum the font keeps for it.
/// </summary>
static class FontFile
{
    const int HeaderBytes = 12, RecordBytes = 16;
    /// <summary>Where "head" keeps the whole file's checksum adjustment, which its own checksum leaves out.</summary>
    const int AdjustmentAt = 8;

    /// <param name="why">What is wrong with it, when it is not whole.</param>
    public static bool IsWhole(ReadOnlySpan<byte> data, out string why)
    {
        why = "";
        if (data.Length < HeaderBytes) return Refuse("it is too short for a font", out why);
        // TrueType outlines (two tags for them) or OpenType's compact ones; a collection is not read at its start.
        if (BinaryPrimitives.ReadUInt32BigEndian(data) is not (0x00010000 or 0x74727565 or 0x4F54544F))
            return Refuse("it does not start as a font", out why);
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        if (data.Length < HeaderBytes + tables * RecordBytes) return Refuse("its table list runs past its end", out why);
        for (int i = 0; i < tables; i++)
        {
            var record = data.Slice(HeaderBytes + i * RecordBytes, RecordBytes);
            string tag = System.Text.Encoding.Latin1.GetString(record[..4]);
            uint checksum = BinaryPrimitives.ReadUInt32BigEndian(record[4..]);
            ulong offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]), length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset + length > (ulong)data.Length) return Refuse($"its '{tag}' table runs past its end", out why);
            if (Checksum(data.Slice((int)offset, (int)length), skipAdjustment: tag == "head") != checksum)
                return Refuse($"its '{tag}' table is damaged", out why);
        }
        return true;
    }

    static bool Refuse(string reason, out string why)
    {
        why = reason;
        return false;
    }

    /// <summary>The sum of the table's big-endian 32-bit words, the last one padded with zeros.</summary>
    static uint Checksum(ReadOnlySpan<byte> table, bool skipAdjustment)
    {
        uint sum = 0;
        int whole = table.Length & ~3;
        for (int i = 0; i < whole; i += 4)
            if (!(skipAdjustment && i == AdjustmentAt)) sum += BinaryPrimitives.ReadUInt32BigEndian(table[i..]);
        for (int i = whole; i < table.Length; i++) sum += (uint)table[i] << (24 - 8 * (i - whole));
        return sum;
    }
}
