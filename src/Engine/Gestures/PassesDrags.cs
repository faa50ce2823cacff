namespace Engine;

/// <summary>
/// Marks a UI element that catches presses for its screen (a press beside a panel closes it) but
/// lets a drag that starts under it reach the recognizers that ask for that
/// (<see cref="GestureRecognizer.StartsUnderCatchers"/>); taps and other recognizers stay caught.
/// </summary>
public sealed class PassesDrags : Behaviour
{
}
