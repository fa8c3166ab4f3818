using System.Numerics;

namespace Ridgeflip.Runtime;

internal enum LayoutKind
{
    Vertical,
    Horizontal,
    Leaf,
    Space,
    Flexible,
}

/// <summary>One element of an automatic layout: measured in the layout pass, placed before the draw pass.</summary>
internal sealed class LayoutNode(LayoutKind kind)
{
    public LayoutKind Kind { get; } = kind;

    /// <summary>Natural size (for a space: its length along the parent's direction).</summary>
    public Vector2 Natural;

    public float? FixedWidth;

    public float Padding;

    public float Spacing;

    public List<LayoutNode> Children { get; } = [];

    public Rect Rect;

    public bool IsGroup => Kind is LayoutKind.Vertical or LayoutKind.Horizontal;

    /// <summary>Works out the natural sizes of the groups below, bottom up.</summary>
    public Vector2 Measure(LayoutKind parent)
    {
        switch (Kind)
        {
            case LayoutKind.Space:
                return parent == LayoutKind.Horizontal ? new Vector2(Natural.X, 0f) : new Vector2(0f, Natural.X);
            case LayoutKind.Flexible:
                return Vector2.Zero;
            case LayoutKind.Leaf:
                return FixedWidth is float fw ? Natural with { X = fw } : Natural;
        }
        float along = 0f, across = 0f;
        int n = 0;
        foreach (var c in Children)
        {
            var s = c.Measure(Kind);
            if (Kind == LayoutKind.Vertical)
            {
                along += s.Y;
                across = MathF.Max(across, s.X);
            }
            else
            {
                along += s.X;
                across = MathF.Max(across, s.Y);
            }
            n++;
        }
        along += Spacing * Math.Max(0, n - 1);
        var size = Kind == LayoutKind.Vertical ? new Vector2(across, along) : new Vector2(along, across);
        Natural = size + new Vector2(2f * Padding);
        if (FixedWidth is float w)
        {
            Natural.X = w;
        }
        return Natural;
    }

    /// <summary>Places this node in <paramref name="rect"/> and its children inside it; flexible spaces share what is left.</summary>
    public void Arrange(Rect rect)
    {
        Rect = rect;
        if (!IsGroup)
        {
            return;
        }
        var inner = rect.Inset(Padding, Padding, Padding, Padding);
        bool vertical = Kind == LayoutKind.Vertical;
        float used = 0f;
        int flexible = 0;
        foreach (var c in Children)
        {
            var s = c.Measure(Kind);
            used += vertical ? s.Y : s.X;
            if (c.Kind == LayoutKind.Flexible)
            {
                flexible++;
            }
        }
        used += Spacing * Math.Max(0, Children.Count - 1);
        float extra = MathF.Max(0f, (vertical ? inner.Height : inner.Width) - used);
        float share = flexible > 0 ? extra / flexible : 0f;
        float cursor = vertical ? inner.Y : inner.X;
        foreach (var c in Children)
        {
            var s = c.Measure(Kind);
            float length = (vertical ? s.Y : s.X) + (c.Kind == LayoutKind.Flexible ? share : 0f);
            Rect childRect;
            if (vertical)
            {
                // In a column, elements take the column's width unless given one of their own.
                float width = c.Kind == LayoutKind.Leaf && c.FixedWidth is float fw ? fw : inner.Width;
                childRect = new Rect(inner.X, cursor, width, length);
            }
            else
            {
                childRect = new Rect(cursor, inner.Y, length, inner.Height);
            }
            c.Arrange(childRect);
            cursor += length + Spacing;
        }
    }

    /// <summary>This node and everything below it, in the order the calls made them.</summary>
    public void Flatten(List<LayoutNode> into)
    {
        into.Add(this);
        foreach (var c in Children)
        {
            c.Flatten(into);
        }
    }
}
