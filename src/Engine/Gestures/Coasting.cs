namespace Engine;

/// <summary>
/// A speed left by a released drag, fading the same way at any frame rate. The authored share it
/// keeps is per frame of 1/60 s (what the factors were tuned on); a longer frame keeps that share
/// to the power of its length, and moves by the fading speed over the whole frame, so a fling
/// covers the same ground at 20 fps as at 60.
/// </summary>
public static class Coasting
{
    /// <summary>The frame rate the game's drag and coasting factors were tuned at.</summary>
    public const float TunedFrameRate = 60f;

    /// <summary>Seconds of one tuned frame: a drag turns or slides by its pixels times this, whatever the frame time.</summary>
    public const float TunedFrameTime = 1f / TunedFrameRate;

    /// <summary>
    /// One frame of <paramref name="dt"/> seconds: the share of the speed that is left after it
    /// (<paramref name="keep"/>), and the return value, the seconds at the frame's starting speed
    /// that the fading movement of the frame is worth.
    /// </summary>
    public static float Step(float keepPerTunedFrame, float dt, out float keep)
    {
        if (dt <= 0f)
        {
            keep = 1f;
            return 0f;
        }
        if (keepPerTunedFrame <= 0f || keepPerTunedFrame >= 1f)
        {
            keep = keepPerTunedFrame <= 0f ? 0f : 1f;
            return dt;
        }
        float fade = -MathF.Log(keepPerTunedFrame) * TunedFrameRate; // per second
        keep = MathF.Exp(-fade * dt);
        return (1f - keep) / fade;
    }
}
