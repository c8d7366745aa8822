using System.Globalization;
using Marlow.Engine;

namespace Marlow.Game.App;

/// <summary>Measures frames per second over a window of time; F3 shows or hides the read-out.</summary>
public sealed class FrameRate : Component
{
    public const Key ToggleKey = Key.F3;
    // The label sits in the bottom-left corner, clear of the field; sizes are given for a 1080 x 1920
    // screen and scaled to the game's screen.
    private const float ReferenceWidth = 1080f;
    private const float Margin = 18f;
    private const float LabelHeight = 44f;
    private const float LabelWidth = 300f;
    private const int FontSize = 34;
    private static readonly Color LabelColor = new(1f, 0.5f, 0f);

    public float fpsMeasuringDelta = 2f;
    public float timePassed;
    public int m_FrameCount;
    public float m_FPS;

    public bool Visible { get; set; }

    protected override void Start() => timePassed = 0f;

    protected override void Update()
    {
        if (Input.GetKeyDown(ToggleKey)) Visible = !Visible;
        m_FrameCount += 1;
        timePassed += Time.DeltaTime;
        if (timePassed > fpsMeasuringDelta)
        {
            m_FPS = m_FrameCount / timePassed;
            timePassed = 0f;
            m_FrameCount = 0;
        }
    }

    public string Label => "FPS: " + m_FPS.ToString("f2", CultureInfo.CurrentCulture);

    protected override void OnGUI(IGui gui)
    {
        if (!Visible) return;
        var k = Screen.Width / ReferenceWidth;
        // The painter's rectangles are measured from the top-left.
        gui.Label(new Rect(Margin * k, Screen.Height - (Margin + LabelHeight) * k, LabelWidth * k, LabelHeight * k), Label,
            Math.Max(8, (int)MathF.Round(FontSize * k)), LabelColor);
    }
}
