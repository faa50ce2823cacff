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
    private bool _playableDrawn;
    private bool _logged;

    /// <summary>Called before each frame: the frame before it was drawn by then.</summary>
    public void BeforeFrame()
    {
        if (_logged) return;
        if (_playableDrawn)
        {
            _logged = true;
            var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"First playable frame drawn {since.TotalSeconds:0.000} s after the process started."));
            return;
        }
        var state = GameEntry.Procedure?.CurrProcedureState;
        // This frame is about to be drawn in a playable state.
        _playableDrawn = state is ProcedureState.Main or ProcedureState.Battle && !TrainRun.LoadingForm.IsShowing;
    }
}
