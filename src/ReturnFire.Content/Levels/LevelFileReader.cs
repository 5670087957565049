/*
 * Turns the JSON of one level into a `LevelFile`. `Read` starts from a path and the two public
 * `Parse` overloads from text or bytes; all three end in the private `Parse`, which walks the
 * document and fills the level's lists. Comments are refused before any field is looked at. The
 * modules are read ahead of the other lists, because each placed entry names its module by index
 * and that index is checked against their count.
 */
namespace ReturnFire.Content.Levels;

/// <summary>
/// Reads a level file and checks its shape: every field typed, known and in range, so a broken
/// file stops with a message naming the file, the field and the problem. Checks that need the
/// module kit (the last module is an end module, the saved path still matches) are done by
/// <see cref="LevelCheck"/>.
/// </summary>
public static class LevelFileReader
{
    public static LevelFile Parse(string source, string text)
    {
        var root = JsonReading.Parse(source, text, out var doc);
        // The comment scan works on UTF-8 bytes, so the text is encoded again for it.
        RefuseComments(source, System.Text.Encoding.UTF8.GetBytes(text), doc);
        return Parse(source, root, doc);
    }

    /// <summary>The other content files may hold comments; a level file may not, because
    /// <c>levels build</c> rewrites it from what it read and a comment would be lost without a word.</summary>
    private static void RefuseComments(string source, ReadOnlySpan<byte> utf8, System.Text.Json.JsonDocument doc)
    {
        // A null result means no comment was found and does not match `int`, so the method then
        // simply returns.
        if (JsonReading.FirstCommentLine(utf8) is int line)
        {
            // The private `Parse` normally disposes the document, but this throw keeps control
            // from ever getting there.
            doc.Dispose();
            throw new ContentError(source, "", $"line {line}: comments are not kept by levels build; remove them or keep notes in a 'notes' field");
        }
    }

