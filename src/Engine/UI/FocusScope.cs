namespace Engine;

/// <summary>
/// Marks one screen for keyboard and gamepad navigation: the top-most open scope owns the focus,
/// its buttons are the ones Tab and the d-pad move between, and Escape (B) asks it to go back.
/// </summary>
public sealed class FocusScope : Behaviour
{
    /// <summary>
    /// The scene below the screen listens to the arrows, the d-pad and Enter while none of the
    /// screen's buttons has the focus (a stage's HUD over its board); Tab still reaches the buttons.
    /// </summary>
    public bool SharesKeys { get; set; }

    /// <summary>The button focused first when a key player reaches the screen; null takes the first in reading order.</summary>
    public Button? FirstButton { get; set; }

    /// <summary>Pressed when the player goes back and nothing listens to <see cref="Back"/>.</summary>
    public Button? BackButton { get; set; }

    /// <summary>The player asked to go back (Escape, or B on a gamepad) while this screen was on top.</summary>
    public event Action? Back;

    /// <summary>Goes back as the screen says; false when it has no way back.</summary>
    public bool GoBack()
    {
        if (Back is { } back)
        {
            back();
            return true;
        }
        if (BackButton is { Interactable: true, IsActiveAndEnabled: true } button)
        {
            button.Click();
            return true;
        }
        return false;
    }
}
