namespace Desktop;

/// <summary>What the command line asked for.</summary>
internal sealed record DesktopOptions
{
    public string? DataDir { get; init; }
    public bool Headless { get; init; }

    /// <summary>Quit after this many frames; null runs until the player or a signal quits.</summary>
    public int? Frames { get; init; }

    /// <summary>PNG written after the last frame (window only, needs <see cref="Frames"/>).</summary>
    public string? Screenshot { get; init; }

    public int? Seed { get; init; }
    public bool Fullscreen { get; init; }

    /// <summary>The stage started once the game has reached its globe; null leaves the player on the globe.</summary>
    public int? Stage { get; init; }

    /// <summary>The country whose map is opened once the game has reached its globe.</summary>
    public int? Country { get; init; }

    /// <summary>The city whose map and stage list are opened once the game has reached its globe.</summary>
    public int? City { get; init; }

    /// <summary>With <see cref="Stage"/>, <see cref="City"/> or <see cref="Country"/>: go there even when the save has it locked.</summary>
    public bool UnlockAll { get; init; }

    /// <summary>Moves file whose moves of <see cref="Stage"/> are played through the window's pointer.</summary>
    public string? Replay { get; init; }
    public required string AssetsDir { get; init; }

    /// <summary>Object template shown as a form once the game is up (for example "Form/Showcase").</summary>
    public string? ShowForm { get; init; }

    /// <summary>How the desktop ad service answers, over the setting of "Config/ads"; null keeps the setting.</summary>
    public TrainRun.AdServiceMode? Ads { get; init; }

    /// <summary>Keys pressed one after another once the game (or the stage) is up, as --keys names them.</summary>
    public string? Keys { get; init; }

    /// <summary>"auto", "off" or "4x" for this run; null keeps the setting.</summary>
    public string? Antialiasing { get; init; }

    /// <summary>"auto" or a shadow map size for this run; null keeps the setting.</summary>
    public string? ShadowMap { get; init; }

    /// <summary>Sound clip played once the game is up, with its start and end logged.</summary>
    public string? PlaySound { get; init; }
}
