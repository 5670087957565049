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
    }

    // How near the turning ring a press must land to take it, metres either side.
    private const float RingGrip = 0.45f;

    private Drag drag;
    private Vec2 pressedAt;
    private Vec3 grabOffset;
    private float dragHeight;
    private Vec3 dragWorld;
    private float turnLastAngle;
    private float turnYaw;

    /// <summary>Where the object being dragged stands now (world), while a drag is under way.</summary>
    public Vec3? Dragging => drag == Drag.MovingObject ? dragWorld : null;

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
