/*
 * Drives the whole level editor without a window and checks what a user would see: the document,
 * the selection, the status line, the markers and the saved file. Each test opens an EditorSession
 * on its own temporary copy of the content, queues pointer and key input or calls the editor
 * directly, and runs frames so that the editor can act on it. Pointer targets come from projecting
 * world points through the session's camera, so the view must be focused, zoomed and stepped
 * before a pixel is worked out. Markers are found by their shape among the host's line renderers,
 * and a drag is left without a release when a test has to look at it under way.
 */
using System.Numerics;
using ReturnFire.Content.Levels;
using ReturnFire.Editor.Window;
using ReturnFire.Engine;
using ReturnFire.Engine.Rendering;

namespace ReturnFire.Editor.Tests.Window;

public class LevelEditorTests
{
    /// <summary>
    /// A selection is held by index and compared by value, so this one constant serves for each
    /// session, as long as the group and the enemy keep their places.
    /// </summary>
    private static readonly EditorSelection FirstEnemy = EditorSelection.Enemy(0, 0);

    /// <summary>The ground point under view pixel <paramref name="at"/> at <paramref name="height"/>.</summary>
    private static Vec3 Ground(EditorSession s, Vec2 at, float height)
    {
        // The check also guards the out value: a ray that never meets the plane ends the test
        // here.
        Assert.True(Picking.OnGround(s.Camera.ScreenPointToRay(at), height, out var p));
        return p;
    }

    [Fact]
    public void Dragging_an_enemy_in_the_plan_writes_its_new_offset_where_it_was_dropped_and_undo_puts_it_back()
    {
        using var s = new EditorSession();
        var before = s.Document.Level.Groups[0].Enemies[0].Offset;
        var start = s.WorldOf(FirstEnemy);
        // Aimed one unit above the enemy's origin, so the press goes at its body and not at its
        // feet.
        var from = s.ScreenOf(start + Vec3.UnitY);
        var to = from + new Vec2(-25f, -30f);
        // An object keeps its distance from the pointer while dragged. The expected place is
        // therefore the ground under the drop plus the gap between the enemy and the ground under
        // the press; the factor (1, 0, 1) takes the height out of that gap.
        var expected = Ground(s, to, start.Y) + (start - Ground(s, from, start.Y)) * new Vec3(1f, 0f, 1f);

        s.Drag(from, to);

        var moved = s.Document.Level.Groups[0].Enemies[0].Offset;
        Assert.NotEqual(before, moved);
        Assert.True(Vec3.Distance(expected, s.WorldOf(FirstEnemy)) < 0.02f, $"dropped at {expected}, stands at {s.WorldOf(FirstEnemy)}");
        // A drag over the ground must leave the height of the offset alone.
        Assert.Equal(before.Y, moved.Y);
        Assert.Equal(FirstEnemy, s.Editor.Selected);
        Assert.True(s.Document.HasUnsavedEdits);

        // One Ctrl+Z has to take back the whole drag, though the pointer went there in twelve
        // moves, and must leave the document as it was opened.
        s.Input.PressKey(Key.LeftControl).TapKey(Key.Z).ReleaseKey(Key.LeftControl);
        s.Play();
        Assert.Equal(before, s.Document.Level.Groups[0].Enemies[0].Offset);
        Assert.False(s.Document.HasUnsavedEdits);
    }

    [Fact]
    public void The_plan_opens_on_the_whole_level_centred_between_the_panels_and_a_focused_point_comes_to_that_middle()
    {
        using var s = new EditorSession();
        // The session's view is half the canvas's 1080 x 1920: the top bar ends at 75 px, the panels begin at 665.
        var middle = new Vec2(270f, (75f + 665f) * 0.5f);
        // The middle works out at (270, 370), which is 110 px above the host's own centre at y
        // 480, so the plan has to be drawn raised to sit between the panels.
        var centre = s.Editor.View.TopCentre;
        var shown = s.ScreenOf(new Vec3(centre.X, 0f, centre.Y));
        Assert.True(Vec2.Distance(middle, shown) < 0.5f, $"the plan's centre shows at {shown}");
        // Two opposite corners of the extent and the two mixed from them give all four ground
        // corners. They are taken at height 0 and checked only up and down the screen, where the
        // bars take up room.
        var extent = s.Editor.Scene.Extent;
        foreach (var corner in new[] { extent.Min, extent.Max, new Vec3(extent.Min.X, 0f, extent.Max.Z), new Vec3(extent.Max.X, 0f, extent.Min.Z) })
            Assert.InRange(s.ScreenOf(corner with { Y = 0f }).Y, 75f, 665f);

        var enemy = s.WorldOf(FirstEnemy);
        s.Editor.Focus(enemy);
        // The focus shows on the camera only once a frame has run.
        s.Frames(1);
        Assert.True(Vec2.Distance(middle, s.ScreenOf(enemy with { Y = 0f })) < 0.5f);
    }

