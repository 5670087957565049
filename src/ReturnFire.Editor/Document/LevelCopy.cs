/*
 * Rebuilds a level entry by entry into new objects and lists, which LevelDocument.Apply lets an
 * edit change in place before pushing the result onto the undo history.
 */
using ReturnFire.Content.Levels;

namespace ReturnFire.Editor;

/// <summary>A deep copy of a level file's data, so that each state of the undo history stands alone.</summary>
internal static class LevelCopy
{
    /// <summary>
    /// Copies field by field: one added to LevelFile or an entry type must be added here too, or
    /// the next applied edit drops it.
    /// </summary>
    public static LevelFile Of(LevelFile level)
    {
        var copy = new LevelFile
        {
            Source = level.Source,
            FullPath = level.FullPath,
            Name = level.Name,
            Notes = level.Notes,
            PlayerSpeed = level.PlayerSpeed,
            Look = level.Look,
        };
        // List order is kept because entries name their module by index: a door with Module 2
        // still stands on the copy's third module.
        foreach (var m in level.Modules)
            copy.Modules.Add(new ModuleEntry { Kind = m.Kind, Accessibility = m.Accessibility });
        foreach (var g in level.Groups)
            copy.Groups.Add(Of(g));
        foreach (var d in level.Doors)
            copy.Doors.Add(new DoorEntry { Module = d.Module, Position = d.Position, Yaw = d.Yaw, TargetEulerAngles = d.TargetEulerAngles, AnimDuration = d.AnimDuration });
        foreach (var j in level.JumpFields)
            copy.JumpFields.Add(new JumpFieldEntry { Module = j.Module, Position = j.Position, EndPoint = j.EndPoint, JumpHeight = j.JumpHeight, JumpEndPointPercent = j.JumpEndPointPercent });
        foreach (var b in level.Barrels)
            copy.Barrels.Add(new BarrelEntry { Module = b.Module, Position = b.Position, Yaw = b.Yaw });
        foreach (var p in level.Props)
            copy.Props.Add(new PropEntry { Module = p.Module, Position = p.Position, Yaw = p.Yaw, Kind = p.Kind });
        if (level.Path is { } path)
        {
            // New lists, so refilling the copy's path leaves the source's points alone.
            var saved = new SavedPath();
            saved.Points.AddRange(path.Points);
            saved.ModulesStartPointID.AddRange(path.ModulesStartPointID);
            copy.Path = saved;
        }
        return copy;
    }

    private static GroupEntry Of(GroupEntry g)
    {
        var copy = new GroupEntry { Module = g.Module, Position = g.Position };
        // MoveEnemy and SetEnemy write into the entry itself, so a shared one would alter the
        // earlier undo state too.
        foreach (var e in g.Enemies)
            copy.Enemies.Add(new EnemyEntry { Offset = e.Offset, Weapon = e.Weapon, Life = e.Life, Look = e.Look });
        return copy;
    }
}
