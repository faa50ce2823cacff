using Engine;

namespace Desktop;

/// <summary>What the command line adds to a run once it is up: a form to show, a sound to check.</summary>
internal sealed class RunExtras(DesktopOptions options)
{
    private bool _formShown;
    private bool _soundStarted;
    private SoundCheck? _sound;

    /// <summary>Runs before each frame; false when an asked-for extra cannot be had, and the run should end with an error.</summary>
    public bool BeforeFrame(Host host)
    {
        var world = host.World;
        // Over the hall's own screens, once the game has reached its globe (or soon, in a world without the game).
        bool ready = QelFrame.GameEntry.Procedure?.CurrProcedureState == QelFrame.ProcedureState.Main || host.FramesRun >= 60;
        if (options.ShowForm is { } form && !_formShown && host.FramesRun >= 1 && ready)
        {
            _formShown = true;
            if (!FormViewer.Open(world, form)) return false;
        }
        if (options.PlaySound is { } clip && !_soundStarted)
        {
            _soundStarted = true;
            _sound = SoundCheck.Start(world, clip);
            if (_sound is null) return false;
        }
        _sound?.Tick(world);
        return true;
    }
}