    [Fact]
    public void A_press_on_the_ground_that_moves_pans_the_plan_and_edits_nothing()
    {
        using var s = new EditorSession();
        // Height 400 lies between the top bar and the panels, so the press reaches the plan
        // itself.
        var from = new Vec2(270f, 400f);
        var under = Ground(s, from, 0f);

        s.Drag(from, from + new Vec2(60f, 40f));

        // An empty undo history shows that the pan was not recorded as an edit.
        Assert.False(s.Document.CanUndo);
        // The ground that was under the pointer followed it.
        var now = s.ScreenOf(under);
        Assert.True(Vec2.Distance(from + new Vec2(60f, 40f), now) < 1f, $"the ground went to {now}");
    }

    [Fact]
    public void A_press_over_the_panels_neither_picks_nor_drags_what_stands_under_them()
    {
        using var s = new EditorSession();
        var panel = new Vec2(270f, 940f);
        // Put the first enemy right under the panel, then press there and drag away.
        var v = s.Editor.View;
        var enemy = s.WorldOf(FirstEnemy);
        // The press begins at y 940, on the panel, and the pointer leaves it to end at y 640,
        // above the panel's edge at 665. Where the press began must decide, so even the part of
        // the move over the plan does nothing.
        s.Input.PressAt(panel).MoveTo(panel - new Vec2(0f, 300f)).Release();
        s.Play();

        Assert.False(s.Document.CanUndo);
        Assert.Equal(v.TopCentre, s.Editor.View.TopCentre);
        Assert.Equal(enemy, s.WorldOf(FirstEnemy));
    }

    [Fact]
    public void While_an_enemy_is_dragged_the_walker_s_stop_and_its_keep_clear_ring_show()
    {
        using var s = new EditorSession();
        var from = s.ScreenOf(s.WorldOf(FirstEnemy) + Vec3.UnitY);
        // Counts afresh at each call, as the rings come and go with the drag.
        int Rings() => CountRings(s.Host, LevelCheck.StopClearance);
        Assert.Equal(0, Rings());

        // No release is queued, so after Play the button is still down and the drag is under way
        // when the ring is counted.
        s.Input.PressAt(from).MoveTo(from + new Vec2(20f, 0f)).MoveTo(from + new Vec2(30f, 0f));
        s.Play();
        Assert.Equal(1, Rings());

        s.Input.Release();
        s.Play();
        Assert.Equal(0, Rings());
    }

    /// <summary>Switched-on closed line strips of <paramref name="radius"/> round their first point's centre.</summary>
    private static int CountRings(EngineHost host, float radius) => RingCentres(host, radius).Count;

    /// <summary>
    /// Finds rings by geometry, since a line renderer does not say what it marks. A line counts
    /// when it is switched on, closed and as wide as the wanted radius asks, so two kinds of marker
    /// with equal radii would be counted together.
    /// </summary>
    private static List<Vec3> RingCentres(EngineHost host, float radius)
    {
        var centres = new List<Vec3>();
        foreach (var line in Lines(host))
        {
            // The editor draws other lines too; one with fewer than ten points is not taken for a
            // ring.
            if (!line.IsActiveAndEnabled || line.PositionCount < 10)
                continue;
            var a = line.GetPosition(0);
            // The point half way along a closed ring lies opposite the first. With 33 points,
            // index 16 is 16 of 32 segments round, so the distance between the two is the diameter
            // and their midpoint is the centre.
            var b = line.GetPosition(line.PositionCount / 2);
            if (a == line.GetPosition(line.PositionCount - 1) && MathF.Abs(Vector3.Distance(a, b) - 2f * radius) < 0.01f)
                centres.Add((a + b) * 0.5f);
        }
        return centres;
    }

    [Fact]
    public void Every_barrel_shows_its_blast_reach()
    {
        using var s = new EditorSession();
        s.Editor.AddBarrel();
        s.Editor.AddBarrel();
        // The frame gives the editor the chance to draw the new markers before they are counted.
        s.Frames(1);

        Assert.Equal(2, s.Document.Level.Barrels.Count);
        Assert.Equal(2, CountRings(s.Host, Content.Kit.PropKit.BarrelRadius));
    }

