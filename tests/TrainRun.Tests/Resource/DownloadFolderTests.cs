/*
 * Checks how the resource component fills and empties its download folder: unpacking zip archives,
 * listing the unpacked names, and deleting files that an update or a reset drops. Each test boots
 * a ResourceWorld over a fresh temporary folder and builds its archives in memory with TestZip. It
 * then compares the files on disk with m_DownladedAssetInfo, the log or the progress reports,
 * which have to tell the same story. The list reaches its own file through SaveDownloadAssetInfo
 * or DeleteDownload and comes back through ReadDownloadAssetInfo.
 */
using Engine;
using Engine.Tests;

namespace TrainRun.Tests.Resource;

public class DownloadFolderTests
{
    /// <summary>
    /// The UTF-8 byte order mark, which starts the saved list even when it holds no names.
    /// </summary>
    private static readonly byte[] s_bom = [0xEF, 0xBB, 0xBF];

    private static (List<float> Progress, Action<float> Report) Progress()
    {
        var values = new List<float>();
        // The callback is the returned list's own Add, so reports made later appear in that list.
        return (values, values.Add);
    }

    [Fact]
    public void Unzip_makes_folders_writes_files_and_lists_each_file_by_its_entry_name()
    {
        using var world = new ResourceWorld();
        var r = world.Resource;
        var noise = new byte[20000];
        new Random(3).NextBytes(noise);
        var archive = new TestZip().Folder("ui").File("ui/hall", noise).File("top.txt", "top").Build();
        var (progress, report) = Progress();

        Assert.True(r.Unzip(archive, report));

        Assert.Equal(noise, File.ReadAllBytes(world.Downloads + "ui/hall"));
        Assert.Equal("top", File.ReadAllText(world.Downloads + "top.txt"));
        Assert.Equal(["ui/hall", "top.txt"], r.m_DownladedAssetInfo);
        // Three entries, the folder included, plus the closing 1 make four reports. The value 1 is
        // kept for the end, so a listener can take it as completion.
        Assert.Equal(4, progress.Count);
        Assert.Equal(1f, progress[^1]);
        Assert.All(progress[..^1], p => Assert.InRange(p, 0f, 0.99f));
        Assert.Equal(progress.Order(), progress);
        Assert.Empty(Directory.GetFiles(world.Downloads, "*.part", SearchOption.AllDirectories));
    }

    [Fact]
    public void Unpacking_stops_at_the_size_cap_keeping_the_files_before_it_and_no_partial_file()
    {
        using var world = new ResourceWorld();
        var r = world.Resource;
        // The caps must be set before unpacking. The entry of 32 MiB is over the 1 MiB allowed for
        // one entry, so the run ends there and after.txt is not reached.
        r.UnzipLimits = new ZipLimits(MaxEntryBytes: 1024 * 1024, MaxTotalBytes: 8 * 1024 * 1024, MaxEntries: 10);
        var archive = new TestZip().File("first.txt", "kept").File("bomb", new byte[32 * 1024 * 1024]).File("after.txt", "never").Build();
        // Stores a small file named bomb first, to show that a refused entry leaves the earlier
        // file alone. This is also why bomb comes before first.txt in the list.
        r.Unzip(new TestZip().File("bomb", "the file the update would replace").Build(), null);
        using var log = new LogCapture();

        r.Unzip(archive, null);

        Assert.Equal("kept", File.ReadAllText(world.Downloads + "first.txt"));
        Assert.Equal("the file the update would replace", File.ReadAllText(world.Downloads + "bomb"));
        Assert.False(File.Exists(world.Downloads + "after.txt"));
        Assert.Empty(Directory.GetFiles(world.Downloads, "*.part", SearchOption.AllDirectories));
        Assert.Equal(["bomb", "first.txt"], r.m_DownladedAssetInfo);
        Assert.Contains(log.Sink.Lines, l => l.Message.Contains("stopped at entry 'bomb': Entry 'bomb' declares 33554432 bytes, more than the 1048576", StringComparison.Ordinal));
    }

