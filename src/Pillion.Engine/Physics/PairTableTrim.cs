using System.Reflection;
using Jitter2.Collision;

namespace Pillion.Engine;

/// <summary>
/// Keeps Jitter's table of potential pairs small. The table never holds fewer than 16,384 slots
/// and the narrow phase walks every slot each step: about 20 us a step for the one or two pairs a
/// city ride has (moving cars and walkers touch nothing, static shapes never pair). The table is
/// re-hashed into a size fitting its pairs (Jitter's own resize), and grows again by itself
/// when pairs come. Where this Jitter build does not have the table as expected, nothing is done.
/// </summary>
internal sealed class PairTableTrim
{
    /// <summary>The fewest slots the table is trimmed to.</summary>
    internal const int MinimumSlots = 256;

    // the table is trimmed once it has this many times the slots its pairs need
    const int Slack = 4;

    static readonly FieldInfo? TableField =
        typeof(DynamicTree).GetField("potentialPairs", BindingFlags.NonPublic | BindingFlags.Instance);
    static readonly MethodInfo? ResizeMethod =
        TableField?.FieldType.GetMethod("Resize", BindingFlags.NonPublic | BindingFlags.Instance, [typeof(int)]);

    readonly DynamicTree tree;
    readonly object? table;
    readonly object[] argument = new object[1];

    public PairTableTrim(DynamicTree tree)
    {
        this.tree = tree;
        table = ResizeMethod == null ? null : TableField!.GetValue(tree);
    }

    /// <summary>The size the table is given for <paramref name="pairs"/> pairs: a power of two with room to spare.</summary>
    internal static int FittingSize(int pairs)
    {
        int size = MinimumSlots;
        while (size < pairs * Slack) size *= 2;
        return size;
    }

    /// <summary>Before a step: re-hashes the table into a fitting size when it has far more slots than pairs.</summary>
    public void Trim()
    {
        if (table == null) return;
        var (slots, pairs) = tree.HashSetInfo;
        int size = FittingSize(pairs);
        if (slots <= size * Slack) return;
        argument[0] = size;
        ResizeMethod!.Invoke(table, argument);
    }
}
