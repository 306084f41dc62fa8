/*
 * Counts render frames and lockstep frames over windows of about one second and draws both counts
 * as one line through an overlay pass. Update does the counting and leaves the results in fps and
 * lFps; the nested OverlayPass only reads them when the host renders, so the counting goes on
 * without a font. OnEnable and OnDisable put the pass into the host's list and take it out again.
 */
using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Loop;
using Engine.Rendering;
using yvLockstep;
using EngineScreen = Engine.Platform.ScreenInfo;

namespace Client.Shell.Boot;

/// <summary>A debug line at the top of the screen: render frames and lockstep frames in the last recorded second.</summary>
public sealed class FPSChecker : Behaviour
{
    private const float FontSize = 20f;
    private static readonly Color _textColor = new(0, 204, 0);

    private OverlayPass? _pass;

    public int FrameUpdate { get; private set; }

    public int fps { get; private set; }

    public int lFps { get; private set; }

    public double lastRecord { get; private set; }

    public int lastLFrame { get; private set; }

    /// <summary>The font of the line; without one nothing is drawn.</summary>
    public FontAsset? Font { get; set; }

    protected override void OnEnable()
    {
        if (Host.Current is { } host)
        {
            // Made once and kept while disabled, so OnDisable removes the same instance that was
            // added here.
            _pass ??= new OverlayPass(this);
            host.OverlayPasses.Add(_pass);
        }
    }

    protected override void OnDisable()
    {
        if (_pass is not null)
        {
            Host.Current?.OverlayPasses.Remove(_pass);
        }
    }

    protected override void Start()
    {
        if (Font is null)
        {
            Log.Warning("FPSChecker has no font; the frame rates are counted but not drawn");
        }
    }

    protected override void Update()
    {
        FrameUpdate++;
        var now = Time.UnscaledElapsed;
        // The window closes on the first frame at or past one second, and the count is not divided
        // by the window's real length: 61 frames in 1.01 s show as 61.
        if (now - lastRecord >= 1.0)
        {
            fps = FrameUpdate;
            FrameUpdate = 0;
            lastRecord = now;
            // The frame index only needs to be compared with its value at the last record: 1500 -
            // 1470 shows 30.
            lFps = LTime.frameIndex - lastLFrame;
            lastLFrame = LTime.frameIndex;
        }
    }

    private sealed class OverlayPass(FPSChecker checker) : IRenderPass
    {
        public void Render(IRenderer renderer, EngineScreen screen)
        {
            if (checker.Font is not { } font)
            {
                return;
            }

            // The origin is the bottom left corner and y grows upwards, so y = screen.Height is
            // the top edge.
            var projection = Matrix4x4.CreateOrthographicOffCenter(0, screen.Width, 0, screen.Height, -1, 1);
            renderer.BeginView(new RenderView(Matrix4x4.Identity, projection, new Rect(0, 0, screen.Width, screen.Height),
                ClearMode.DepthOnly, Color.Clear, null));
            var x = 200f;
            float top = screen.Height;
            foreach (var (text, gapAfter) in (ReadOnlySpan<(string, float)>)[("FPS:", 0f), (checker.fps.ToString(), 10f), ("LogicFPS:", 0f), (checker.lFps.ToString(), 0f)])
            {
                renderer.DrawText(font, text, Matrix4x4.CreateTranslation(x, top, 0), FontSize, _textColor, new Vector2(0, 1));
                x += renderer.MeasureText(font, text, FontSize).X + gapAfter;
            }

            renderer.EndView();
        }
    }
}