    [Theory]
    // The deployment's caps apply to updates; a cap that cannot hold one entry is reported and the built-in caps stay.
    [InlineData("""{"MaxEntryBytes":1024,"MaxTotalBytes":4096,"MaxEntries":5}""", 1024L, null)]
    [InlineData("""{"MaxEntryBytes":1024,"MaxTotalBytes":10,"MaxEntries":5}""", 64L * 1024 * 1024, "Config/archives.json: MaxTotalBytes: 10 must hold at least one largest entry (1024 bytes)")]
    public void The_archive_caps_come_from_the_settings_file(string settings, long entryCap, string? error)
    {
        // The capture has to exist before the world, because the caps are read and a bad one is
        // reported while the world is being built.
        using var log = new LogCapture();
        using var world = new ResourceWorld(builtIn: res => res.Add("Config/archives.json", settings));
        var r = world.Resource;

        Assert.Equal(entryCap, r.UnzipLimits.MaxEntryBytes);
        if (error is null)
        {
            // The entry's 2048 bytes are over the 1024 allowed by the first case, so nothing is
            // written.
            r.Unzip(new TestZip().File("big", new byte[2048]).Build(), null);
            Assert.False(File.Exists(world.Downloads + "big"));
        }
        else Assert.Contains(log.Sink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(error, StringComparison.Ordinal));
    }

    [Fact]
    public void The_list_survives_a_restart_and_obsolete_names_leave_it_once_with_their_files()
    {
        using var world = new ResourceWorld();
        var r = world.Resource;
        var archive = new TestZip().Folder("ui").File("ui/hall", "hall").File("top.txt", "top").Build();
        r.Unzip(archive, null);
        // Unpacking twice lists both names twice: ui/hall, top.txt, ui/hall, top.txt. Deleting an
        // obsolete name removes one occurrence, which leaves top.txt, ui/hall, top.txt, although
        // the file itself is gone. The blank line and the unlisted name change nothing.
        r.Unzip(archive, null);
        File.WriteAllText(world.Downloads + "deleteFile.txt", "ui/hall\r\n\r\nnot/listed\n");

        Assert.True(r.DeleteObsoleteFile());
        r.SaveDownloadAssetInfo();

        Assert.Equal(["top.txt", "ui/hall", "top.txt"], r.m_DownladedAssetInfo);
        Assert.False(File.Exists(world.Downloads + "ui/hall"));
        Assert.True(File.Exists(world.Downloads + "deleteFile.txt"));
        Assert.Equal([.. s_bom, .. "top.txt\nui/hall\ntop.txt\n"u8], File.ReadAllBytes(r.downdladeAssetInfoFilePath));
        // Reading replaces the list in memory; adding to it would give six names.
        r.ReadDownloadAssetInfo();
        Assert.Equal(["top.txt", "ui/hall", "top.txt"], r.m_DownladedAssetInfo);
    }

    [Fact]
    public void DeleteDownload_deletes_the_listed_files_only_and_saves_an_empty_list()
    {
        using var world = new ResourceWorld();
        var r = world.Resource;
        // The folder holds no deleteFile.txt yet, and having nothing to delete still counts as
        // success.
        Assert.True(r.DeleteObsoleteFile());
        r.Unzip(new TestZip().Folder("ui").File("ui/hall", "hall").File("a", "a").Build(), null);
        // A listed name without a file must not make DeleteDownload fail or stay in the list.
        r.m_DownladedAssetInfo.Add("gone-already");
        File.WriteAllText(world.Downloads + "unlisted", "mine");

        Assert.True(r.DeleteDownload());

        Assert.Empty(r.m_DownladedAssetInfo);
        Assert.False(File.Exists(world.Downloads + "ui/hall") || File.Exists(world.Downloads + "a"));
        Assert.True(File.Exists(world.Downloads + "unlisted"));
        Assert.Equal(s_bom, File.ReadAllBytes(r.downdladeAssetInfoFilePath));
    }

