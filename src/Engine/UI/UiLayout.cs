using System.Numerics;

namespace Kiln.UI;

/// <summary>How a layout group lines its children up on the cross axis and places the block of them.</summary>
public enum LayoutAlign { Start, Center, End }

/// <summary>
/// Places the active children (with a <see cref="UiRect"/>, not <see cref="UiRect.IgnoreLayout"/>) of its object one
/// after another. A child's size is its <see cref="UiRect.PreferredSize"/> (or its size delta); the group can stretch
/// the children across. Positions are computed whenever a child's box is asked for, so they are never stale.
/// </summary>
public abstract class UiLayoutGroup : Component
{
    /// <summary>Inner margins: left, top, right, bottom.</summary>
    public Vector4 Padding { get; set; }
    public float Spacing { get; set; }
    public LayoutAlign ChildAlignment { get; set; } = LayoutAlign.Start;
    /// <summary>Where the block of children sits along the main axis.</summary>
    public LayoutAlign BlockAlignment { get; set; } = LayoutAlign.Start;

    protected List<UiRect> LaidOutChildren()
    {
        var list = new List<UiRect>();
        foreach (var child in Object.Children)
        {
            if (!child.ActiveInHierarchy) continue;
            var r = child.GetComponent<UiRect>();
            if (r != null && !r.IgnoreLayout) list.Add(r);
        }
        return list;
    }

    protected static Vector2 ChildSize(UiRect r)
    {
        var p = r.PreferredSize;
        var s = r.SizeDelta;
        return new Vector2(p.X > 0 ? p.X : s.X, p.Y > 0 ? p.Y : s.Y);
    }

    protected RectF Inner(RectF box) => new(box.X + Padding.X, box.Y + Padding.Y,
        Math.Max(0, box.Width - Padding.X - Padding.Z), Math.Max(0, box.Height - Padding.Y - Padding.W));

    protected static float Align(LayoutAlign a, float start, float space, float size) => a switch
    {
        LayoutAlign.Center => start + (space - size) * 0.5f,
        LayoutAlign.End => start + space - size,
        _ => start,
    };

    /// <summary>The box of <paramref name="child"/> inside <paramref name="parentBox"/>; false when the group does not place it.</summary>
    internal abstract bool TryPlace(UiRect child, RectF parentBox, out RectF placed);
}

/// <summary>Children stacked top to bottom (or left to right).</summary>
public class UiStackLayout : UiLayoutGroup
{
    public bool Horizontal { get; set; }
    /// <summary>Stretch children over the cross axis.</summary>
    public bool StretchAcross { get; set; }

    internal override bool TryPlace(UiRect child, RectF parentBox, out RectF placed)
    {
        placed = default;
        var kids = LaidOutChildren();
        int index = kids.IndexOf(child);
        if (index < 0) return false;
        var inner = Inner(parentBox);
        float total = 0;
        foreach (var k in kids) total += Horizontal ? ChildSize(k).X : ChildSize(k).Y;
        total += Spacing * Math.Max(0, kids.Count - 1);
        float pos = Horizontal ? Align(BlockAlignment, inner.X, inner.Width, total) : Align(BlockAlignment, inner.Y, inner.Height, total);
        for (int i = 0; i < index; i++) pos += (Horizontal ? ChildSize(kids[i]).X : ChildSize(kids[i]).Y) + Spacing;
        var size = ChildSize(child);
        if (Horizontal)
        {
            float h = StretchAcross ? inner.Height : size.Y;
            placed = new RectF(pos, Align(ChildAlignment, inner.Y, inner.Height, h), size.X, h);
        }
        else
        {
            float w = StretchAcross ? inner.Width : size.X;
            placed = new RectF(Align(ChildAlignment, inner.X, inner.Width, w), pos, w, size.Y);
        }
        return true;
    }
}

/// <summary>Children in a grid of equal cells, filled row by row from the top-left (level and player grids).</summary>
public sealed class UiGridLayout : UiLayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    /// <summary>Gap between cells (x between columns, y between rows).</summary>
    public Vector2 CellSpacing { get; set; }
    /// <summary>Fixed number of columns; 0 fits as many as the width allows (at least one).</summary>
    public int Columns { get; set; }

    public int ColumnCount(RectF parentBox)
    {
        if (Columns > 0) return Columns;
        var inner = Inner(parentBox);
        float step = CellSize.X + CellSpacing.X;
        if (step <= 0) return 1;
        return Math.Max(1, (int)MathF.Floor((inner.Width + CellSpacing.X) / step));
    }

    internal override bool TryPlace(UiRect child, RectF parentBox, out RectF placed)
    {
        placed = default;
        var kids = LaidOutChildren();
        int index = kids.IndexOf(child);
        if (index < 0) return false;
        var inner = Inner(parentBox);
        int cols = ColumnCount(parentBox);
        int rows = (kids.Count + cols - 1) / cols;
        int usedCols = Math.Min(cols, kids.Count);
        float blockW = usedCols * CellSize.X + Math.Max(0, usedCols - 1) * CellSpacing.X;
        float blockH = rows * CellSize.Y + Math.Max(0, rows - 1) * CellSpacing.Y;
        float x0 = Align(ChildAlignment, inner.X, inner.Width, blockW);
        float y0 = Align(BlockAlignment, inner.Y, inner.Height, blockH);
        int col = index % cols, row = index / cols;
        placed = new RectF(x0 + col * (CellSize.X + CellSpacing.X), y0 + row * (CellSize.Y + CellSpacing.Y), CellSize.X, CellSize.Y);
        return true;
    }
}
