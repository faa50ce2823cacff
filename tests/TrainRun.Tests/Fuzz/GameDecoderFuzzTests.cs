/*
 * Runs the decoders for packets, typed streams, packed tables and zip updates over mutated forms
 * of valid inputs. Each test builds its seeds with the matching encoder, or takes the shipped
 * table files, then gives Fuzzer.Run a decoding action and a predicate naming the exceptions that
 * count as a proper refusal. A predicate that returns false accepts none, so there any exception
 * from the action fails the test.
 */
using Engine;
using Engine.Tests;
using QelFrame;
using TrainRun.Tests.Net;
using TrainRun.Tests.Resource;

namespace TrainRun.Tests.Fuzz;

/// <summary>The game's decoders of outside bytes, fed mutated inputs: each fails only in its documented way, within a memory bound.</summary>
public sealed class GameDecoderFuzzTests
{
    [Fact]
    public void A_packet_decodes_or_fails_as_a_bad_length_or_a_cut_packet()
    {
        // The first two seeds are whole packets; the third is a bare zlib block, meant for the
        // decompression call at the end of the action.
        byte[][] seeds =
        [
            new NetPacket { Opcode = 7, Param = 3, Result = 1, Key = 99 }.Encoder(),
            TestPeer.Packet(11, 2, [1, 2, 3, 4, 5, 6, 7, 8]).Encoder(),
            ZlibHelper.CompressBytes(new byte[4000]),
        ];
        Fuzzer.Run("packet", seeds, bytes =>
        {
            // The first four bytes are handed over apart from the rest. A shorter input would make
            // the slice or the stream constructor throw an argument exception, which the predicate
            // does not accept.
            if (bytes.Length < 4) return;
            using var stream = new MemoryStream(bytes, 4, bytes.Length - 4);
            var packet = ProNetTool.ReadPacket(bytes[..4], stream, null, NetSettings.DefaultMaxPacketSize);
            packet?.GetBody<RawBody>();
            // The whole input, length bytes included, is also tried as zlib data with a cap of
            // 1,048,576 bytes. This is reached only when the packet code above has not thrown.
            ZlibHelper.DeCompressBytes(bytes, 1 << 20);
        }, e => e is InvalidDataException or EndOfStreamException);
    }

    [Fact]
    public void The_memory_stream_reads_any_bytes_as_values_padding_what_is_missing()
    {
        // The first five writes match the first five reads below. After them the reader takes a
        // float and an unsigned long where a string and a long were written, so even the unmutated
        // seed is read out of step.
        var sound = new MMO_MemoryStream();
        sound.WriteInt(-5);
        sound.WriteUTF8String("站点 station");
        sound.WriteDouble(2.5);
        sound.WriteBool(true);
        sound.WriteUShort(65535);
        sound.WriteUTF8String("");
        sound.WriteLong(long.MinValue);
        Fuzzer.Run("memory stream", [sound.ToArray()], bytes =>
        {
            using var stream = new MMO_MemoryStream(bytes);
            // One round may start with a single byte left, so its later reads run past the end and
            // must pad rather than throw. The loop ends only because reading moves Position on.
            while (stream.Position < stream.Length)
            {
                stream.ReadInt();
                stream.ReadUTF8String();
                stream.ReadDouble();
                stream.ReadBool();
                stream.ReadUShort();
                stream.ReadFloat();
                stream.ReadULong();
            }
        }, _ => false);
    }

    [Fact]
    public void Packed_table_rows_load_or_are_reported_and_every_loaded_row_decodes()
    {
        var assets = Path.Combine(AppContext.BaseDirectory, "Assets", "Data");
        string[] tables = ["tmpl_level", "tmpl_node", "tmpl_city", "tmpl_nation"];
        var seeds = Array.ConvertAll(tables, t => File.ReadAllBytes(Path.Combine(assets, t + ".json")));
        // Carries over from case to case: case 0 supplies the level table, case 1 the node table
        // and case 4 the level table again. The other three tables are then loaded with no entry
        // in the provider.
        int which = 0;
        Fuzzer.Run("packed text", seeds, bytes =>
        {
            // Each case goes to every table: a level row as a city row is a good fuzz too.
            var loader = new ResourceLoader(new MemoryResourceProvider().Add($"Data/{tables[which++ % tables.Length]}.json", bytes));
            // Reading the getters makes them run on each loaded row. A row that loads but throws
            // when read fails the test as well.
            foreach (var row in new DataTable<LevelEntity>("tmpl_level", loader, GameJson.Default.LevelEntity).table.Values) _ = (row.NodeDatas.Count, row.Starts, row.Ends, row.GetBuildCX);
            foreach (var row in new DataTable<NodeEntity>("tmpl_node", loader, GameJson.Default.NodeEntity).table.Values) _ = row.Points;
            foreach (var row in new DataTable<CityEntity>("tmpl_city", loader, GameJson.Default.CityEntity).table.Values) _ = (row.GetPos, row.GetLocalEuler, row.GetCamerapos, row.GetStartLevel, row.GetEndLevel);
            foreach (var row in new DataTable<NationEntity>("tmpl_nation", loader, GameJson.Default.NationEntity).table.Values) _ = (row.GetAngleOfView, row.GetLimis_x, row.GetLimis_z, row.GetCitys);
        }, _ => false);
    }

    [Fact]
    public void Unzipping_a_damaged_update_never_throws_and_leaves_no_partial_file()
    {
        using var world = new ResourceWorld();
        var r = world.Resource;
        r.UnzipLimits = new ZipLimits(1 << 20, 4 << 20, 64);
        // The password matches the one given to Unzip, so the encrypted seeds can get past the
        // password and have their contents unpacked.
        byte[][] seeds =
        [
            new TestZip().Folder("ui").File("ui/hall", new byte[3000]).File("top.txt", "top").Build(),
            new TestZip().Password("secret").File("a.txt", "encrypted").Build(),
            new TestZip().Password("secret", 256).File("b.txt", "aes").Build(),
        ];
        Fuzzer.Run("unzip", seeds, bytes => Assert.True(r.Unzip(world.Downloads, bytes, "secret", null)), _ => false);
        Assert.Empty(Directory.GetFiles(world.Downloads, "*.part", SearchOption.AllDirectories));
    }
}