    [Fact]
    public void Names_that_would_land_outside_the_download_folder_are_skipped_and_logged()
    {
        using var log = new LogCapture();
        using var world = new ResourceWorld();
        var r = world.Resource;
        var outside = world.Folder["outside"];
        Directory.CreateDirectory(outside);
        File.WriteAllText(world.Folder["victim.txt"], "keep");
        // The name linked/through.txt looks as if it stays inside the download folder, but this
        // symbolic link leads it out, so checking the text of a name is not enough.
        Directory.CreateSymbolicLink(world.Downloads + "linked", outside);
        // The download folder is data/resources under the temporary folder, so two steps up reach
        // that folder itself. In ok/../../../climb.txt the first step up only cancels ok, and the
        // other two land in the same place.
        var archive = new TestZip()
            .File("../../victim.txt", "overwritten")
            .File("/tmp/absolute.txt", "x")
            .File("ok/../../../climb.txt", "x")
            .Link("link.txt", "/etc/passwd")
            .File("linked/through.txt", "x")
            .File("fine.txt", "fine")
            .Build();
        var (progress, report) = Progress();

        r.Unzip(archive, report);
        File.WriteAllText(world.Downloads + "deleteFile.txt", "../../victim.txt\n/tmp/absolute.txt\nlinked/through.txt\n");
        // Puts a real file behind the symbolic link, so that a deletion following the link would
        // be noticed.
        File.WriteAllText(world.Folder["outside/through.txt"], "keep");
        r.DeleteObsoleteFile();

        Assert.Equal(["fine.txt"], r.m_DownladedAssetInfo);
        // Six entries plus the closing 1: a skipped entry still counts as progress and does not
        // stop the ones after it.
        Assert.Equal(7, progress.Count);
        Assert.Equal(1f, progress[^1]);
        Assert.Equal("keep", File.ReadAllText(world.Folder["victim.txt"]));
        Assert.Equal("keep", File.ReadAllText(world.Folder["outside/through.txt"]));
        Assert.False(File.Exists("/tmp/absolute.txt") || File.Exists(world.Folder["climb.txt"]) || File.Exists(world.Downloads + "link.txt"));
        foreach (var name in new[] { "../../victim.txt", "/tmp/absolute.txt", "ok/../../../climb.txt", "link.txt", "linked/through.txt" })
            Assert.Contains(log.Sink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains($"'{name}'"));
        Assert.Equal(3, log.Sink.Lines.Count(l => l.Message.StartsWith(world.Downloads + "deleteFile.txt: ignored")));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(128)]
    [InlineData(256)]
    public void Encrypted_archives_unpack_with_their_password(int aesKeySize)
    {
        using var world = new ResourceWorld();
        var archive = new TestZip().Password("s3cret", aesKeySize).Folder("ui").File("ui/hall", "hall").Build();

        // This overload takes the target folder and the password; the names it lists are still
        // relative to that folder.
        world.Resource.Unzip(world.Downloads, archive, "s3cret", null);

        Assert.Equal("hall", File.ReadAllText(world.Downloads + "ui/hall"));
        Assert.Equal(["ui/hall"], world.Resource.m_DownladedAssetInfo);
    }

    /// <summary>
    /// Each row holds a label, an archive, the password to try and the names that should be listed
    /// afterwards. Where first.txt is expected, it stands before the entry that fails, so it is
    /// already finished by then.
    /// </summary>
    public static TheoryData<string, byte[], string?, string[]> FailingArchives()
    {
        var noise = new byte[4000];
        new Random(5).NextBytes(noise);
        var damaged = new TestZip().File("first.txt", "first").File("keep.txt", noise).Build();
        // The 4000 random bytes hardly compress and fill most of the archive, so the middle byte
        // belongs to keep.txt. XOR with a nonzero value is certain to change it.
        damaged[damaged.Length / 2] ^= 0x5A;
        return new()
        {
            { "wrong ZipCrypto password", new TestZip().Password("right").File("keep.txt", "new").Build(), "wrong", [] },
            { "wrong AES password", new TestZip().Password("right", 256).File("keep.txt", "new").Build(), "wrong", [] },
            { "no password given", new TestZip().Password("right").File("keep.txt", "new").Build(), null, [] },
            { "damaged data", damaged, null, ["first.txt"] },
            { "file without its folder", new TestZip().File("first.txt", "first").File("nofolder/keep.txt", "new").Build(), null, ["first.txt"] },
            { "truncated archive", new TestZip().File("keep.txt", "new").Build()[..40], null, [] },
            { "not an archive", "plain text"u8.ToArray(), null, [] },
            { "no bytes", [], null, [] },
        };
    }

    [Theory]
    [MemberData(nameof(FailingArchives))]
    public void A_failure_stops_unpacking_keeps_what_was_done_and_never_destroys_a_stored_file(string _, byte[] archive, string? password, string[] listed)
    {
        using var log = new LogCapture();
        using var world = new ResourceWorld();
        var r = world.Resource;
        File.WriteAllText(world.Downloads + "keep.txt", "old");
        var (progress, report) = Progress();

        // Unzip answers true even when it fails. A caller can tell failure only by the missing
        // progress report of 1 and the warning in the log.
        Assert.True(r.Unzip(world.Downloads, archive, password, report));

        Assert.Equal("old", File.ReadAllText(world.Downloads + "keep.txt"));
        Assert.Equal(listed, r.m_DownladedAssetInfo);
        foreach (var name in listed) Assert.True(File.Exists(world.Downloads + name));
        Assert.DoesNotContain(1f, progress);
        Assert.Empty(Directory.GetFiles(world.Downloads, "*.part", SearchOption.AllDirectories));
        var line = Assert.Single(log.Sink.Lines, l => l.Message.StartsWith($"Unzip into '{world.Downloads}'"));
        Assert.Equal(LogLevel.Warning, line.Level);
    }
}
