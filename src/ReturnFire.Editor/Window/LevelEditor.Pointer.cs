using ReturnFire.Content.Levels;
using ReturnFire.Engine;
using ReturnFire.Engine.Rendering;

namespace ReturnFire.Editor.Window;

public sealed partial class LevelEditor
{
    private enum Drag
    {
        None,
        /// <summary>Pressed on an object; a drag once the pointer moves past the slop.</summary>
        PressedObject,
        /// <summary>Pressed on the ground; pans the plan (turns the eye) once it moves, selects a module if not.</summary>
        PressedGround,
        MovingObject,
        Panning,
        /// <summary>Pressed on the selection's turning ring: turns it about the vertical as the pointer goes round.</summary>
        Turning,
        /// <summary>Pressed on a jump's landing marker: carries it over the ground.</summary>
        MovingLanding,
        /// <summary>Pressed on a group's stop mark: carries it along the path, its enemies with it.</summary>
        MovingStop,
    }

    // How near the turning ring a press must land to take it, metres either side.
    private const float RingGrip = 0.45f;
    // How near a marker on the ground a press must land to take it: metres, or pixels of a plan
    // zoomed out so far that the metres shrink to nothing.
    private const float StopGrip = 0.6f;
    private const float GripPixels = 12f;

    private Drag drag;
    private Vec2 pressedAt;
    private Vec3 grabOffset;
    private float dragHeight;
    private Vec3 dragWorld;
    private float turnLastAngle;
    private float turnYaw;
    private int handle;

    /// <summary>Where the object, landing or stop being dragged stands now (world), while a drag is under way.</summary>
    public Vec3? Dragging => drag is Drag.MovingObject or Drag.MovingLanding or Drag.MovingStop ? dragWorld : null;

    private void Pointer(InputState input)
    {
        var at = input.PointerPosition;
        var delta = input.PointerDelta;
        bool overPanels = panels.Covers(at);
        if (input.Scroll != 0f && !overPanels)
            view = view.Zoomed(input.Scroll, GroundUnder(at, 0f) is { } g ? new Vec2(g.X, g.Z) : view.TopCentre);
        if (input.SecondaryHeld && delta != Vec2.Zero)
            view = view.Orbited(delta);
        if (input.MiddleHeld && delta != Vec2.Zero)
            Pan(delta);

        if (input.PointerDown && !overPanels)
            Press(at);
        else if (input.PointerHeld && drag != Drag.None)
            Hold(at, delta);
        if (input.PointerUp && drag != Drag.None)
            Release(at);
    }

    private void Press(Vec2 at)
    {
        pressedAt = at;
        var ray = camera.ScreenPointToRay(at);
        if (OnTurningRing(ray, out float angle))
        {
            drag = Drag.Turning;
            turnLastAngle = angle;
            turnYaw = YawOf(selected!.Value);
            return;
        }
        if (OnLanding(ray) || OnStop(ray))
            return;
        if (scene.Pick(ray) is { } hit && scene.ObjectOf(hit) is { } go)
        {
            Select(hit);
            drag = Drag.PressedObject;
            dragWorld = go.Transform.Position;
            dragHeight = dragWorld.Y;
            grabOffset = Picking.OnGround(ray, dragHeight, out var ground) ? dragWorld - ground : Vec3.Zero;
            grabOffset.Y = 0f;
        }
        else
            drag = Drag.PressedGround;
    }

    private void Hold(Vec2 at, Vec2 delta)
    {
        bool moved = Vec2.Distance(at, pressedAt) > ClickSlop;
        if (drag == Drag.PressedObject && moved)
            drag = Drag.MovingObject;
        else if (drag == Drag.PressedGround && moved)
            drag = Drag.Panning;
        if (drag == Drag.MovingObject && selected is { } s && scene.ObjectOf(s) is { } go
            && Picking.OnGround(camera.ScreenPointToRay(at), dragHeight, out var ground))
        {
            dragWorld = ground + grabOffset;
            go.Transform.Position = dragWorld;
        }
        else if (drag == Drag.Panning)
            Pan(delta);
        else if (drag == Drag.MovingLanding && Picking.OnGround(camera.ScreenPointToRay(at), dragHeight, out var landing))
            dragWorld = landing + grabOffset;
        else if (drag == Drag.MovingStop && scene.Path is { PointCount: >= 2 } path
            && scene.ObjectOf(new EditorSelection(EditorObjectKind.Group, handle)) is { } group
            && Picking.OnGround(camera.ScreenPointToRay(at), dragHeight, out var along))
        {
            // The stop keeps to the path; the group's figures ride along with it.
            dragWorld = path.Project(along + grabOffset).Position;
            group.Transform.Position = dragWorld;
        }
        else if (drag == Drag.Turning && selected is { } t && scene.ObjectOf(t) is { } turned
            && Picking.OnGround(camera.ScreenPointToRay(at), dragHeight, out var on))
        {
            // Summed step by step, so a turn may go round more than half a circle.
            float angle = AngleAbout(turned.Transform.Position, on);
            turnYaw += MathX.DeltaAngle(turnLastAngle, angle);
            turnLastAngle = angle;
            turned.Transform.Rotation = turned.Transform.Parent!.Rotation * MathX.Euler(0f, turnYaw, 0f);
        }
    }

