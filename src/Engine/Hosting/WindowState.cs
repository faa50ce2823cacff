namespace Engine;

/// <summary>
/// The window as the game sees it: whether it fills the screen. The game sets the wish; a window
/// host applies it before the next frame and reports changes the player made (F11) the same way.
/// A host without a window just keeps the value.
/// </summary>
public sealed class WindowState
{
    private bool _fullscreen;

    public bool Fullscreen
    {
        get => _fullscreen;
        set
        {
            if (_fullscreen == value) return;
            _fullscreen = value;
            FullscreenChanged?.Invoke(value);
        }
    }

    /// <summary>Raised when <see cref="Fullscreen"/> changes, whoever changed it.</summary>
    public event Action<bool>? FullscreenChanged;
}
