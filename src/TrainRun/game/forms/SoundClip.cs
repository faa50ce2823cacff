namespace TrainRun;

/// <summary>The game's sounds by number; the clip of each is the resource "SoundClip/clip_" + the number.</summary>
public enum SoundClip
{
    Button = 1001,
    Click = 1002,
    Coin = 1003,
    Star = 1004,
    Win = 1005,
    Failure = 1006,
    Car = 1007,
    BGM = 2001,
}