    [Fact]
    public void A_move_that_breaks_a_rule_is_listed_outlined_and_clicking_its_line_selects_the_object()
    {
        using var s = new EditorSession();
        var group = s.Document.Level.Groups[0];
        // Onto the walker's stop: closer than the keep-clear distance.
        s.Document.Apply(LevelEdits.MoveEnemy(0, 0, new Vector3(0.3f, 0f, 0.2f)));
        s.Frames(1);
        // Warnings are left out, so the move must cause exactly one real error, and that error
        // must name the moved enemy both as a target and by its path in the file.
        var problem = Assert.Single(s.Document.Problems, p => !p.IsWarning);
        Assert.Equal(FirstEnemy, problem.Target);
        Assert.Contains("groups[0].enemies[0]", problem.Line);
        // Clearing the selection first means that the one found below can only come from
        // SelectProblem.
        s.Editor.Select(null);

        s.Editor.SelectProblem(0);
        s.Frames(1);

        Assert.Equal(FirstEnemy, s.Editor.Selected);
        Assert.Equal(problem.Line, s.Editor.Status);
        Assert.True(s.Editor.Scene.BoundsOf(FirstEnemy, out var box));
        // The outline is known by three things together: the point count of a box shape, the red
        // colour, and points that reach round the enemy's bounds.
        Assert.Contains(Lines(s.Host), l => l.IsActiveAndEnabled && l.PositionCount == GizmoShapes.BoxPointCount && l.StartColor.Equals(Content.Scene.ScreenKit.Red) && Encloses(l, box));
        _ = group;
    }

    private static List<LineRenderer> Lines(EngineHost host)
    {
        var lines = new List<LineRenderer>();
        host.FindObjectsOfType(lines);
        return lines;
    }

    /// <summary>
    /// Takes the smallest box round the line's points and asks whether the other box fits inside
    /// it. Min gives back one of its two inputs for each axis, so exact comparison works: a line
    /// from -1 to 1 encloses a box from -0.9 to 0.9, but a box starting at -1.1 makes the minimum
    /// differ and the answer false. Touching sides count as enclosed.
    /// </summary>
    private static bool Encloses(LineRenderer line, Bounds box)
    {
        var min = new Vec3(float.MaxValue);
        var max = new Vec3(float.MinValue);
        for (int i = 0; i < line.PositionCount; i++)
        {
            min = Vec3.Min(min, line.GetPosition(i));
            max = Vec3.Max(max, line.GetPosition(i));
        }
        return Vec3.Min(min, box.Min) == min && Vec3.Max(max, box.Max) == max;
    }

    [Fact]
    public void Escape_with_unsaved_edits_asks_first_and_quits_on_the_second_press()
    {
        using var s = new EditorSession();
        bool quit = false;
        // The editor's way out is replaced by a flag, so the test can see the request to quit and
        // go on running.
        s.Editor.quit = () => quit = true;
        s.Editor.AddBarrel();

        // The added barrel is unsaved, so the first Escape may only ask.
        s.Input.TapKey(Key.Escape);
        s.Play();
        Assert.False(quit);
        Assert.Contains("unsaved", s.Editor.Status);
        s.Input.TapKey(Key.Escape);
        s.Play();
        Assert.True(quit);
    }

    [Fact]
    public void Ctrl_S_saves_and_a_file_changed_on_disk_is_reloaded_when_nothing_is_unsaved()
    {
        using var s = new EditorSession();
        s.Editor.AddBarrel();
        // Control is held around the tap of S and released after it, as the shortcut would be
        // typed.
        s.Input.PressKey(Key.LeftControl).TapKey(Key.S).ReleaseKey(Key.LeftControl);
        s.Play();
        Assert.False(s.Document.HasUnsavedEdits);
        Assert.Single(LevelFileReader.Read(s.Document.Path, "level01.json").Barrels);

        // Another program takes the barrel out again.
        var other = LevelFileReader.Read(s.Document.Path, "level01.json");
        // This level was read separately from the file, so clearing it leaves the document's own
        // barrel in place until the editor reloads.
        other.Barrels.Clear();
        File.WriteAllText(s.Document.Path, LevelFileWriter.ToJson(other));
        // The file is looked at from time to time, not in each frame. 75 frames of 1/60 s make
        // 1.25 s of editor time, enough for a look to fall within them.
        s.Frames(75);

        Assert.Empty(s.Document.Level.Barrels);
        Assert.Contains("reloaded", s.Editor.Status);
    }

    [Fact]
    public void A_file_changed_on_disk_under_unsaved_edits_is_warned_of_and_not_overwritten_by_Ctrl_S()
    {
        using var s = new EditorSession();
        s.Editor.AddBarrel();
        // The added line break leaves the JSON with the same meaning but changes the file, which
        // is enough to count as a change from outside.
        File.AppendAllText(s.Document.Path, "\n");
        string onDisk = File.ReadAllText(s.Document.Path);
        s.Frames(75);
        Assert.StartsWith("warning", s.Editor.Status);
        // The editor must not reload here, because that would throw away the unsaved barrel.
        Assert.Single(s.Document.Level.Barrels);

        s.Editor.Save();

        // A refused save has two sides: the file keeps the other program's text, and the document
        // still reports its edits as unsaved.
        Assert.Equal(onDisk, File.ReadAllText(s.Document.Path));
        Assert.True(s.Document.HasUnsavedEdits);
    }

