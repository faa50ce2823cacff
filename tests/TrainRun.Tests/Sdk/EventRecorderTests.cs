/*
 * Checks the recorder that turns Record calls into JSON lines in the player's event file, from the
 * content of a line to file rotation, the on/off switch, the queue limit and allocations. Record
 * only puts an event in a bounded queue and a writer thread does the file work, so tests go
 * through worlds.Lines or Flush before they judge the result. Each test boots its own world with
 * the settings it needs as JSON, then takes the recorder from the current services, which exist
 * only after that boot.
 */
using System.Globalization;
using System.Text.Json;
using Engine;
using QelFrame;
using TrainRun.Tests.Net;

namespace TrainRun.Tests.Sdk;

public sealed class EventRecorderTests : OwnedResources
{
    [Fact]
    public void Each_event_is_one_json_line_with_the_install_id_and_invariant_numbers()
    {
        var worlds = Own(new SdkWorlds());
        Own(worlds.Boot());
        var recorder = SdkWorlds.Services.Recorder!;
        var culture = CultureInfo.CurrentCulture;
        // German uses a decimal comma, so 2.5 comes out with a point only if the current culture
        // is ignored.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            recorder.Record(EventService.Analytics, "关卡", "level", "12");
            recorder.Record(EventService.AppEvents, "Ads", valueToSum: 2.5);
            recorder.Record(EventService.Attribution, "Video_Show", token: "abc123", environment: "sandbox");
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }

        var lines = worlds.Lines();
        Assert.Equal(3, lines.Count);
        // Read from the same store the game was booted with, so it must be the id written on each
        // line.
        var id = DeviceUtil.InstallId(worlds.Store);
        Assert.All(lines, l => Assert.Equal(id, l.GetProperty("user").GetString()));
        Assert.All(lines, l => Assert.True(DateTimeOffset.TryParse(l.GetProperty("time").GetString(), CultureInfo.InvariantCulture, out _)));
        Assert.Equal(["analytics|关卡", "app-events|Ads", "attribution|Video_Show"],
            lines.Select(l => $"{l.GetProperty("service").GetString()}|{l.GetProperty("name").GetString()}"));
        Assert.Equal("12", lines[0].GetProperty("params").GetProperty("level").GetString());
        Assert.Equal(("abc123", "sandbox"), (lines[2].GetProperty("token").GetString(), lines[2].GetProperty("env").GetString()));
        // Written as the player reads it: the Chinese name as is, the number with a point.
        var text = File.ReadAllText(worlds.EventsFile);
        Assert.Contains("\"name\":\"关卡\"", text);
        Assert.Contains("\"value\":2.5", text);
        // An event recorded without a value has no such property at all, rather than a null or a
        // zero.
        Assert.False(lines[0].TryGetProperty("value", out _));
    }

    [Fact]
    public void A_full_file_is_set_aside_and_only_the_kept_number_of_old_files_remains()
    {
        var worlds = Own(new SdkWorlds());
        Own(worlds.Boot("""{"EventFileMaxBytes":1024,"EventFilesKept":2}"""));
        var recorder = SdkWorlds.Services.Recorder!;
        for (int i = 0; i < 60; i++) recorder.Record(EventService.Analytics, "step", "n", i.ToString(CultureInfo.InvariantCulture));
        worlds.Lines();

        // Listed newest first: the file being written, then the two set aside, with a higher
        // number for an older one.
        var files = new[] { worlds.EventsFile, FileLogSink.OldLogPath(worlds.EventsFile, 1), FileLogSink.OldLogPath(worlds.EventsFile, 2) };
        // The size limit holds for the files set aside as well as the current one, and none of
        // them may be empty.
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, 1024));
        Assert.False(File.Exists(FileLogSink.OldLogPath(worlds.EventsFile, 3)));
        // The files hold the newest events, oldest file first, with nothing missing between them.
        var numbers = files.Reverse().SelectMany(SdkWorlds.ReadLines)
            .Select(l => int.Parse(l.GetProperty("params").GetProperty("n").GetString()!, CultureInfo.InvariantCulture)).ToList();
        // The count depends on how many lines fit, so the range is worked out from it: 20
        // remaining lines would have to read 40 to 59.
        Assert.Equal(Enumerable.Range(60 - numbers.Count, numbers.Count), numbers);
    }

    [Theory]
    // setting, the player's saved choice (-1: none), recorded?
    [InlineData(true, -1, true)]
    [InlineData(false, -1, false)]
    [InlineData(true, 0, false)]
    [InlineData(false, 1, true)]
    public void The_setting_and_the_players_choice_turn_recording_on_and_off(bool setting, int choice, bool recorded)
    {
        var worlds = Own(new SdkWorlds());
        // At -1 nothing is saved and the setting decides; a saved 0 or 1 overrides the setting in
        // either direction.
        if (choice >= 0) worlds.Store.SetInt(DesktopServices.RecordingKey, choice);
        Own(worlds.Boot($$"""{"RecordEvents":{{(setting ? "true" : "false")}}}"""));
        SdkWorlds.Services.Recorder!.Record(EventService.Analytics, "one");
        Assert.Equal(recorded ? 1 : 0, worlds.Lines().Count);

        // Flips whatever was in force, so exactly one of the two events is recorded in each row.
        SdkWorlds.Services.SetRecording(!recorded);
        SdkWorlds.Services.Recorder!.Record(EventService.Analytics, "two");
        // One line either way: if recording began on, "one" was written and "two" was not; if it
        // began off, the reverse.
        Assert.Equal(recorded ? 1 : 1, worlds.Lines().Count);
        // The switch also saves the new choice to the store, as 0 for off and 1 for on.
        Assert.Equal(recorded ? 0 : 1, worlds.Store.GetInt(DesktopServices.RecordingKey));
    }

    [Fact]
    public void A_writer_a_whole_queue_behind_drops_new_events_until_it_catches_up_and_counts_them_in_the_file()
    {
        var worlds = Own(new SdkWorlds());
        // Opened before the writer thread starts, so its lines reach the capture.
        using var log = new LogCapture();
        Own(worlds.Boot("""{"RecorderQueueCapacity":16}"""));
        var recorder = SdkWorlds.Services.Recorder!;
        for (int i = 0; i < 5000; i++) recorder.Record(EventService.Analytics, "burst");

        var lines = worlds.Lines();
        var notes = lines.Where(l => l.GetProperty("service").GetString() == "recorder").ToList();
        // Each note carries in its value the number of events dropped, so the sum over the notes
        // is the whole loss.
        long noted = notes.Sum(n => (long)n.GetProperty("value").GetDouble());
        Assert.Equal(recorder.Dropped, noted);
        // Nothing vanishes uncounted: if 4900 were dropped, 100 event lines and notes adding up to
        // 4900 would make the 5000.
        Assert.Equal(5000, lines.Count - notes.Count + noted);
        Assert.True(recorder.Dropped > 0, "5000 events into a queue of 16 should overflow it");
        Assert.Contains(log.Sink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("events were dropped"));
    }

    [Fact]
    public void Recording_ten_thousand_events_allocates_nothing_on_the_recording_thread()
    {
        var worlds = Own(new SdkWorlds());
        // The queue holds a whole round of 10000 with room to spare, and the flush after each
        // round empties it, so no event takes the dropping path.
        Own(worlds.Boot("""{"RecorderQueueCapacity":65536}"""));
        var recorder = SdkWorlds.Services.Recorder!;
        // Steady state: the runtime may still be compiling the warm path on its first rounds (its
        // own bookkeeping lands on the calling thread), and on a loaded machine its background
        // compiler lags, so the least of up to thirty rounds is what counts.
        long least = long.MaxValue;
        for (int round = 0; round < 30 && least > 0; round++)
        {
            // The counter covers the calling thread only, so what the writer thread allocates is
            // left out.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 10000; i++) recorder.Record(EventService.Analytics, "关卡", "关卡编号", "1", valueToSum: 1.5, token: "abc123");
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            // Flushing comes after the measurement, so its own cost is not counted, and before the
            // next round, so the queue starts empty.
            Assert.True(recorder.Flush(RealTime.DefaultLimit));
        }
        Assert.Equal(0, least);
        Assert.Equal(0, recorder.Dropped);
    }

    [Fact]
    public void A_world_without_player_folders_records_nothing_and_writes_no_file()
    {
        var worlds = Own(new SdkWorlds());
        Own(worlds.Boot(withFolders: false));
        // There is no recorder at all here, not one that ignores events, so code that records must
        // allow for null.
        Assert.Null(SdkWorlds.Services.Recorder);
        Assert.False(SdkWorlds.Services.Recording);
        // Booting must not create the state folder either.
        Assert.False(Directory.Exists(worlds.Folders.State));
    }
}