    /// <summary>
    /// Takes over `doc` and disposes it on return and on error alike, so every value must be copied
    /// out of `root` into the level before this ends.
    /// </summary>
    private static LevelFile Parse(string source, JsonReading root, System.Text.Json.JsonDocument doc)
    {
        using (doc)
        {
            // A new field needs its name in this list as well as a read below; the same holds for
            // the nested lists of names.
            root.OnlyFields("notes", "playerSpeed", "look", "modules", "groups", "doors", "jumpFields", "barrels", "props", "path");
            var level = new LevelFile
            {
                Source = source,
                Name = Path.GetFileNameWithoutExtension(source),
            };
            if (root.Optional("notes") is { } notes)
                level.Notes = notes.String();
            // An absent field leaves the default set in `LevelFile`, here 3. The lower bound keeps
            // the speed above zero, which `LevelCheck` relies on when it divides the path length
            // by it.
            if (root.Optional("playerSpeed") is { } speed)
                level.PlayerSpeed = speed.Float(0.1f, 50f);
            if (root.Optional("look") is { } look)
                level.Look = look.Enum<Kit.StreetLook>();

            // Two is the shortest course `LevelCheck` can accept: the last module must be an End
            // module and no earlier one may be.
            foreach (var m in root.Required("modules").Array(minCount: 2, maxCount: LevelFile.MaxModules))
            {
                m.Object().OnlyFields("kind", "accessibility");
                level.Modules.Add(new ModuleEntry
                {
                    Kind = m.Required("kind").Enum<ModuleKind>(),
                    Accessibility = m.Optional("accessibility")?.Enum<ModuleAccess>(),
                });
            }
            int moduleCount = level.Modules.Count;

            // A level without groups is read without complaint and keeps an empty list;
            // `LevelCheck` is what refuses it.
            if (root.Optional("groups") is { } groups)
            {
                foreach (var g in groups.Array(maxCount: LevelFile.MaxEntries))
                {
                    g.Object().OnlyFields("module", "position", "enemies");
                    var group = new GroupEntry();
                    ReadPlacement(g, group, moduleCount);
                    var enemies = g.Required("enemies");
                    var members = enemies.Array(minCount: 1);
                    // Five enemies pass and six are refused, with the error placed on the
                    // `enemies` field.
                    if (members.Count > LevelFile.MaxGroupSize)
                        throw enemies.Error($"has {members.Count} enemies; a group holds at most {LevelFile.MaxGroupSize}");
                    foreach (var e in members)
                    {
                        e.Object().OnlyFields("offset", "weapon", "life", "look");
                        // Without an offset the enemy stands at the group's own position, which
                        // `LevelCheck` accepts only if that lies at least 1.5 m from the walker's
                        // stop on the path. `Look` stays null when not given.
                        group.Enemies.Add(new EnemyEntry
                        {
                            Offset = e.Optional("offset")?.Vec3() ?? default,
                            Weapon = e.Optional("weapon")?.Enum<WeaponKind>() ?? WeaponKind.Pistol,
                            Life = e.Optional("life")?.Int(1, 100000) ?? 100,
                            Look = e.Optional("look")?.Enum<EnemyLook>(),
                        });
                    }
                    level.Groups.Add(group);
                }
            }
            if (root.Optional("doors") is { } doors)
            {
                foreach (var d in doors.Array(maxCount: LevelFile.MaxEntries))
                {
                    d.Object().OnlyFields("module", "position", "yaw", "targetEulerAngles", "animDuration");
                    var door = new DoorEntry();
                    ReadPlacement(d, door, moduleCount);
                    if (d.Optional("yaw") is { } yaw) door.Yaw = yaw.Float(-360f, 360f);
                    if (d.Optional("targetEulerAngles") is { } t) door.TargetEulerAngles = t.Vec3();
                    if (d.Optional("animDuration") is { } a) door.AnimDuration = a.Float(0.01f, 10f);
                    level.Doors.Add(door);
                }
            }
            if (root.Optional("jumpFields") is { } jumps)
            {
                foreach (var j in jumps.Array(maxCount: LevelFile.MaxEntries))
                {
                    j.Object().OnlyFields("module", "position", "endPoint", "jumpHeight", "jumpEndPointPercent");
                    var jump = new JumpFieldEntry();
                    ReadPlacement(j, jump, moduleCount);
                    jump.EndPoint = j.Required("endPoint").Vec3();
                    if (j.Optional("jumpHeight") is { } h) jump.JumpHeight = h.Float(0f, 50f);
                    // The range is all that is tested here; whether this point of the path lies
                    // near `endPoint` needs the built course and is left to `LevelCheck`.
                    jump.JumpEndPointPercent = j.Required("jumpEndPointPercent").Float(0f, 1f);
                    level.JumpFields.Add(jump);
                }
            }
            if (root.Optional("barrels") is { } barrels)
            {
                foreach (var b in barrels.Array(maxCount: LevelFile.MaxEntries))
                {
                    b.Object().OnlyFields("module", "position", "yaw");
                    var barrel = new BarrelEntry();
                    ReadPlacement(b, barrel, moduleCount);
                    if (b.Optional("yaw") is { } yaw) barrel.Yaw = yaw.Float(-360f, 360f);
                    level.Barrels.Add(barrel);
                }
            }
            if (root.Optional("props") is { } props)
            {
                foreach (var p in props.Array(maxCount: LevelFile.MaxEntries))
                {
                    p.Object().OnlyFields("module", "position", "yaw", "kind");
                    var prop = new PropEntry();
                    ReadPlacement(p, prop, moduleCount);
                    if (p.Optional("yaw") is { } yaw) prop.Yaw = yaw.Float(-360f, 360f);
                    // Any string is taken here, unlike the enum fields; `LevelCheck` compares it
                    // with the known prop kinds.
                    if (p.Optional("kind") is { } k) prop.Kind = k.String();
                    level.Props.Add(prop);
                }
            }
            // A level not yet built has no path and must still be readable, so `Path` just stays
            // null.
            if (root.Optional("path") is { } path)
            {
                path.Object().OnlyFields("points", "modulesStartPointID");
                var saved = new SavedPath();
                foreach (var p in path.Required("points").Array(minCount: 2))
                    saved.Points.Add(p.Vec3());
                // The points must be read first, since their count bounds these indexes: with 40
                // points, 0 to 39 are valid.
                foreach (var i in path.Required("modulesStartPointID").Array())
                    saved.ModulesStartPointID.Add(i.Int(0, saved.Points.Count - 1));
                level.Path = saved;
            }
            return level;
        }
    }

    /// <summary>
    /// Reads what all placed entries share. With three modules the index may be 0 to 2; the
    /// position is in that module's space, not the world's.
    /// </summary>
    private static void ReadPlacement(JsonReading r, PlacedEntry entry, int moduleCount)
    {
        entry.Module = r.Required("module").Int(0, moduleCount - 1);
        entry.Position = r.Required("position").Vec3();
    }

    /// <summary>Parses a level file's bytes, as <see cref="Read"/> does once it has them.</summary>
    public static LevelFile Parse(string source, byte[] bytes)
    {
        var root = JsonReading.Parse(source, bytes, out var doc);
        RefuseComments(source, bytes, doc);
        return Parse(source, root, doc);
    }

    /// <summary>Reads and parses a file; a file that cannot be read is reported like a broken one.</summary>
    public static LevelFile Read(string fullPath, string source)
    {
        var level = Parse(source, ContentFile.Read(fullPath, source)!);
        // Set only here, as parsing knows just `source`. `LevelCheck.BuildCommand` uses this path
        // when it is not empty and falls back to `Source` otherwise.
        level.FullPath = Path.GetFullPath(fullPath);
        return level;
    }
}
