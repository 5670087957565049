/*
 * Draws two lines of live game state over a translucent box, then a translucent disc around the
 * UI-to-world marker when one is in view. Each call asks the visibility callback first and returns
 * at once if it says no. All values are read fresh from the scene, and a missing player or module
 * shows as zero or a dash. Both lines are formatted in one reused buffer, so the first must be
 * drawn before the second is written.
 */
using System.Globalization;
using Raylib_cs;
using ReturnFire.Content.Scene;
using ReturnFire.Engine;
using ReturnFire.Engine.Rendering;
using ReturnFire.Game.Feedback;
using ReturnFire.Game.Levels;

namespace ReturnFire.Desktop.Rendering;

/// <summary>The game's debug read-out under the frame line (F1): time scale, level, path percent, module, held bullets.</summary>
public sealed class GameDebugOverlay : IOverlayDrawer
{
    private readonly GameScene scene;
    private readonly Func<bool> visible;
    private readonly char[] line = new char[160];

    public GameDebugOverlay(GameScene scene, Func<bool> visible)
    {
        this.scene = scene;
        this.visible = visible;
    }

    public void DrawOverlay(in OverlayContext context)
    {
        if (!visible())
            return;
        var player = scene.Player;
        var bank = scene.Assets.LevelsBank;
        var level = scene.Loader?.CurrentLevel;
        var inv = CultureInfo.InvariantCulture;
        int n = 0;
        var span = line.AsSpan();
        n += Put(span[n..], "scale ");
        // TryFormat fails when the rest of the buffer is too short; adding 0 then leaves that
        // value out instead of moving past the end.
        n += context.Host.Time.TimeScale.TryFormat(span[n..], out int w1, "0.00", inv) ? w1 : 0;
        n += Put(span[n..], "  level ");
        // The level ID counts from zero and the display from one: ID 0 reads "level 1".
        n += (bank.currentLevelID + 1).TryFormat(span[n..], out int w2, default, inv) ? w2 : 0;
        n += Put(span[n..], "  path ");
        // SplinePercent is scaled by 100 here, so 0.256 reads "25.6".
        n += ((player?.SplinePercent ?? 0.0) * 100.0).TryFormat(span[n..], out int w3, "0.0", inv) ? w3 : 0;
        n += Put(span[n..], "%  bullets ");
        n += (player?.bullets.Count ?? 0).TryFormat(span[n..], out int w4, default, inv) ? w4 : 0;
        Raylib.DrawRectangle(8, 46, 520, 64, new Raylib_cs.Color(0, 0, 0, 140));
        context.Fonts.Draw(line.AsSpan(0, n), new Vec2(16, 50), 22, Raylib_cs.Color.RayWhite, isBold: false);
        var module = level?.currentModule?.Name ?? "-";
        n = Put(span, "module ");
        n += Put(span[n..], module);
        context.Fonts.Draw(line.AsSpan(0, n), new Vec2(16, 78), 22, Raylib_cs.Color.RayWhite, isBold: false);
        DrawUiToWorldMarker(context.Host);
    }

    /// <summary>The red ball of radius 0.3 m where the UI-to-world marker says its rectangle lies in the world.</summary>
    private static void DrawUiToWorldMarker(EngineHost host)
    {
        var marker = host.FindObjectOfType<UiToWorldTest>();
        var cam = Camera.Main;
        if (marker is null || cam is null)
            return;
        var centre = cam.WorldToScreenPoint(marker.worldPos);
        // A centre at or before the near plane has no usable projection, so nothing is drawn.
        if (centre.Z <= cam.Near)
            return;
        // Projecting a second point one marker radius along the camera's right gives the radius in
        // pixels at that depth; the floor of 2 keeps a distant marker visible.
        var edge = cam.WorldToScreenPoint(marker.worldPos + cam.Transform.Right * UiToWorldTest.MarkerRadius);
        float radius = MathF.Max(2f, Vec2.Distance(new Vec2(centre.X, centre.Y), new Vec2(edge.X, edge.Y)));
        Raylib.DrawCircleV(new System.Numerics.Vector2(centre.X, centre.Y), radius, new Raylib_cs.Color(230, 30, 30, 110));
        Raylib.DrawCircleLinesV(new System.Numerics.Vector2(centre.X, centre.Y), radius, new Raylib_cs.Color(255, 40, 40, 255));
    }

    private static int Put(Span<char> into, string text)
    {
        // Text longer than the space left is cut, and the returned count is what was really
        // copied.
        int k = Math.Min(text.Length, into.Length);
        text.AsSpan(0, k).CopyTo(into);
        return k;
    }
}
