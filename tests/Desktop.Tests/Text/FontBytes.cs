/*
 * Builds the font bytes that the ExtractFace tests read. Tab makes a table from text; Single and
 * Collection first work out where each payload will land, then let Directory write the records and
 * append the payloads. The payloads must follow in the order in which their offsets were counted,
 * or the records point at the wrong bytes. Numbers are big-endian, as the format requires.
 */
using System.Buffers.Binary;
using System.Text;

namespace RiffRivals.Desktop.Tests.Text;

/// <summary>Builds tiny sfnt files and collections: just directories and table payloads, enough for layout checks.</summary>
internal static class FontBytes
{
    public const uint TrueType = 0x00010000;
    public const uint Cff = 0x4F54544F; // "OTTO"

    public sealed record Table(string Tag, byte[] Payload);

    /// <summary>
    /// Tags need four ASCII characters, hence the trailing blank in "CFF ". The checksums and the
    /// last six header bytes stay zero.
    /// </summary>
    public static byte[] Directory(uint version, IReadOnlyList<(string Tag, uint Offset, uint Length)> records)
    {
        var bytes = new byte[12 + 16 * records.Count];
        BinaryPrimitives.WriteUInt32BigEndian(bytes, version);
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(4), (ushort)records.Count);
        for (var i = 0; i < records.Count; i++)
        {
            var record = bytes.AsSpan(12 + 16 * i);
            Encoding.ASCII.GetBytes(records[i].Tag).CopyTo(record);
            BinaryPrimitives.WriteUInt32BigEndian(record[8..], records[i].Offset);
            BinaryPrimitives.WriteUInt32BigEndian(record[12..], records[i].Length);
        }
        return bytes;
    }

    public static byte[] Single(uint version, params Table[] tables)
    {
        // Payloads start right after the directory and follow without padding: with two tables the
        // first is at 12 + 32 = 44, and if it is 3 bytes long the second is at 47.
        var offset = (uint)(12 + 16 * tables.Length);
        var records = new List<(string, uint, uint)>();
        foreach (var t in tables)
        {
            records.Add((t.Tag, offset, (uint)t.Payload.Length));
            offset += (uint)t.Payload.Length;
        }
        return [.. Directory(version, records), .. tables.SelectMany(t => t.Payload)];
    }

    /// <summary>A collection whose faces may share tables (same Table instance), as real ones do.</summary>
    public static byte[] Collection(params (uint Version, Table[] Tables)[] faces)
    {
        var headerLength = 12 + 4 * faces.Length;
        var directoryOffsets = new List<int>();
        // Runs through the file layout: with two faces of three and two tables, the directories
        // lie at 20 and 80 and the payloads start at 124.
        var at = headerLength;
        foreach (var face in faces)
        {
            directoryOffsets.Add(at);
            at += 12 + 16 * face.Tables.Length;
        }

        // Keyed by instance, so two separately made tables with the same tag and text are still
        // stored twice.
        var tableOffsets = new Dictionary<Table, uint>(ReferenceEqualityComparer.Instance);
        var payloads = new List<byte>();
        foreach (var table in faces.SelectMany(f => f.Tables))
        {
            if (tableOffsets.ContainsKey(table))
                continue;
            // Counted from the start of the file, not of the face, since at now stands just past
            // the last directory.
            tableOffsets[table] = (uint)(at + payloads.Count);
            payloads.AddRange(table.Payload);
        }

        var header = new byte[headerLength];
        Encoding.ASCII.GetBytes("ttcf").CopyTo(header, 0);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(8), (uint)faces.Length);
        for (var i = 0; i < faces.Length; i++)
            BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(12 + 4 * i), (uint)directoryOffsets[i]);

        // Written in the same face order as directoryOffsets was filled, which keeps the header's
        // offsets true.
        var directories = faces.SelectMany(f =>
            Directory(f.Version, f.Tables.Select(t => (t.Tag, tableOffsets[t], (uint)t.Payload.Length)).ToList()));
        return [.. header, .. directories, .. payloads];
    }

    public static Table Tab(string tag, string text) => new(tag, Encoding.ASCII.GetBytes(text));
}