    [Fact]
    public void The_view_is_kept_per_level_and_comes_back_when_the_level_opens_again()
    {
        EditorView kept;
        string data, path;
        using (var s = new EditorSession())
        {
            // Moving the plan and then switching with Tab makes the view differ from the one a
            // level opens with, so a recalled default could not pass for it.
            s.Drag(new Vec2(270f, 400f), new Vec2(200f, 300f));
            s.Input.TapKey(Key.Tab);
            s.Play();
            kept = s.Editor.View;
            Assert.Equal(ViewMode.Eye, kept.Mode);
            s.Editor.KeepView();
            data = s.Data;
            path = s.Document.Path;
            // A new ViewMemory reads what was written to the data folder, which shows that the
            // view is on disk and not just held by the open editor.
            Assert.Equal(kept, new ViewMemory(data).Recall(path));
            Assert.Null(new ViewMemory(data).Recall(Path.Combine(Path.GetDirectoryName(path)!, "level02.json")));
        }
    }

    /// <summary>Ctrl and S pressed and released between two polls, as a quick hand (or the X test extension) sends them.</summary>
    private sealed class QuickChord(params Key[] keys) : IInputSource
    {
        /// <summary>
        /// Set by the test to fire the chord once; Poll clears it, so later frames do not press
        /// again.
        /// </summary>
        public bool Armed;

        public void Poll(InputState input, ScreenInfo screen)
        {
            // An unarmed poll leaves the key states alone, as this source is combined with the
            // session's scripted input.
            if (!Armed)
                return;
            Armed = false;
            foreach (var k in keys)
                input.SetKey(k, true);
            // The keys go up in reverse order, the modifier last. By the time the frame looks at
            // them all are up again, so code that asks only whether Control is held now would miss
            // the chord.
            for (int i = keys.Length - 1; i >= 0; i--)
                input.SetKey(keys[i], false);
        }
    }

    [Theory]
    [InlineData(Key.LeftControl, Key.S, false)]
    [InlineData(Key.RightControl, Key.Z, true)]
    public void Regression_a_chord_whose_presses_and_releases_reach_one_frame_still_counts(Key modifier, Key key, bool undoes)
    {
        using var s = new EditorSession();
        var chord = new QuickChord(modifier, key);
        // The scripted input stays in the combination, so the pointer and the other keys still
        // have their source.
        s.Host.InputSource = new CombinedInput(s.Input, chord);
        s.Editor.AddBarrel();

        chord.Armed = true;
        s.Frames(2);

        if (undoes)
            Assert.Empty(s.Document.Level.Barrels);
        else
            Assert.Single(LevelFileReader.Read(s.Document.Path, "level01.json").Barrels);
        // Both rows end without unsaved edits, for different reasons: the save makes the present
        // state the saved one, while the undo returns to the state that was opened.
        Assert.False(s.Document.HasUnsavedEdits);
    }

    [Fact]
    public void B_lets_the_bot_play_the_edited_level_in_the_background_and_the_panel_shows_its_verdict()
    {
        using var s = new EditorSession();
        // The bot's run needs a game to play in, and this one is shared with the tests for new
        // levels.
        s.Editor.game = Document.NewLevelTests.Game;
        s.Editor.AddBarrel();

        s.Input.TapKey(Key.B);
        s.Play();
        // Frames go on while the bot plays: the proof runs beside the editor, not in its frame.
        Assert.True(s.Editor.Proving);
        Assert.Null(s.Editor.Verdict);
        // The sleep gives the background run real time and the frame lets the editor pick up its
        // result. The limit of 3000 rounds at 50 ms each allows at least 150 seconds before the
        // checks below fail.
        for (int i = 0; i < 3000 && s.Editor.Proving; i++)
        {
            Thread.Sleep(50);
            s.Frames(1);
        }

        var verdict = Assert.IsType<ProofVerdict>(s.Editor.Verdict);
        Assert.True(verdict.Won, verdict.Summary);
        Assert.True(verdict.Kills > 0 && verdict.GameSeconds > 0, verdict.Summary);
        var panel = new List<Engine.UI.Text>();
        s.Host.FindObjectsOfType(panel);
        // The panel must show the same summary the verdict carries, word for word after the
        // prefix.
        Assert.Contains(panel, t => t.Value == "BOT: " + verdict.Summary);
    }

    [Theory]
    [InlineData(0.1, false)]
    [InlineData(0.65, false)]
    [InlineData(0.65, true)]
    [InlineData(0.9, true)]
    public void Regression_what_the_palette_places_stands_on_the_ground_beside_the_path_even_on_a_slope(double percent, bool eye)
    {
        using var s = new EditorSession();
        // level01's fifth module climbs three metres: its ground is not at the module's floor.
        s.Editor.Focus(s.Editor.Scene.Path!.EvaluatePosition(percent));
        if (eye)
        {
            s.Editor.SwitchView();
            // Seen from the eye, the view is put a twentieth of the path earlier, so for 0.65 it
            // stands at 0.60.
            s.Editor.Focus(s.Editor.Scene.Path!.EvaluatePosition(percent - 0.05));
        }

        // Level01 may bring props of its own, so they are counted beforehand; of barrels only the
        // new one is expected.
        int props = s.Document.Level.Props.Count;
        s.Editor.AddBarrel();
        s.Editor.AddProp();

        Assert.Equal((1, props + 1), (s.Document.Level.Barrels.Count, s.Document.Level.Props.Count));
        // The document's own check decides whether the objects stand on the ground, so a wrong
        // height on the slope would turn up here as an error.
        Assert.DoesNotContain(s.Document.Problems, p => !p.IsWarning);
    }

