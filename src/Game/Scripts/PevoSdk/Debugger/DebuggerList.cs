using Engine.Core;
using Engine.UI;

namespace PevoSdk;

/// <summary>
/// The row lists of the attribution and remote-config pages: one row per entry, 105 high each,
/// below 5 of padding. The page grows by the list's height, so an unfolded page shows all of it.
/// </summary>
internal static class DebuggerList
{
    internal const float RowHeight = 105f;
    internal const float Padding = 5f;

    public static float Fill(World world, VerticalLayout? group, SDSample? sample, IEnumerable<(string Title, string Value)> rows)
    {
        if (group is null) return 0f;
        var count = 0;
        foreach (var (title, value) in rows)
        {
            count++;
            if (sample is null) continue;
            var row = world.CopyTemplate(sample.Owner, group.Owner);
            row.Active = true;
            var copy = row.Get<SDSample>()!;
            copy.title?.text = title;
            copy.value?.text = value;
        }
        var height = Padding + RowHeight * count;
        if (group.Owner.Placement is RectNode node) node.Height = height;
        return height;
    }
}
