/*
 * Forwards pinch gestures to the event bus while the behaviour lives. Start sets up the recognizer
 * and hands it to the world's gestures, the handler dispatches the scale multiplier only in the
 * executing state, and OnDestroy takes the recognizer out again.
 */
using Engine;
using QelFrame;

namespace TrainRun;

/// <summary>Owns the pinch recognizer of the national map and passes its scale factor on the bus as <see cref="CommonEventId.PINCH_SCALE"/>.</summary>
public sealed class ScaleGestureCalss : Behaviour
{
    [NotAuthored] public ScaleGestureRecognizer? CameraScaleGesture;

    private Action<GestureRecognizer>? m_onScale;

    protected override void Start() => RegisteredScaleGesture();

    public void RegisteredScaleGesture()
    {
        CameraScaleGesture ??= new ScaleGestureRecognizer();
        // Unhooking first keeps a repeated call from subscribing the handler twice; on the first
        // call the field is still null and nothing is removed.
        CameraScaleGesture.StateUpdated -= m_onScale;
        CameraScaleGesture.StateUpdated += m_onScale ??= ScaleGesture_Updated;
        CameraScaleGesture.ThresholdUnits = 0.15f;
        LiveWorld.Gestures.AddGesture(CameraScaleGesture);
    }

    public void RemoveScaleGesture()
    {
        if (CameraScaleGesture is not null) World?.Gestures.RemoveGesture(CameraScaleGesture);
    }

    public void ScaleGesture_Updated(GestureRecognizer gesture)
    {
        if (gesture.State == GestureState.Executing && gesture is ScaleGestureRecognizer scale)
            GameEntry.Event.Dispatch(CommonEventId.PINCH_SCALE, scale.ScaleMultiplier);
    }

    protected override void OnDestroy() => RemoveScaleGesture();
}
