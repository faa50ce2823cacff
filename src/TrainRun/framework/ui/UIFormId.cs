namespace QelFrame;

/// <summary>The screens of the game; the value is the row id in the <c>UIForm</c> table.</summary>
public enum UIFormId
{
    HALL = 1,
    UnlockCountry = 2,
    CountryEntrance = 3,
    Country = 4,
    Stage = 5,
    Battle = 6,
    Settle = 7,
    Loading = 8,
    /// <summary>The pause panel over a stage.</summary>
    Pause = 20,
    /// <summary>The player's settings.</summary>
    Settings = 21,
    /// <summary>The finale after the last stage of the last country.</summary>
    Finale = 22,
    /// <summary>Asks whether to quit the game.</summary>
    Quit = 23,
}
