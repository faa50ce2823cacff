using Engine;
using Engine.Raylib;

namespace EndToEnd.Tests.Support;

/// <summary>
/// This test assembly run as a program, so that offscreen pictures are drawn in a child process
/// with its own display and GL thread: <c>picture ASSETS FOLDER STEP ... --data-dir DIR</c> opens
/// a hidden window on the scene of ASSETS, runs a few frames, then takes the steps in order:
/// <c>shot:CAMERA:WIDTHxHEIGHT:NAME</c> writes FOLDER/NAME.png as CAMERA sees the scene,
/// <c>move:OBJECT:X,Y,Z</c> puts an object at a world position, <c>fill:OBJECT:AMOUNT</c> sets a
/// UI image's fill, <c>frame:NAME</c> runs one window frame and writes it as FOLDER/NAME.png
/// (printing whether it showed the kept scene picture, and the kept picture of what lies under a
/// full-screen backdrop), <c>show:OBJECT</c> makes an object active, and <c>redraw:on</c> / <c>redraw:off</c>
/// makes every frame draw its scene or lets unchanged scenes be kept. <c>--no-antialiasing</c>
/// among the steps opens the window without multisampling.
/// </summary>
internal static class PictureProgram
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "clicks") return ClickProgram.Run(args);
        int dataAt = Array.IndexOf(args, "--data-dir");
        if (args.Length < 4 || args[0] != "picture" || dataAt < 0 || dataAt + 1 >= args.Length)
        {
            Console.Error.WriteLine("usage: picture ASSETS FOLDER STEP ... --data-dir DIR");
            return 2;
        }
        string dataDir = args[dataAt + 1];
        var steps = args[3..dataAt].ToList();
        Directory.CreateDirectory(dataDir);
        using var host = RaylibHost.Create(new FolderResourceProvider(args[1]), KeyValueStore.Open(Path.Combine(dataDir, "store.json")), seed: 3,
            new RaylibHostOptions { Hidden = true, SleepWhenIdle = false, Antialiasing = !steps.Remove("--no-antialiasing") });
        host.Boot();
        for (int i = 0; i < 10; i++) host.RunFrame();
        foreach (var step in steps)
        {
            var part = step.Split(':');
            if (part[0] == "redraw")
            {
                host.ReuseScenePicture = part[1] == "off";
                continue;
            }
            if (part[0] == "frame")
            {
                long kept = host.ScenePicturesReused, under = host.UnderPicturesReused;
                host.RequestScreenshot(Path.Combine(args[2], part[1] + ".png"));
                host.RunFrame();
                Console.WriteLine($"frame '{part[1]}' written, {(host.ScenePicturesReused > kept ? "kept" : "drawn")}"
                    + (host.UnderPicturesReused > under ? ", under the backdrop kept" : ""));
                continue;
            }
            var obj = host.World.Find(part[1]) ?? throw new ArgumentException($"no object '{part[1]}' in the scene");
            if (part[0] == "show")
            {
                obj.SetActive(true);
                continue;
            }
            if (part[0] == "fill")
            {
                var image = obj.GetComponent<Image>() ?? throw new ArgumentException($"'{part[1]}' has no image");
                image.FillAmount = float.Parse(part[2], System.Globalization.CultureInfo.InvariantCulture);
                continue;
            }
            if (part[0] == "move")
            {
                var xyz = Array.ConvertAll(part[2].Split(','), v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture));
                obj.Transform.Position = new System.Numerics.Vector3(xyz[0], xyz[1], xyz[2]);
                continue;
            }
            var size = part[2].Split('x');
            var camera = obj.GetComponent<Camera>() ?? throw new ArgumentException($"'{part[1]}' has no camera");
            host.SavePicture(camera, Path.Combine(args[2], part[3] + ".png"), int.Parse(size[0]), int.Parse(size[1]));
            Console.WriteLine($"picture '{part[3]}' written");
        }
        return 0;
    }
}
