namespace ReturnFire.Editor;

/// <summary>The kinds of thing a level holds that the editor can select.</summary>
public enum EditorObjectKind
{
    Module,
    Group,
    /// <summary>One member of a group: <see cref="EditorSelection.Index"/> is the group, <see cref="EditorSelection.Member"/> the enemy.</summary>
    Enemy,
    Prop,
    Barrel,
    Door,
    JumpField,
}

/// <summary>One thing of a level, by its place in the level file's lists.</summary>
/// <param name="Index">Its index in its list (for an enemy, its group's).</param>
/// <param name="Member">An enemy's index in its group; −1 for every other kind.</param>
public readonly record struct EditorSelection(EditorObjectKind Kind, int Index, int Member = -1)
{
    public static EditorSelection Enemy(int group, int enemy) => new(EditorObjectKind.Enemy, group, enemy);

    /// <summary>The field that names it in a level file and in the checker's lines (<c>groups[1].enemies[0]</c>).</summary>
    public string Field => Kind switch
    {
        EditorObjectKind.Module => $"modules[{Index}]",
        EditorObjectKind.Group => $"groups[{Index}]",
        EditorObjectKind.Enemy => $"groups[{Index}].enemies[{Member}]",
        EditorObjectKind.Prop => $"props[{Index}]",
        EditorObjectKind.Barrel => $"barrels[{Index}]",
        EditorObjectKind.Door => $"doors[{Index}]",
        _ => $"jumpFields[{Index}]",
    };

    /// <summary>
    /// The object a checker's field names (<c>groups[1].enemies[0].offset</c> is that enemy,
    /// <c>props[2].position</c> that prop); null for a field that names none (<c>path</c>,
    /// <c>playerSpeed</c>, <c>modules</c> as a whole).
    /// </summary>
    public static EditorSelection? FromField(string field)
    {
        ArgumentNullException.ThrowIfNull(field);
        int open = field.IndexOf('[');
        if (open <= 0 || !TryIndex(field, open, out int index, out int after))
            return null;
        EditorObjectKind? kind = field[..open] switch
        {
            "modules" => EditorObjectKind.Module,
            "groups" => EditorObjectKind.Group,
            "props" => EditorObjectKind.Prop,
            "barrels" => EditorObjectKind.Barrel,
            "doors" => EditorObjectKind.Door,
            "jumpFields" => EditorObjectKind.JumpField,
            _ => null,
        };
        if (kind is not { } k)
            return null;
        const string members = ".enemies[";
        if (k == EditorObjectKind.Group && string.CompareOrdinal(field, after, members, 0, members.Length) == 0
            && TryIndex(field, after + members.Length - 1, out int member, out _))
            return Enemy(index, member);
        return new EditorSelection(k, index);
    }

    /// <summary>Reads the number between the bracket at <paramref name="open"/> and the next closing one.</summary>
    private static bool TryIndex(string field, int open, out int index, out int after)
    {
        index = 0;
        after = 0;
        int close = field.IndexOf(']', open);
        if (close < 0 || !int.TryParse(field.AsSpan(open + 1, close - open - 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out index))
            return false;
        after = close + 1;
        return true;
    }
}
