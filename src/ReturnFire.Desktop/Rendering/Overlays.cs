using Raylib_cs;
using ReturnFire.Engine;

namespace ReturnFire.Desktop.Rendering;

/// <summary>What an overlay drawer gets: drawing happens in view pixels (origin at the view's top left), clipped to the view.</summary>
public readonly struct OverlayContext
{
    public OverlayContext(EngineHost host, FontLibrary fonts, RenderStats stats)
    {
        Host = host;
        Fonts = fonts;
        Stats = stats;
    }

    public EngineHost Host { get; }
    public ScreenInfo Screen => Host.Screen;
    public FontLibrary Fonts { get; }

    /// <summary>Counts of the 3D frame just drawn.</summary>
    public RenderStats Stats { get; }
}

/// <summary>Draws 2D over the finished 3D view each frame (the UI, debug read-outs). Drawing only: no updates here.</summary>
public interface IOverlayDrawer
{
    void DrawOverlay(in OverlayContext context);
}

/// <summary>Frame rate, frame time and draw counts in the top-left corner (the window switches it with F1).</summary>
public sealed class DebugOverlay : IOverlayDrawer
{
    private readonly char[] line = new char[96];
    private double smoothedMs = 16.7;

    public bool Visible { get; set; }

    /// <summary>Work time of the last frame in milliseconds (the window reports it after each frame).</summary>
    public void ReportFrameTime(double ms) => smoothedMs += (ms - smoothedMs) * 0.1;

    public void DrawOverlay(in OverlayContext context)
    {
        if (!Visible)
            return;
        var s = context.Stats;
        int n = 0;
        n += Append(line.AsSpan(n), "fps ");
        n += Number(line.AsSpan(n), Raylib.GetFPS());
        n += Append(line.AsSpan(n), "   ms ");
        n += smoothedMs.TryFormat(line.AsSpan(n), out int written, "0.0", System.Globalization.CultureInfo.InvariantCulture) ? written : 0;
        n += Append(line.AsSpan(n), "   draws ");
        n += Number(line.AsSpan(n), s.DrawCalls);
        n += Append(line.AsSpan(n), "   tris ");
        n += Number(line.AsSpan(n), s.Triangles);
        Raylib.DrawRectangle(8, 8, 420, 34, new Raylib_cs.Color(0, 0, 0, 140));
        context.Fonts.Draw(line.AsSpan(0, n), new Vec2(16, 12), 24, Raylib_cs.Color.RayWhite, isBold: false);
    }

    private static int Append(Span<char> into, string text)
    {
        text.AsSpan().CopyTo(into);
        return text.Length;
    }

    private static int Number(Span<char> into, int value) => value.TryFormat(into, out int written) ? written : 0;
}
