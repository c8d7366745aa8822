using System.Globalization;
using Marlow.Engine;

namespace Marlow.Game.App;

/// <summary>Measures frames per second over a window of time; F3 shows or hides the read-out.</summary>
public sealed class FrameRate : Component
{
    public const Key ToggleKey = Key.F3;
    // The label's place and size are given for a 1080 x 1920 screen and scaled to the window.
    private const float ReferenceWidth = 1080f;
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
        gui.Label(new Rect(100 * k, 1200 * k, 200 * k, 200 * k), Label, Math.Max(8, (int)MathF.Round(40 * k)), LabelColor);
    }
}
