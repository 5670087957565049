/*
 * Turns a level held in memory into the JSON text of a level file. ToJson gathers one finished
 * string per top-level field, in a fixed order, and joins them at the end. List lays out the
 * arrays, Vec and Num write the numbers, and Escape handles notes and prop kinds. The text is only
 * returned: LevelTools.Build reads it back and checks it before saving it over the designer's
 * file.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace ReturnFire.Content.Levels;

/// <summary>Writes a level file back in the layout designers read: one entry per line, vectors inline.</summary>
public static class LevelFileWriter
{
    public static string ToJson(LevelFile level)
    {
        var w = new StringBuilder();
        // Line ends are a plain \n rather than the platform's own, so the same level gives the
        // same text on each system.
        w.Append("{\n");
        // Fields are collected before joining, so an optional one can be left out without leaving
        // a stray comma.
        var fields = new List<string>();
        if (level.Notes.Length > 0)
            fields.Add($"  \"notes\": \"{Escape(level.Notes)}\"");
        fields.Add($"  \"playerSpeed\": {Num(level.PlayerSpeed)}");
        if (level.Look != Kit.StreetLook.CanalTown)
            fields.Add($"  \"look\": \"{level.Look}\"");
        // Modules are written even when the list is empty, unlike the lists below. A module
        // without a set accessibility has no such key, which keeps "not set" apart from a real
        // value.
        fields.Add(List("modules", level.Modules, m =>
            m.Accessibility is { } a ? $"{{ \"kind\": \"{m.Kind}\", \"accessibility\": \"{a}\" }}" : $"{{ \"kind\": \"{m.Kind}\" }}"));
        if (level.Groups.Count > 0)
        {
            fields.Add(List("groups", level.Groups, g =>
            {
                var enemies = string.Join(",\n", g.Enemies.Select(e =>
                    $"        {{ \"offset\": {Vec(e.Offset)}, \"weapon\": \"{e.Weapon}\", \"life\": {e.Life}{(e.Look is { } look ? $", \"look\": \"{look}\"" : "")} }}"));
                return $"{{ \"module\": {g.Module}, \"position\": {Vec(g.Position)}, \"enemies\": [\n{enemies}\n      ] }}";
            }));
        }
        if (level.Doors.Count > 0)
        {
            fields.Add(List("doors", level.Doors, d =>
                $"{{ \"module\": {d.Module}, \"position\": {Vec(d.Position)}, \"yaw\": {Num(d.Yaw)}, \"targetEulerAngles\": {Vec(d.TargetEulerAngles)}, \"animDuration\": {Num(d.AnimDuration)} }}"));
        }
        if (level.JumpFields.Count > 0)
        {
            fields.Add(List("jumpFields", level.JumpFields, j =>
                $"{{ \"module\": {j.Module}, \"position\": {Vec(j.Position)}, \"endPoint\": {Vec(j.EndPoint)}, \"jumpHeight\": {Num(j.JumpHeight)}, \"jumpEndPointPercent\": {Num(j.JumpEndPointPercent)} }}"));
        }
        if (level.Barrels.Count > 0)
            fields.Add(List("barrels", level.Barrels, b => $"{{ \"module\": {b.Module}, \"position\": {Vec(b.Position)}, \"yaw\": {Num(b.Yaw)} }}"));
        if (level.Props.Count > 0)
            fields.Add(List("props", level.Props, p => $"{{ \"module\": {p.Module}, \"position\": {Vec(p.Position)}, \"yaw\": {Num(p.Yaw)}, \"kind\": \"{Escape(p.Kind)}\" }}"));
        // The path is present once LevelTools.LayOut has stored one; without it the key is left
        // out, not written as null.
        if (level.Path is { } path)
        {
            var points = string.Join(",\n", path.Points.Select(p => "      " + Vec(p)));
            fields.Add($"  \"path\": {{\n    \"points\": [\n{points}\n    ],\n    \"modulesStartPointID\": [{string.Join(", ", path.ModulesStartPointID)}]\n  }}");
        }
        w.Append(string.Join(",\n", fields));
        w.Append("\n}\n");
        return w.ToString();
    }

    /// <summary>
    /// The callback gives the entry without its first indent or its comma; both are added here. An
    /// entry that spans several lines, as a group does, must indent its own later lines.
    /// </summary>
    private static string List<T>(string name, List<T> items, Func<T, string> one) =>
        $"  \"{name}\": [\n{string.Join(",\n", items.Select(i => "    " + one(i)))}\n  ]";

    private static string Vec(Vector3 v) => $"[{Num(v.X)}, {Num(v.Y)}, {Num(v.Z)}]";

    /// <summary>Shortest form that reads back to the same float, after rounding away float noise
    /// below a hundredth of a millimetre so files stay stable from build to build.</summary>
    private static string Num(float f)
    {
        double rounded = Math.Round(f, 5);
        // A tiny negative such as -0.000001 rounds to negative zero, which would print as "-0";
        // assigning plain zero drops the sign.
        if (rounded == 0)
            rounded = 0;
        return rounded.ToString("0.#####", CultureInfo.InvariantCulture);
    }

    /// <summary>A JSON string's content: quotes, backslashes and control characters escaped (a raw
    /// control character would make the file unreadable); every other character as it is.</summary>
    private static string Escape(string s)
    {
        var b = new StringBuilder(s.Length);
        foreach (char c in s)
        {
            if (c == '"' || c == '\\')
                b.Append('\\').Append(c);
            else if (c < ' ')
                b.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else
                b.Append(c);
        }
        return b.ToString();
    }
}
