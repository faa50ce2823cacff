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
}