    /// <summary>Whether the ray meets the ground on the selection's turning ring, and at what angle round it.</summary>
    private bool OnTurningRing(in Ray ray, out float angle)
    {
        angle = 0f;
        if (selected is not { Kind: EditorObjectKind.Prop or EditorObjectKind.Barrel or EditorObjectKind.Door } s
            || !scene.BoundsOf(s, out var box) || scene.ObjectOf(s) is not { } go)
            return false;
        dragHeight = box.Min.Y;
        if (!Picking.OnGround(ray, dragHeight, out var on))
            return false;
        var centre = go.Transform.Position;
        float fromCentre = new Vec2(on.X - centre.X, on.Z - centre.Z).Length();
        if (MathF.Abs(fromCentre - RingRadius(box)) > RingGrip)
            return false;
        angle = AngleAbout(centre, on);
        return true;
    }

    /// <summary>Takes the landing marker of the jump under the ray, if any, for a drag.</summary>
    private bool OnLanding(in Ray ray)
    {
        var level = document.Level;
        for (int i = 0; i < level.JumpFields.Count; i++)
        {
            var s = new EditorSelection(EditorObjectKind.JumpField, i);
            if (scene.ModuleSpaceOf(s) is not { } module)
                continue;
            var landing = module.TransformPoint(level.JumpFields[i].EndPoint);
            if (!Picking.OnGround(ray, landing.Y, out var on) || Flat(on - landing) > Grip(LandingMarkerRadius))
                continue;
            Select(s);
            Grab(Drag.MovingLanding, i, landing, on);
            return true;
        }
        return false;
    }

    /// <summary>Takes the stop mark of the group under the ray, if any, for a drag.</summary>
    private bool OnStop(in Ray ray)
    {
        var level = document.Level;
        for (int i = 0; i < level.Groups.Count; i++)
        {
            if (StopOf(i) is not { } stop || !Picking.OnGround(ray, stop.Y, out var on) || Flat(on - stop) > Grip(StopGrip))
                continue;
            Select(new EditorSelection(EditorObjectKind.Group, i));
            Grab(Drag.MovingStop, i, stop, on);
            return true;
        }
        return false;
    }

    private void Grab(Drag what, int index, Vec3 world, Vec3 pressedOn)
    {
        drag = what;
        handle = index;
        dragWorld = world;
        dragHeight = world.Y;
        grabOffset = world - pressedOn;
        grabOffset.Y = 0f;
    }

    /// <summary>Where the walker stops for group <paramref name="group"/> (world), as it stands drawn; null without a path.</summary>
    private Vec3? StopOf(int group) =>
        scene.Path is { PointCount: >= 2 } path && scene.ObjectOf(new EditorSelection(EditorObjectKind.Group, group)) is { } g
            ? path.Project(g.Transform.Position).Position
            : null;

    /// <summary><paramref name="metres"/>, or more where the plan shows them smaller than a finger's reach on screen.</summary>
    private float Grip(float metres) =>
        view.Mode == ViewMode.Top ? MathF.Max(metres, GripPixels * 2f * view.TopHalfHeight / MathF.Max(1f, Host.Screen.Height)) : metres;

    private static float Flat(Vec3 v) => new Vec2(v.X, v.Z).Length();

    /// <summary>Degrees about the vertical from +Z towards +X of <paramref name="point"/> seen from <paramref name="centre"/>: a yaw.</summary>
    private static float AngleAbout(Vec3 centre, Vec3 point) => MathF.Atan2(point.X - centre.X, point.Z - centre.Z) * MathX.Rad2Deg;

    /// <summary>The turning ring's radius round a selection's box, metres.</summary>
    private static float RingRadius(in Bounds box) => MathF.Max(1.2f, MathF.Max(box.Extents.X, box.Extents.Z) + 0.6f);

