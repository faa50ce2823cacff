namespace TrainRun;

/// <summary>The player's resources.</summary>
public enum Numerical
{
    Vitality = 0,
    Star = 1,
    Coin = 2,
}