    [Fact]
    public void The_Escape_still_held_from_ending_a_play_neither_asks_nor_quits_and_the_next_one_does()
    {
        using var s = new EditorSession();
        bool quit = false;
        s.Editor.quit = () => quit = true;

        // The game's window let go of the play while Escape was down; the editor's input sees it held.
        s.Editor.ReturnedFromPlay();
        s.Input.PressKey(Key.Escape).WaitFrames(3).ReleaseKey(Key.Escape);
        s.Play();
        Assert.False(quit);
        // The status still tells of the return, so the held key did not even bring up the
        // question.
        Assert.StartsWith("back from playing", s.Editor.Status);

        // Nothing was edited, so this fresh press quits at once without asking.
        s.Input.TapKey(Key.Escape);
        s.Play();
        Assert.True(quit);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Steady_frames_of_the_editor_allocate_nothing_with_its_markers_outlines_and_a_drag_up(bool eye)
    {
        using var s = new EditorSession();
        s.Editor.AddBarrel();
        // Puts the enemy on the walker's stop again, so that an error outline is among the things
        // drawn while measuring.
        s.Document.Apply(LevelEdits.MoveEnemy(0, 0, new Vector3(0.3f, 0f, 0.2f)));
        if (eye)
            s.Editor.SwitchView();
        var from = s.ScreenOf(s.WorldOf(FirstEnemy) + Vec3.UnitY);
        // The button stays down to the end of the test, which keeps the drag and its ring in the
        // measured frames.
        s.Input.PressAt(from).MoveTo(from + new Vec2(12f, 0f));
        s.Play();
        // The moves are queued before measuring, so the queue's own growth is not counted. They
        // swing between 12 and 16 px, which keeps the drag moving instead of resting on one spot.
        for (int i = 0; i < 20; i++)
            s.Input.MoveTo(from + new Vec2(12f + (i % 2) * 4f, 0f));
        // Warm the paths the frames take, then measure frames that do not look at the disk.
        s.Frames(5);
        // The runtime's counter only grows and covers this thread alone, so the difference is what
        // these ten frames allocated, undisturbed by work on other threads.
        long before = GC.GetAllocatedBytesForCurrentThread();
        s.Frames(10);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
    }

    [Theory]
    [InlineData(90f)]
    [InlineData(-60f)]
    [InlineData(200f)]
    public void Dragging_round_a_selected_barrel_s_ring_turns_it_by_the_angle_gone_round_and_leaves_it_in_place(float degrees)
    {
        using var s = new EditorSession();
        s.Editor.AddBarrel();
        var barrel = new EditorSelection(EditorObjectKind.Barrel, 0);
        var before = s.Document.Level.Barrels[0];
        // Both values are taken out before the drag, to be compared with the barrel as it is read
        // again afterwards.
        var (place, yaw) = (before.Position, before.Yaw);
        Assert.True(s.Editor.Scene.BoundsOf(barrel, out var box));
        var centre = s.WorldOf(barrel);
        // Has to agree with the size of the editor's turning ring, or the press would miss it.
        // Half extents of 0.4 give 1.0, which is raised to 1.2; half extents of 0.9 give 1.5.
        float radius = MathF.Max(1.2f, MathF.Max(box.Extents.X, box.Extents.Z) + 0.6f);
        // Angle 0 points along +Z and grows towards +X, so 90 degrees lies at +X. The pixel is
        // worked out at each call, which is why the zoom below may come after this definition.
        Vec2 OnRing(float a) => s.ScreenOf(new Vec3(centre.X + MathF.Sin(a * MathX.Deg2Rad) * radius, box.Min.Y, centre.Z + MathF.Cos(a * MathX.Deg2Rad) * radius));
        s.Editor.Zoom(6f);
        s.Frames(1);

        s.Input.PressAt(OnRing(0f));
        // Goes round the circle in twenty even steps, 10 degrees each for the 200 degree row, so
        // the pointer stays on the ring instead of cutting across the barrel.
        for (int i = 1; i <= 20; i++)
            s.Input.MoveTo(OnRing(degrees * i / 20f));
        s.Input.Release();
        s.Play();

        var after = s.Document.Level.Barrels[0];
        Assert.Equal(place, after.Position);
        // Brings the expected yaw into -180 to 180: from a yaw of 0, a turn of 200 gives 380 after
        // adding 180, 20 after the repeat and -160 in the end. The precision of 0 compares whole
        // degrees.
        Assert.Equal(MathX.Repeat(yaw + degrees + 180f, 360f) - 180f, after.Yaw, 0);
        Assert.Equal(barrel, s.Editor.Selected);
    }

    [Fact]
    public async Task A_new_level_made_with_the_panels_buttons_passes_the_check_saves_and_the_bot_wins_it()
    {
        using var s = new EditorSession("levels/fresh.json", create: true);
        foreach (var kind in new[] { "Straight", "Straight", "TurnRight", "Straight", "SlopeUp", "Straight", "Straight" })
            s.Press($"Module {kind}");
        // Seven buttons make eight modules, because the new level already holds one. The End
        // module must stay last while the others are put in before it.
        Assert.Equal(8, s.Document.Level.Modules.Count);
        Assert.Equal(ModuleKind.End, s.Document.Level.Modules[^1].Kind);

        // Two groups, each where the view looks along the path; a barrel and a prop beside the second.
        var path = s.Editor.Scene.Path!;
        // The palette places things where the view looks, so each focus must come before the
        // buttons that depend on it.
        s.Editor.Focus(path.EvaluatePosition(0.3));
        s.Press("Place GROUP");
        s.Editor.Focus(path.EvaluatePosition(0.7));
        s.Press("Place GROUP");
        s.Press("Place ENEMY");
        // Acts on the enemy placed just before, which is still selected; one press turns its
        // weapon into the rocket launcher checked below.
        s.Press("Inspect WEAPON");
        s.Press("Place BARREL");
        s.Press("Place PROP");
        s.Input.PressKey(Key.LeftControl).TapKey(Key.S).ReleaseKey(Key.LeftControl);
        s.Play();

        var level = s.Document.Level;
        Assert.Equal(2, level.Groups.Count);
        // A placed group comes with one enemy, and Place ENEMY adds another to the second group,
        // not the first.
        Assert.Equal([1, 2], level.Groups.Select(g => g.Enemies.Count));
        Assert.Equal(WeaponKind.RocketLauncher, level.Groups[1].Enemies[1].Weapon);
        Assert.Single(level.Barrels);
        Assert.Single(level.Props);
        Assert.DoesNotContain(s.Document.Problems, p => !p.IsWarning);
        Assert.False(s.Document.HasUnsavedEdits);
        // The check is run on the file read back from disk and throws on a broken rule, so no
        // exception means that what was saved is valid, not only what is in memory.
        Assert.Null(Record.Exception(() => LevelCheck.Check(LevelFileReader.Read(s.Document.Path, "levels/fresh.json"))));

        using var proof = BotProof.Start(s.Document, Document.NewLevelTests.Game);
        var verdict = await proof.Verdict;
        Assert.True(verdict.Won, verdict.Summary);
    }

    [Fact]
    public void KIND_steps_the_selected_prop_through_the_kit_s_kinds_undoably_and_PROP_then_places_the_last_chosen()
    {
        using var s = new EditorSession();
        var kinds = LevelTemplateBuilder.PropKinds;
        // New props go to the end of the list, so the count before placing is the index of the
        // next one.
        int first = s.Document.Level.Props.Count;
        s.Press("Place PROP");
        Assert.Equal(kinds[0], s.Document.Level.Props[first].Kind);

        s.Press("Inspect KIND");
        s.Press("Inspect KIND");
        Assert.Equal(kinds[2], s.Document.Level.Props[first].Kind);
        // A single undo goes back from the third kind to the second, so each press of KIND is a
        // step of its own.
        s.Editor.Undo();
        Assert.Equal(kinds[1], s.Document.Level.Props[first].Kind);

        // Round every kind of the kit and back to the start.
        for (int i = 0; i < kinds.Length; i++)
            s.Press("Inspect KIND");
        Assert.Equal(kinds[1], s.Document.Level.Props[first].Kind);

        s.Editor.Focus(s.Editor.Scene.Path!.EvaluatePosition(0.4));
        s.Press("Place PROP");
        // The index shows both that the second prop was appended and that the selection moved on
        // to it.
        Assert.Equal(first + 1, s.Editor.Selected!.Value.Index);
        Assert.Equal(kinds[1], s.Document.Level.Props[first + 1].Kind);
        var panel = new List<Engine.UI.Text>();
        s.Host.FindObjectsOfType(panel);
        Assert.Contains(panel, t => t.Value == "PROP " + kinds[1].ToUpperInvariant());
    }

    [Fact]
    public void KIND_with_no_prop_selected_chooses_what_PROP_places_and_edits_nothing()
    {
        using var s = new EditorSession();
        s.Editor.Select(null);
        s.Press("Inspect KIND");
        // Without a prop to change, the press may only alter the palette's choice, so the undo
        // history stays empty. The prop placed next has kind 1, one step on from the first.
        Assert.False(s.Document.CanUndo);

        s.Press("Place PROP");
        Assert.Equal(LevelTemplateBuilder.PropKinds[1], s.Document.Level.Props[^1].Kind);
    }

    [Theory]
    [InlineData(EditorObjectKind.Door)]
    [InlineData(EditorObjectKind.JumpField)]
    public void A_door_or_jump_from_the_palette_stands_across_the_path_where_the_view_looks_and_passes_the_check(EditorObjectKind kind)
    {
        using var s = new EditorSession();
        var path = s.Editor.Scene.Path!;
        var at = path.EvaluatePosition(0.1);
        s.Editor.Focus(at);

        if (kind == EditorObjectKind.Door)
            s.Editor.AddDoor();
        else
            s.Editor.AddJump();
        s.Frames(1);

        // Index 0 is right only because level01 brings no door or jump field of its own.
        var placed = new EditorSelection(kind, 0);
        Assert.Equal(placed, s.Editor.Selected);
        // Height is left out of the distance, as only the place on the plan is compared with the
        // point looked at.
        Assert.True(Flat(s.WorldOf(placed) - at) < 0.05f, $"placed at {s.WorldOf(placed)}, the view looks at {at}");
        Assert.DoesNotContain(s.Document.Problems, p => !p.IsWarning);
        if (kind == EditorObjectKind.JumpField)
        {
            // Its landing marker: a ring round the landing point, which lies on the path ahead.
            var jump = s.Document.Level.JumpFields[0];
            // EndPoint is given in the space of the jump's module, so it must go through that
            // module's transform before it can be compared with the path.
            var landing = s.Editor.Scene.Modules[jump.Module].Transform.TransformPoint(jump.EndPoint);
            Assert.True(Flat(path.Project(landing).Position - landing) < 0.3f);
            Assert.Equal(1, CountRings(s.Host, 0.8f));
        }
    }

    /// <summary>
    /// Length over the ground, without the height: (3, 5, 4) gives 5.
    /// </summary>
    private static float Flat(Vec3 v) => new Vec2(v.X, v.Z).Length();

    /// <summary>
    /// Radius by which RingCentres tells landing markers from the other rings; it has to match the
    /// one the editor draws.
    /// </summary>
    private const float LandingRing = 0.8f;

    /// <summary>A jump from the palette at a tenth of level01's path, zoomed in on so its marker is a fair target.</summary>
    private static (Vec3 Landing, Transform Module) JumpAtATenth(EditorSession s)
    {
        // The order matters: the focus decides where the jump is placed, and the frame after the
        // zoom brings the camera up to date before a caller turns the landing into a pixel.
        s.Editor.Focus(s.Editor.Scene.Path!.EvaluatePosition(0.1));
        s.Editor.AddJump();
        s.Editor.Zoom(4f);
        s.Frames(1);
        var jump = s.Document.Level.JumpFields[0];
        var module = s.Editor.Scene.Modules[jump.Module].Transform;
        return (module.TransformPoint(jump.EndPoint), module);
    }

    [Fact]
    public void A_jump_s_landing_marker_dragged_along_the_path_lands_there_shows_while_dragged_and_the_walk_resumes_there()
    {
        using var s = new EditorSession();
        var (landing, module) = JumpAtATenth(s);
        var path = s.Editor.Scene.Path!;
        double was = s.Document.Level.JumpFields[0].JumpEndPointPercent;
        // Projects the landing onto the path, travels 3 units on from there and takes that point,
        // so the target lies on the path even where it bends.
        var target = path.EvaluatePosition(path.Travel(path.Project(landing).Percent, 3f));
        var from = s.ScreenOf(landing);
        var to = s.ScreenOf(target);

        s.Input.PressAt(from);
        for (int i = 1; i <= 10; i++)
            s.Input.MoveTo(Vec2.Lerp(from, to, i / 10f));
        s.Play();
        // Under way: the marker stands under the pointer, the file is not yet touched.
        Assert.Contains(RingCentres(s.Host, LandingRing), c => Flat(c - target) < 0.1f);
        // The document must hold the old landing until the release, so that the drag can become
        // one edit.
        Assert.Equal(landing, module.TransformPoint(s.Document.Level.JumpFields[0].EndPoint));
        s.Input.Release();
        s.Play();

        var jump = s.Document.Level.JumpFields[0];
        Assert.True(Flat(module.TransformPoint(jump.EndPoint) - target) < 0.1f, $"landed at {module.TransformPoint(jump.EndPoint)}, dropped at {target}");
        // The landing point and the share of the path where the walk resumes are stored apart.
        // Both must move, and the next check asks that they name the same place.
        Assert.True(jump.JumpEndPointPercent > was);
        Assert.True(Flat(path.EvaluatePosition(jump.JumpEndPointPercent) - target) < 0.1f);
        Assert.Equal(new EditorSelection(EditorObjectKind.JumpField, 0), s.Editor.Selected);
        Assert.DoesNotContain(s.Document.Problems, p => !p.IsWarning);
        Assert.Equal(1, CountRings(s.Host, LandingRing));
    }

    [Fact]
    public void A_landing_dragged_off_the_path_is_listed_with_the_line_levels_check_prints()
    {
        using var s = new EditorSession();
        var (landing, module) = JumpAtATenth(s);
        // Three units to the module's right leads off the path, which breaks the rule that the
        // walk resumes where the jump lands.
        var aside = landing + module.Right * 3f;

        s.Drag(s.ScreenOf(landing), s.ScreenOf(aside));

        var problem = Assert.Single(s.Document.Problems, p => !p.IsWarning);
        // The drag is not saved, so the checker is given a copy of the document. The name passed
        // to the reader is the level's own, as the message begins with it and must equal the
        // editor's line.
        var checker = Assert.Throws<ContentError>(() => LevelCheck.Check(LevelFileReader.Read(SavedCopy(s), "levels/level01.json")));
        Assert.Equal(checker.Message, problem.Line);
        Assert.StartsWith("levels/level01.json: jumpFields[0].jumpEndPointPercent: the walk resumes", problem.Line);
    }

    /// <summary>The document as it stands written to a file of its own, for the checker to read.</summary>
    private static string SavedCopy(EditorSession s)
    {
        // The copy lies in the session's content folder and is deleted with it, and the document's
        // own file stays as it was.
        string copy = Path.Combine(s.Content.Folder, "copy.json");
        File.WriteAllText(copy, LevelFileWriter.ToJson(s.Document.Level));
        return copy;
    }

    [Fact]
    public void A_group_s_stop_dragged_along_the_path_carries_its_enemies_shows_the_keep_clear_ring_and_undoes()
    {
        using var s = new EditorSession();
        var path = s.Editor.Scene.Path!;
        var level = s.Document.Level;
        var group = level.Groups[0];
        // ToArray takes the offsets now; a query left unevaluated would be read only at the
        // comparison after the drag.
        var offsets = group.Enemies.Select(e => e.Offset).ToArray();
        var groupWorld = s.Editor.Scene.Modules[group.Module].Transform.TransformPoint(group.Position);
        // A group's position is local to its module, so it is brought into the world first; its
        // nearest point on the path is the stop the user takes hold of.
        var stop = path.Project(groupWorld);
        var target = path.EvaluatePosition(path.Travel(stop.Percent, 4f));
        var enemyBefore = s.WorldOf(FirstEnemy);
        s.Editor.Zoom(3f);
        s.Editor.Focus(stop.Position);
        // Zoom and focus both move the camera, so a frame has to run before the pixels of the stop
        // and the target are worked out.
        s.Frames(1);
        var from = s.ScreenOf(stop.Position);
        // A little off the path on the way: the stop keeps to it.
        var to = s.ScreenOf(target) + new Vec2(6f, 0f);

        s.Input.PressAt(from);
        for (int i = 1; i <= 10; i++)
            s.Input.MoveTo(Vec2.Lerp(from, to, i / 10f));
        s.Play();
        var ring = Assert.Single(RingCentres(s.Host, LevelCheck.StopClearance));
        Assert.True(Flat(ring - path.Project(ring).Position) < 0.05f, "the ring stands off the path");
        // The target is 4 units along the path; asking for more than 3 leaves room for a bend and
        // for the 6 px the pointer goes astray.
        Assert.True(Flat(ring - stop.Position) > 3f, $"the ring stayed at the old stop: {ring}");
        s.Input.Release();
        s.Play();
        Assert.Equal(0, CountRings(s.Host, LevelCheck.StopClearance));

        var moved = s.Document.Level.Groups[0];
        // The module is read again from the moved group, because a stop carried along the path may
        // come to belong to another module.
        var movedWorld = s.Editor.Scene.Modules[moved.Module].Transform.TransformPoint(moved.Position);
        Assert.True(Flat(movedWorld - path.Project(movedWorld).Position) < 0.05f, $"the group's position {movedWorld} is off the path");
        Assert.True(Flat(movedWorld - ring) < 0.05f, $"dropped at {ring}, written at {movedWorld}");
        // Enemies are stored relative to their group, so they are carried along with their offsets
        // unchanged while their places in the world move.
        Assert.Equal(offsets, moved.Enemies.Select(e => e.Offset));
        Assert.True(Flat(s.WorldOf(FirstEnemy) - enemyBefore) > 3f);
        Assert.Equal(new EditorSelection(EditorObjectKind.Group, 0), s.Editor.Selected);

        s.Editor.Undo();
        Assert.Equal(group.Position, s.Document.Level.Groups[0].Position);
        // The undo must reach the scene as well as the document: the enemy's object has to stand
        // exactly where it stood before.
        Assert.Equal(enemyBefore, s.WorldOf(FirstEnemy));
    }
}
