using Engine;
using SoundGen;

// Writes the game's sound clips as 16-bit mono WAV files: clip_<number>.wav in the given folder,
// or in the game's Assets/SoundClip folder when none is given.
var folder = args.Length > 0 ? args[0] : DefaultFolder();
Directory.CreateDirectory(folder);
foreach (var (number, samples) in Clips.All())
{
    var file = Path.Combine(folder, $"clip_{number}.wav");
    File.WriteAllBytes(file, WavFile.Encode(samples, Synth.SampleRate));
    Console.WriteLine($"{file}: {samples.Length / (double)Synth.SampleRate:0.00} s");
}

static string DefaultFolder()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "TrainRun.sln"))) return Path.Combine(dir.FullName, "src", "TrainRun", "Assets", "SoundClip");
    throw new DirectoryNotFoundException("TrainRun.sln not found above the tool; give the output folder as the first argument.");
}
