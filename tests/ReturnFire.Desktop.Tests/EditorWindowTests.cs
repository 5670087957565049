/*
 * Drives the level editor in a real window and checks what reaches the screen, the document and
 * the disk. Each test hands EditCommand.Run a callback that counts its calls as frames, acts on
 * chosen ones and returns true to end the run; results leave it through captured variables and are
 * mostly asserted afterwards. Input goes through a separate X connection, so it arrives as a
 * user's would, and the gaps between frame numbers give the editor time to take it in. Edits are
 * made on a temporary copy of the content.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Raylib_cs;
using Color = ReturnFire.Engine.Color;
using ReturnFire.Content.Levels;
using ReturnFire.Editor;
using ReturnFire.Engine;
using ReturnFire.Engine.Rendering;

using static ReturnFire.Desktop.Tests.XTest;

namespace ReturnFire.Desktop.Tests;

/// <summary>The level editor in a real window, worked through the X server's pointer and keyboard as a designer would.</summary>
[Collection(WindowCollection.Name)]
public sealed class EditorWindowTests
{
    private const string Level = "levels/level01.json";
    /// <summary>
    /// The first enemy of the first group. One assertion below reads Groups[0].Enemies[0] directly,
    /// so it has to change together with this.
    /// </summary>
    private static readonly EditorSelection Dragged = EditorSelection.Enemy(0, 0);

    /// <summary>How far the enemy is carried across the ground, metres along and across its module.</summary>
    private const float Along = 2.5f, Across = 0.6f;

    [WindowFact(SendsClicks = true)]
    public void An_enemy_dragged_and_saved_in_the_window_passes_the_check_shows_on_the_map_where_dropped_and_the_bot_still_wins()
    {
        using var content = TempFolder.CopyOfContent();
        string file = Path.Combine(content.Path, Level);
        var original = LevelFileReader.Read(file, Level);
        var document = LevelDocument.Open(file, content.Path);
        using var data = new TempFolder();
        var options = new RunOptions { Content = content.Path, DataDir = data.Path };

        // A null name makes Xlib use the DISPLAY variable, the usual way to reach the same server
        // as the window.
        IntPtr display = XOpenDisplay(null);
        Assert.NotEqual(IntPtr.Zero, display);
        Vector3 dropWorld = default;
        string? failure = null;
        string status = "";
        int frame = 0;
        Vector2 from = default, to = default;
        int exit;
        try
        {
            exit = EditCommand.Run(document, options, (editor, host) =>
            {
                frame++;
                var screen = host.Screen;
                var corner = Raylib.GetWindowPosition();
                // Turns a point in the game view into a desktop point, which is what XTest
                // expects. With the window at (100, 50) and the view 10 pixels in from its left
                // edge, (200, 300) becomes (310, 350).
                Vector2 Desktop(Vector2 view) => view + new Vector2(corner.X + screen.ViewX, corner.Y + screen.ViewY);
                void MoveTo(Vector2 view)
                {
                    var at = Desktop(view);
                    XTestFakeMotionEvent(display, -1, (int)MathF.Round(at.X), (int)MathF.Round(at.Y), 0);
                    // Sends the buffered request and waits until the server has handled it;
                    // otherwise the motion could sit in the client's buffer past the frame it
                    // belongs to.
                    XSync(display, false);
                }
                switch (frame)
                {
                    case 10:
                        Raylib.SetWindowFocused();
                        var enemy = editor.Scene.ObjectOf(Dragged)!.Transform;
                        var module = editor.Scene.ModuleSpaceOf(Dragged)!;
                        // The shift is measured along the module's own axes, so it means the same
                        // whichever way the module is turned.
                        dropWorld = enemy.Position + module.Forward * Along + module.Right * Across;
                        // Both ends are taken one unit above the enemy's position, so the
                        // pointer's path stands for the same shift in the world as the enemy's.
                        from = ScreenOf(enemy.Position + Vector3.UnitY);
                        to = ScreenOf(dropWorld + Vector3.UnitY);
                        MoveTo(from);
                        break;
                    case 14:
                        XTestFakeButtonEvent(display, 1, true, 0);
                        XSync(display, false);
                        break;
                    // Twenty small steps instead of one jump, so the editor sees a drag: frame 26
                    // is halfway and frame 36 exactly on the target, four frames before the button
                    // is released.
                    case > 16 and <= 36:
                        MoveTo(Vector2.Lerp(from, to, (frame - 16) / 20f));
                        break;
                    case 40:
                        XTestFakeButtonEvent(display, 1, false, 0);
                        XSync(display, false);
                        break;
                    // Looked at before saving, since a successful save clears HasUnsavedEdits and
                    // would hide whether the drop was ever taken.
                    case 46:
                        if (editor.Dragging is not null || !document.HasUnsavedEdits)
                            failure = $"the drop did not reach the document (status: {editor.Status})";
                        // Control goes down first and comes up last, so that the s arrives as
                        // Ctrl+S.
                        Keys(display, ControlL, true, 's', true, 's', false, ControlL, false);
                        break;
                    case 60:
                        status = editor.Status;
                        return true;
                }
                return false;
            });
        }
        finally
        {
            XCloseDisplay(display);
        }

        Assert.Equal(0, exit);
        Assert.Null(failure);
        Assert.False(document.HasUnsavedEdits, $"not saved; the editor says: {status}");
        var saved = LevelFileReader.Read(file, Level);
        var group = saved.Groups[Dragged.Index];
        var offset = group.Enemies[Dragged.Member].Offset;
        Assert.NotEqual(original.Groups[0].Enemies[0].Offset, offset);

        // Dropped where the pointer let go: the offset carries the enemy to the drop point, give or take a pixel of the plan.
        using (var built = new HeadlessLevel(saved))
        {
            // The group's position and the enemy's offset add up in the module's space, and
            // TransformPoint takes the sum into the world. Indexing by group.Module relies on the
            // built modules being listed in the order of the file.
            var module = built.Level.GetComponentsInChildren<Game.Levels.Kob_LevelModule>()[group.Module].Transform;
            var standsAt = module.TransformPoint(group.Position + offset);
            Assert.True(Flat(standsAt - dropWorld) < 0.15f, $"dropped at {dropWorld}, saved at {standsAt}");
        }

        // `levels check` passes the content folder with the saved file.
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.True(LevelTools.Check(content.Path, output, errors) == 0, errors.ToString());

        // The map draws the enemy's disc moved by the drag: metres times the map's pixels a metre, north up.
        var (gone, came) = MovedDisc(LevelMap.Draw(original), LevelMap.Draw(saved));
        var (forward, right) = ModuleAxes(original);
        var moved = Along * forward + Across * right;
        // Image rows grow downwards, so world Z changes sign. With forward along +Z and right
        // along +X, the drag of 2.5 and 0.6 becomes (0.6, -2.5) times the scale.
        var expected = new Vector2(moved.X, -moved.Z) * LevelMap.Scale;
        Assert.True(Vector2.Distance(came - gone, expected) < 2f, $"the disc moved {came - gone} px, the drop {expected} px");

        // The bot wins the level as saved, headless.
        string report = data.File("report.json");
        // The bot gets a data folder of its own, apart from the one the editor used.
        var (code, log) = ProgramRun.Start("--content", content.Path, "--headless", "--autoplay", "--level", "1", "--levels", "1",
            "--seconds", "600", "--data-dir", data.File("run"), "--report", report);
        Assert.True(code == 0, log);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(1, doc.RootElement.GetProperty("levelsWon").GetInt32());
    }

    [WindowFact(SendsClicks = true)]
    public void P_plays_the_level_from_its_start_in_the_same_window_and_Escape_comes_back_to_the_editor_at_the_same_view()
    {
        using var content = TempFolder.CopyOfContent();
        var document = LevelDocument.Open(Path.Combine(content.Path, Level), content.Path);
        using var data = new TempFolder();
        var sink = new StringWriter();
        var said = TextWriter.Synchronized(sink);
        // The synchronised writer locks itself for each write: reading under the same lock sees whole lines.
        string Said()
        {
            lock (said)
                return sink.ToString();
        }
        // Console.Error belongs to the whole process, so it is kept here and put back in the
        // finally block even when the run throws.
        var error = Console.Error;
        Console.SetError(said);
        IntPtr display = XOpenDisplay(null);
        Assert.NotEqual(IntPtr.Zero, display);
        Editor.Window.EditorView? before = null, after = null;
        string status = "";
        bool quit = false;
        int frame = 0, back = -1;
        // A second thread sends Escape, so the key does not depend on the editor's callback being
        // called during play. It looks for the message every 50 ms for up to about 30 seconds,
        // then waits three more so that the walker can make some way.
        var escape = new Thread(() =>
        {
            // Escape once the game has taken the window over, and not before: in the editor it would quit.
            for (int i = 0; i < 600 && !Said().Contains("playing levels/level01.json"); i++)
                Thread.Sleep(50);
            Thread.Sleep(3000);
            Keys(display, Escape, true, Escape, false);
        });
        try
        {
            int exit = EditCommand.Run(document, new RunOptions { Content = content.Path, DataDir = data.Path }, (editor, host) =>
            {
                frame++;
                // Replaces the editor's quit action, so an Escape that reaches the editor is
                // recorded instead of ending the run.
                editor.quit = () => quit = true;
                if (frame == 10)
                {
                    Raylib.SetWindowFocused();
                    // Moves the view away from where it started, so that an equal view afterwards
                    // means it was restored and not merely reset.
                    editor.Zoom(2f);
                }
                else if (frame == 12)
                {
                    before = editor.View;
                    escape.Start();
                    Keys(display, 'p', true, 'p', false);
                }
                else if (back < 0 && editor.Status.StartsWith("back from playing", StringComparison.Ordinal))
                    back = frame;
                else if (back > 0 && frame == back + 20)
                {
                    // Read twenty frames after the return, so an Escape that leaks into the editor
                    // late still has time to set quit.
                    after = editor.View;
                    status = editor.Status;
                    return true;
                }
                // An upper limit on frames, so that a play which never returns to the expected
                // status ends in a failed assertion and not in an endless run.
                return frame > 3000;
            });
            Assert.Equal(0, exit);
        }
        finally
        {
            Console.SetError(error);
            // The thread sends its key over this connection, so it must finish before the display
            // is closed.
            escape.Join();
            XCloseDisplay(display);
        }

        Assert.Contains("playing levels/level01.json as the game plays it", Said());
        // Straight into play, no tap on the menu: three seconds in, the walker is on its way.
        var came = System.Text.RegularExpressions.Regex.Match(Said(), @"the walker had come ([0-9.]+)% of the way");
        Assert.True(came.Success, Said());
        Assert.True(double.Parse(came.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) > 0.0, came.Value);
        Assert.True(back > 0, $"the editor never came back from the play; it said: {Said()}");
        Assert.False(quit, "the Escape that ended the play quit the editor");
        Assert.Equal(before, after);
        Assert.StartsWith("back from playing", status);
        Assert.False(document.HasUnsavedEdits);
    }

    [WindowFact]
    public void Closing_the_window_with_unsaved_edits_asks_first_and_the_second_close_quits_without_them()
    {
        using var content = TempFolder.CopyOfContent();
        string file = Path.Combine(content.Path, Level);
        string before = File.ReadAllText(file);
        var document = LevelDocument.Open(file, content.Path);
        using var data = new TempFolder();
        int frame = 0, asked = -1, lastFrame = 0;
        string status = "";

        int exit = EditCommand.Run(document, new RunOptions { Content = content.Path, DataDir = data.Path }, (editor, host) =>
        {
            lastFrame = ++frame;
            // Any edit would do: it only has to leave the document unsaved before the first close
            // request at frame 10.
            if (frame == 5)
                editor.AddBarrel();
            if (frame == 10 || frame == 20)
                Assert.True(Rendering.WindowCloseVeto.Set(close: true), "the window's close request cannot be reached here");
            if (frame == 15)
            {
                asked = frame;
                status = editor.Status;
            }
            return frame > 200;
        });

        Assert.Equal(0, exit);
        // Reaching frame 15 at all shows that the close request at frame 10 did not end the run.
        Assert.Equal(15, asked);
        Assert.Contains("unsaved edits", status);
        // The second close ended the run at once, long before the frames ran out.
        Assert.InRange(lastFrame, 20, 22);
        Assert.Equal(before, File.ReadAllText(file));
    }

    /// <summary>
    /// Works only while the editor's scene is live, as it needs the main camera, so it is called
    /// from inside the callback. The depth is dropped.
    /// </summary>
    private static Vector2 ScreenOf(Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Distance over the ground, leaving height out: (3, 7, 4) gives 5.
    /// </summary>
    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    /// <summary>The dragged enemy's module's forward and right, in the world, as the level stands built.</summary>
    private static (Vector3 Forward, Vector3 Right) ModuleAxes(LevelFile level)
    {
        using var built = new HeadlessLevel(level);
        var module = built.Level.GetComponentsInChildren<Game.Levels.Kob_LevelModule>()[level.Groups[Dragged.Index].Module].Transform;
        return (module.Forward, module.Right);
    }

    /// <summary>The centres of the enemy disc pixels that went from the first map and came into the second.</summary>
    private static (Vector2 Gone, Vector2 Came) MovedDisc(MapImage before, MapImage after)
    {
        Assert.Equal((before.Width, before.Height), (after.Width, after.Height));
        // Must match the colour in which the map draws this enemy. If the two drift apart no
        // pixels are found, and the count check below fails.
        var pistol = new Color(0.2f, 0.45f, 0.95f);
        Vector2 gone = default, came = default;
        int goneCount = 0, cameCount = 0;
        for (int y = 0; y < before.Height; y++)
        {
            for (int x = 0; x < before.Width; x++)
            {
                // Pixels that have the colour in both maps cancel out, so enemies that stayed put
                // do not pull on the averages.
                bool was = Near(before[x, y], pistol), now = Near(after[x, y], pistol);
                if (was && !now)
                {
                    gone += new Vector2(x, y);
                    goneCount++;
                }
                else if (now && !was)
                {
                    came += new Vector2(x, y);
                    cameCount++;
                }
            }
        }
        // Guards the divisions that follow against a zero count, and rejects a change of only a
        // few stray pixels.
        Assert.True(goneCount > 10 && cameCount > 10, $"the map changed by {goneCount} and {cameCount} enemy pixels");
        return (gone / goneCount, came / cameCount);
    }

    /// <summary>
    /// The differences of the three channels are added up and alpha is ignored. The limit of 0.02
    /// is about 5 steps of 255 over all three together, which leaves room for rounding to bytes.
    /// </summary>
    private static bool Near(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) < 0.02f;

    /// <summary>
    /// X keysyms for keys that have no character. Plain letters need no constant, since their
    /// keysym equals the character code.
    /// </summary>
    private const ulong ControlL = 0xFFE3, Escape = 0xFF1B;

    /// <summary>Key presses and releases in order: a keysym (or a character) and whether it goes down.</summary>
    private static void Keys(IntPtr display, params object[] steps)
    {
        // Steps come in pairs, so the list must have an even length. A keysym has to be passed as
        // a ulong, because unboxing an int as ulong throws.
        for (int i = 0; i < steps.Length; i += 2)
        {
            ulong sym = steps[i] is char c ? c : (ulong)steps[i];
            XTestFakeKeyEvent(display, XKeysymToKeycode(display, sym), (bool)steps[i + 1], 0);
        }
        XSync(display, false);
    }
}
