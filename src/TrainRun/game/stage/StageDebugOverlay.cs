using System.Globalization;
using System.Numerics;
using Engine;

namespace TrainRun;

/// <summary>
/// A minimal screen-space readout of the stage clock for runs without the stage screen: whole
/// seconds left and the stars on offer, read from the clock every frame. The texts are made
/// once, so the readout allocates nothing while it runs.
/// </summary>
public sealed class StageDebugOverlay : Behaviour
{
    private static readonly string[,] s_Texts = MakeTexts();

    private Text m_text = null!;

    /// <summary>The overlay as a new scene object: a canvas over everything with one text in its top-left corner.</summary>
    public static StageDebugOverlay Create(World world)
    {
        var root = world.CreateObject("StageDebugOverlay");
        root.AddComponent<Canvas>().SortOrder = 1000;
        var label = world.CreateObject("Text", root.Transform);
        var rect = label.AddComponent<UIRect>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0f, 1f);
        rect.AnchoredPosition = new Vector2(16f, -16f);
        rect.SizeDelta = new Vector2(360f, 40f);
        var text = label.AddComponent<Text>();
        text.FontSize = 24;
        text.Alignment = TextAnchor.UpperLeft;
        text.Wrap = false;
        var overlay = root.AddComponent<StageDebugOverlay>();
        overlay.m_text = text;
        return overlay;
    }

    /// <summary>What the readout shows now.</summary>
    public string Content => m_text.Content;

    protected override void Update()
    {
        var marking = TrainRunGame.Instance?.MarkingSystem;
        if (marking is null) return;
        int seconds = Math.Clamp((int)MathF.Ceiling(marking.TimeLeft), 0, (int)MarkingSystem.totalTime);
        m_text.Content = s_Texts[seconds, Math.Clamp(marking.Star, 0, MarkingSystem.maxStar)];
    }

    private static string[,] MakeTexts()
    {
        int seconds = (int)MarkingSystem.totalTime;
        var texts = new string[seconds + 1, MarkingSystem.maxStar + 1];
        for (int s = 0; s <= seconds; s++)
            for (int k = 0; k <= MarkingSystem.maxStar; k++)
                texts[s, k] = string.Create(CultureInfo.InvariantCulture, $"time left {s} s   stars {k}");
        return texts;
    }
}