    private void Release(Vec2 at)
    {
        var was = drag;
        drag = Drag.None;
        if (was == Drag.MovingObject && selected is { } s)
            Drop(s, dragWorld);
        else if (was == Drag.MovingLanding)
            DropLanding(handle, dragWorld);
        else if (was == Drag.MovingStop)
            DropStop(handle, dragWorld);
        else if (was == Drag.Turning && selected is { } t && PositionOf(t) is { } place)
        {
            float yaw = MathX.Repeat(turnYaw + 180f, 360f) - 180f;
            Apply(LevelEdits.Move(t, ModuleOfEntry(t), place, yaw));
            panels.SetInspector(Describe(selected));
        }
        else if (was == Drag.PressedGround && view.Mode == ViewMode.Top && GroundUnder(at, 0f) is { } ground)
        {
            int module = scene.ModuleNear(ground);
            Select(module < 0 ? null : new EditorSelection(EditorObjectKind.Module, module));
        }
    }

    private void Pan(Vec2 delta)
    {
        if (view.Mode == ViewMode.Top)
            view = view.Panned(delta, Host.Screen.Height);
        else
            view = view.Orbited(delta * -1f);
    }

    /// <summary>Writes where <paramref name="s"/> was dropped (world) into the document, in its module's space.</summary>
    internal void Drop(EditorSelection s, Vec3 world)
    {
        var module = scene.ModuleSpaceOf(s);
        if (module is null)
            return;
        var local = module.InverseTransformPoint(world);
        var level = document.Level;
        int m = scene.ModuleIndexOf(module);
        if (s.Kind == EditorObjectKind.Enemy)
        {
            var group = level.Groups[s.Index];
            var offset = local - group.Position;
            offset.Y = group.Enemies[s.Member].Offset.Y;
            Apply(LevelEdits.MoveEnemy(s.Index, s.Member, offset));
            return;
        }
        local.Y = PositionOf(s)?.Y ?? local.Y;
        Apply(LevelEdits.Move(s, m, local, YawOf(s)));
    }

    /// <summary>Lands jump <paramref name="jump"/> at <paramref name="world"/>, on the ground of the path
    /// there, and resumes the walk at the path's point nearest it; what the check makes of a landing
    /// off the path is its own to say.</summary>
    internal void DropLanding(int jump, Vec3 world)
    {
        var s = new EditorSelection(EditorObjectKind.JumpField, jump);
        if (scene.Path is not { PointCount: >= 2 } path || scene.ModuleSpaceOf(s) is not { } module || jump >= document.Level.JumpFields.Count)
            return;
        var nearest = path.Project(world);
        var local = module.InverseTransformPoint(new Vec3(world.X, nearest.Position.Y, world.Z));
        Apply(LevelEdits.SetJumpLanding(jump, local, (float)nearest.Percent, document.Level.JumpFields[jump].JumpHeight));
    }

    /// <summary>Stops the walker for group <paramref name="group"/> at the path's point <paramref name="world"/>,
    /// written in the space of the module the walker is in there; its enemies keep their offsets.</summary>
    internal void DropStop(int group, Vec3 world)
    {
        if (scene.Path is not { PointCount: >= 2 } path || group >= document.Level.Groups.Count)
            return;
        int module = Math.Max(0, scene.ModuleAt(path.Project(world).Percent));
        var local = scene.Modules[module].Transform.InverseTransformPoint(world);
        Apply(LevelEdits.Move(new EditorSelection(EditorObjectKind.Group, group), module, local));
    }

    private Vec3? PositionOf(EditorSelection s)
    {
        var level = document.Level;
        PlacedEntry? entry = s.Kind switch
        {
            EditorObjectKind.Group when s.Index < level.Groups.Count => level.Groups[s.Index],
            EditorObjectKind.Prop when s.Index < level.Props.Count => level.Props[s.Index],
            EditorObjectKind.Barrel when s.Index < level.Barrels.Count => level.Barrels[s.Index],
            EditorObjectKind.Door when s.Index < level.Doors.Count => level.Doors[s.Index],
            EditorObjectKind.JumpField when s.Index < level.JumpFields.Count => level.JumpFields[s.Index],
            _ => null,
        };
        return entry?.Position;
    }

    private float YawOf(EditorSelection s)
    {
        var level = document.Level;
        return s.Kind switch
        {
            EditorObjectKind.Prop when s.Index < level.Props.Count => level.Props[s.Index].Yaw,
            EditorObjectKind.Barrel when s.Index < level.Barrels.Count => level.Barrels[s.Index].Yaw,
            EditorObjectKind.Door when s.Index < level.Doors.Count => level.Doors[s.Index].Yaw,
            _ => 0f,
        };
    }

    /// <summary>The ground point (at <paramref name="height"/>) under view pixel <paramref name="at"/>, or null.</summary>
    private Vec3? GroundUnder(Vec2 at, float height) =>
        Picking.OnGround(camera.ScreenPointToRay(at), height, out var point) ? point : null;
}
