/*
 * Tests FontLocator.ExtractFace on small fonts that FontBytes builds in memory. The good cases
 * read the resulting directory back and follow its offsets to the table contents; the bad ones
 * take a damaged file from MalformedFile or ask for a face that is not there. Damaged bytes and a
 * wrong face index must raise different exceptions. The offsets used here follow the sfnt layout:
 * a 12-byte header, then 16 bytes for each table record.
 */
using System.Buffers.Binary;
using System.Text;
using RiffRivals.Desktop.Text;
using Xunit;
using static RiffRivals.Desktop.Tests.Text.FontBytes;

namespace RiffRivals.Desktop.Tests.Text;

public class ExtractFaceTests
{
    /// <summary>
    /// Both faces use this same instance, so Collection stores its contents once and two
    /// directories point at it.
    /// </summary>
    private static readonly Table Shared = Tab("cmap", "shared-cmap");
    /// <summary>
    /// The faces differ in signature, table count and position of the shared table, so returning
    /// the wrong face would show.
    /// </summary>
    private static readonly (uint Version, Table[] Tables)[] Faces =
    [
        (TrueType, [Shared, Tab("glyf", "regular-glyphs"), Tab("head", "regular-head")]),
        (Cff, [Tab("CFF ", "mono-outlines"), Shared]),
    ];

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Collection_face_becomes_a_font_whose_directory_leads_and_whose_tables_still_resolve(int face)
    {
        var file = Collection(Faces);

        var font = FontLocator.ExtractFace(file, face);

        var (version, tables) = Faces[face];
        Assert.Equal(version, BinaryPrimitives.ReadUInt32BigEndian(font));
        Assert.Equal(tables.Length, BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4)));
        for (var i = 0; i < tables.Length; i++)
        {
            // A record holds the tag at 0, a checksum at 4, the offset at 8 and the length at 12.
            // The second record, for example, starts at byte 28. The checksum is not compared.
            var record = font.AsSpan(12 + 16 * i, 16);
            Assert.Equal(tables[i].Tag, Encoding.ASCII.GetString(record[..4]));
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            // Offsets count from the start of the extracted font, so this fails if the tables
            // moved and their offsets were not adjusted.
            Assert.Equal(tables[i].Payload, font.AsSpan(offset, length).ToArray());
        }
        // the result is a well-formed single font in its own right
        Assert.Same(font, FontLocator.ExtractFace(font, 0));
        // and the caller's file is left alone
        Assert.Equal("ttcf", Encoding.ASCII.GetString(file, 0, 4));
    }

    [Fact]
    public void Single_font_passes_through_unchanged()
    {
        var file = Single(TrueType, Tab("cmap", "map"), Tab("glyf", "glyphs"));

        // Same asks for the very array that was passed in, not an equal copy.
        Assert.Same(file, FontLocator.ExtractFace(file, 0));
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("shorter than a header")]
    [InlineData("not a font")]
    [InlineData("collection cut after its count")]
    [InlineData("face directory past the end")]
    [InlineData("face with an unknown signature")]
    [InlineData("directory longer than the file")]
    [InlineData("table past the end")]
    [InlineData("table inside the copied header")]
    public void Malformed_file_is_refused_with_a_clear_error(string fault)
    {
        var file = MalformedFile(fault);

        var error = Assert.Throws<InvalidDataException>(() => FontLocator.ExtractFace(file, 0));
        Assert.StartsWith("Not a usable font file: ", error.Message);
    }

    /// <summary>
    /// The collection has faces 0 and 1, so 2 is the first index past the end; a single font has
    /// just face 0.
    /// </summary>
    [Theory]
    [InlineData(true, 2)]
    [InlineData(true, -1)]
    [InlineData(false, 1)]
    public void Missing_face_is_refused(bool collection, int face)
    {
        var file = collection ? Collection(Faces) : Single(TrueType, Tab("cmap", "map"));

        Assert.Throws<ArgumentOutOfRangeException>(() => FontLocator.ExtractFace(file, face));
    }

    /// <summary>
    /// Both arrays are built anew on each call, so a case may overwrite bytes without disturbing
    /// another. The caller extracts face 0, so the damage has to lie where that face is read.
    /// </summary>
    private static byte[] MalformedFile(string fault)
    {
        var collection = Collection(Faces);
        var single = Single(TrueType, Tab("cmap", "map"));
        switch (fault)
        {
            case "empty":
                return [];
            case "shorter than a header":
                // Eight bytes still hold the signature and table count but not the full 12-byte
                // header.
                return single[..8];
            case "not a font":
                return Encoding.ASCII.GetBytes("wOFF-compressed-not-sfnt");
            case "collection cut after its count":
                // The count says two faces, but the file ends where their directory offsets should
                // begin.
                return collection[..12];
            case "face directory past the end":
                // Byte 12 holds face 0's directory offset; set to the file length, it leaves
                // nothing to read.
                BinaryPrimitives.WriteUInt32BigEndian(collection.AsSpan(12), (uint)collection.Length);
                return collection;
            case "face with an unknown signature":
                BinaryPrimitives.WriteUInt32BigEndian(collection.AsSpan(12), 0); // points at "ttcf" itself
                return collection;
            case "directory longer than the file":
                // 500 records would need 12 + 16 × 500 = 8012 bytes, and this file has 31.
                BinaryPrimitives.WriteUInt16BigEndian(single.AsSpan(4), 500);
                return single;
            case "table past the end":
                BinaryPrimitives.WriteUInt32BigEndian(single.AsSpan(12 + 12), 1000); // length of the first table
                return single;
            case "table inside the copied header":
                // With two faces the header takes 20 bytes, so face 0's first record starts at 32
                // and its offset field at 40. The three-table directory fills the first 60 bytes
                // of the result, so a table at offset 4 would lie beneath it.
                BinaryPrimitives.WriteUInt32BigEndian(collection.AsSpan(20 + 12 + 8), 4); // offset of face 0's first table
                return collection;
            default:
                throw new ArgumentException(fault);
        }
    }
}
