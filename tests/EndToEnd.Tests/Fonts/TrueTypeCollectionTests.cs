/*
 * Checks that one face can be cut out of a font collection into a file that stands alone.
 * Collection builds a tiny collection by hand, with numbers in big-endian order as the format
 * demands, and the tests extract faces from it or from damaged copies. Table contents are plain
 * letters, so a wrong offset or length shows up as wrong text.
 */
using System.Buffers.Binary;
using Engine.Raylib.Fonts;

namespace EndToEnd.Tests.Fonts;

public class TrueTypeCollectionTests
{
    /// <summary>
    /// A collection of two faces: face 0 has table "aaaa", face 1 tables "bbbb" (5 bytes) and
    /// "cccc" (2 bytes); table offsets count from the start of the file, as in every collection.
    /// </summary>
    private static byte[] Collection()
    {
        var file = new List<byte>();
        void U32(uint v) { var b = new byte[4]; BinaryPrimitives.WriteUInt32BigEndian(b, v); file.AddRange(b); }
        void U16(ushort v) { var b = new byte[2]; BinaryPrimitives.WriteUInt16BigEndian(b, v); file.AddRange(b); }
        void Tag(string t) => file.AddRange(System.Text.Encoding.ASCII.GetBytes(t));
        // The header takes 12 bytes plus two 4-byte face offsets, so face 0 starts at 20. Each
        // face is 12 bytes plus 16 per table, which puts face 1 at 48 and the data at 92.
        const uint face0 = 20, face1 = face0 + 12 + 16, data = face1 + 12 + 32;
        Tag("ttcf"); U32(0x00010000); U32(2); U32(face0); U32(face1);
        U32(0x00010000); U16(1); U16(0); U16(0); U16(0);
        Tag("aaaa"); U32(0); U32(data); U32(3);
        U32(0x00010000); U16(2); U16(0); U16(0); U16(0);
        Tag("bbbb"); U32(0); U32(data + 4); U32(5);
        Tag("cccc"); U32(0); U32(data + 12); U32(2);
        // Zeros pad each table to a multiple of four, so "BBBBB" starts at data + 4 and "CC" at
        // data + 12.
        file.AddRange("AAA\0BBBBB\0\0\0CC"u8.ToArray());
        return [.. file];
    }

    [Fact]
    public void A_face_of_a_collection_becomes_a_font_file_of_its_own()
    {
        var face = TrueTypeCollection.ExtractFace(Collection(), 1)!;

        Assert.False(TrueTypeCollection.IsCollection(face));
        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(face));
        Assert.Equal(2, BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(4)));
        string Table(int t)
        {
            // Table records follow the 12-byte header, 16 bytes each: tag, checksum, offset,
            // length.
            var record = face.AsSpan(12 + 16 * t);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]), length = (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            Assert.Equal(0, offset % 4);
            return System.Text.Encoding.ASCII.GetString(record[..4]) + "=" + System.Text.Encoding.ASCII.GetString(face, offset, length);
        }
        Assert.Equal(["bbbb=BBBBB", "cccc=CC"], [Table(0), Table(1)]);
        // Table reads the captured variable, so assigning the new face here redirects it.
        face = TrueTypeCollection.ExtractFace(Collection(), 0)!;
        Assert.Equal(["aaaa=AAA"], [Table(0)]);
    }

    [Fact]
    public void Missing_faces_and_cut_files_give_nothing_instead_of_reading_past_the_end()
    {
        var whole = Collection();
        Assert.Null(TrueTypeCollection.ExtractFace(whole, 2));
        Assert.Null(TrueTypeCollection.ExtractFace(whole, -1));
        // The file is 106 bytes long; without its last three it ends before "cccc", which starts
        // at 104.
        Assert.Null(TrueTypeCollection.ExtractFace(whole.AsSpan(0, whole.Length - 3), 1));
        // Thirty bytes keep the list of faces, but face 1 would begin at 48.
        Assert.Null(TrueTypeCollection.ExtractFace(whole.AsSpan(0, 30), 1));
        Assert.Null(TrueTypeCollection.ExtractFace("not a font"u8, 0));
    }
}
