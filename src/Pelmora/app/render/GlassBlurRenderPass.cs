// The glass's blur: on the frame after a switch-on (GlassCtrl.takeShot), copies the camera's picture,
// blurs it in three rounds of a horizontal and a vertical pass through the blur material, and leaves the
// result in the glass's render texture; then clears the request. Nothing happens on other frames.
//
// With the screen's width W and height H, a = H × 1024 / W and the rounds' divisors are (1024, a),
// (512, a / 2), (256, a / 4); the shader's "offsets" are (2 / dx, 0) across and (0, 2 / dy) down, so in
// pixels both directions step 2 W / 1024, 2 W / 512 and 2 W / 256. Each round logs its divisors.
using System.Globalization;
using System.Numerics;
using Platform.Assets;
using Platform.Diagnostics;
using Platform.Rendering.Passes;

public class GlassBlurRenderPass : RenderPass
{
    public const string OffsetsName = "offsets";

    private CommandList? cmd;
    private readonly string cmdName;
    private RenderTargetId dest;
    private readonly Material? m_blurMat;
    private readonly RenderTexture? m_blurRt;
    private readonly RenderTargetHandle m_temporaryColorTexture = new();
    private readonly RenderTargetHandle blurredID = new("blurredID");
    private readonly RenderTargetHandle blurredID2 = new("blurredID2");

    public GlassBlurRenderPass(RenderPassEvent renderEvent, Material? blurMat, RenderTexture? blurRt, string cmdName)
    {
        Event = renderEvent;
        m_blurMat = blurMat;
        m_blurRt = blurRt;
        this.cmdName = cmdName;
    }

    public RenderTargetId source { get; set; }

    public void Setup(RenderTargetId source, RenderTargetId dest)
    {
        this.source = source;
        this.dest = dest;
    }

    /// <summary>The three rounds' divisors for a screen of that size (the fourth pair of the series is unused).</summary>
    public static (float X, float Y)[] Divisors(int screenWidth, int screenHeight)
    {
        var a = screenHeight * 1024f / screenWidth;
        return [(1024f, a), (512f, a * 0.5f), (256f, a * 0.25f)];
    }

    public override void Execute(IRenderContext context, RenderFrame frame)
    {
        if (frame.IsSceneView || !GlassCtrl.takeShot) return;
        cmd = CommandListPool.Get(cmdName);
        var description = frame.CameraTargetDescription;
        cmd.GetTemporary(m_temporaryColorTexture.Id, description, TargetFilter.Bilinear);
        cmd.Blit(source, m_temporaryColorTexture.Id);
        foreach (var (dx, dy) in Divisors(frame.ScreenWidth, frame.ScreenHeight))
        {
            cmd.GetTemporary(blurredID.Id, description, TargetFilter.Bilinear);
            cmd.GetTemporary(blurredID2.Id, description, TargetFilter.Bilinear);
            Log.Info("blur offsets " + FormatPair(dx, dy));
            cmd.Blit(m_temporaryColorTexture.Id, blurredID.Id);
            cmd.SetGlobalVector(OffsetsName, new Vector4(2f / dx, 0, 0, 0));
            cmd.Blit(blurredID.Id, blurredID2.Id, m_blurMat);
            cmd.SetGlobalVector(OffsetsName, new Vector4(0, 2f / dy, 0, 0));
            cmd.Blit(blurredID2.Id, blurredID.Id, m_blurMat);
            cmd.Blit(blurredID.Id, m_temporaryColorTexture.Id);
        }
        if (AssetObject.Alive(m_blurRt)) cmd.Blit(blurredID.Id, m_blurRt);
        GlassCtrl.takeShot = false;
        context.ExecuteCommandList(cmd);
        CommandListPool.Release(cmd);
        cmd = null;
    }

    public override void FrameCleanup(CommandList commands)
    {
        if (!dest.IsCameraTarget) return;
        commands.ReleaseTemporary(m_temporaryColorTexture.Id);
        commands.ReleaseTemporary(blurredID.Id);
        commands.ReleaseTemporary(blurredID2.Id);
    }

    private static string FormatPair(float x, float y) =>
        "(" + x.ToString("0.##", CultureInfo.InvariantCulture) + ", " + y.ToString("0.##", CultureInfo.InvariantCulture) + ")";
}
