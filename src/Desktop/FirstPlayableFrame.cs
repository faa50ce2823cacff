using System.Diagnostics;
using System.Globalization;
using Engine;
using QelFrame;

namespace Desktop;

/// <summary>
/// Logs once how long after the process started the first playable frame was drawn: the first
/// frame of the globe or a stage with the loading screen gone. Start-up is measured by this line.
/// </summary>
internal sealed class FirstPlayableFrame
{
    private bool _logged;

    /// <summary>
    /// Called before each frame, once <paramref name="framesDrawn"/> frames were drawn. A frame
    /// changes the procedure and closes screens in its update, before it draws, so the state seen
    /// here is the one the last frame showed.
    /// </summary>
    public void BeforeFrame(long framesDrawn)
    {
        if (_logged || framesDrawn == 0) return;
        var state = GameEntry.Procedure?.CurrProcedureState;
        if (state is not (ProcedureState.Main or ProcedureState.Battle) || TrainRun.LoadingForm.IsShowing) return;
        _logged = true;
        var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"First playable frame drawn {since.TotalSeconds:0.000} s after the process started."));
    }
}
