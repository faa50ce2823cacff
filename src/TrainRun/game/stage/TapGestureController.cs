using Engine;

namespace TrainRun;

/// <summary>Calls back when a tap is completed on one scene object (the world map's countries and cities).</summary>
public sealed class TapGestureController
{
    public readonly TapGestureRecognizer tapGestureRecognizer = new();

    private Action? m_tapCallBack;
    private GestureManager? m_gestures;

    /// <summary>Only touches that start on <paramref name="nodeObj"/> count; each completed tap calls <paramref name="tapCallBack"/>.</summary>
    public void AddGestureListen(GameObject nodeObj, Action tapCallBack)
    {
        ArgumentNullException.ThrowIfNull(nodeObj);
        var world = nodeObj.World ?? throw new ArgumentException("A tap listens on a live object, not a template.", nameof(nodeObj));
        RemoveGestureListen();
        tapGestureRecognizer.View = nodeObj;
        m_tapCallBack = tapCallBack;
        tapGestureRecognizer.StateUpdated += TapGestureUpdated;
        m_gestures = world.Gestures;
        m_gestures.AddGesture(tapGestureRecognizer);
    }

    public void RemoveGestureListen()
    {
        tapGestureRecognizer.StateUpdated -= TapGestureUpdated;
        m_gestures?.RemoveGesture(tapGestureRecognizer);
        m_gestures = null;
    }

    public void TapGestureUpdated(GestureRecognizer recognizer)
    {
        if (recognizer.State == GestureState.Ended) m_tapCallBack?.Invoke();
    }
}
