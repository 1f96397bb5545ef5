/*
 * Computes sizes and positions for trees of rectangles, one axis at a time. LayoutPass.Run walks
 * down from a root; at each object a fitter first sets its own size, then a layout group places
 * the children, then the walk enters them. Natural sizes are gathered on demand from the leaves up
 * and left in each RectTransform's LayoutMin, LayoutPreferred and LayoutFlexible, stamped with the
 * pass number. LayoutPass and LayoutGroup call each other for this: the group combines its
 * children's sizes, and each child is measured through LayoutPass.Calculate.
 */
namespace Engine.UI;

/// <summary>Something with a natural size for layout groups and fitters (labels). Axis 0 is horizontal.
/// A negative flexible size means none.</summary>
public interface ILayoutContent
{
    float MinSize(int axis);
    float PreferredSize(int axis);
    float FlexibleSize(int axis);
}

/// <summary>Overrides the sizes a layout group sees for this object; a negative value leaves the natural one.</summary>
public sealed class LayoutElement : Behaviour
{
    /// <summary>
    /// Keeps the object out of its parent group's sizes and placement. The pass still enters it, so
    /// groups and fitters inside it work.
    /// </summary>
    public bool IgnoreLayout { get; set; }
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;

    internal float Min(int axis) => axis == 0 ? MinWidth : MinHeight;
    internal float Preferred(int axis) => axis == 0 ? PreferredWidth : PreferredHeight;
    internal float Flexible(int axis) => axis == 0 ? FlexibleWidth : FlexibleHeight;
}

public readonly record struct Padding(float Left, float Top, float Right, float Bottom)
{
    public static Padding All(float v) => new(v, v, v, v);
    internal float Start(int axis) => axis == 0 ? Left : Top;
    /// <summary>
    /// Space taken by both edges along the axis, while Start gives only the leading edge from which
    /// children are placed.
    /// </summary>
    internal float Total(int axis) => axis == 0 ? Left + Right : Top + Bottom;
}

/// <summary>Places the active children one after another along an axis, sizing them when it controls their size.</summary>
public abstract class LayoutGroup : Behaviour
{
    public Padding Padding { get; set; }
    public float Spacing { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;
    /// <summary>
    /// When off, the child's current size serves as both its minimum and preferred size, and the
    /// group only positions it.
    /// </summary>
    public bool ChildControlWidth { get; set; } = true;
    public bool ChildControlHeight { get; set; } = true;
    public bool ChildForceExpandWidth { get; set; }
    public bool ChildForceExpandHeight { get; set; }

    /// <summary>0 for a horizontal group, 1 for a vertical one.</summary>
    protected abstract int MainAxis { get; }

    internal bool Controls(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;
    internal bool ForceExpands(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

    /// <summary>
    /// Reads the enum value as a cell in a grid of three columns, row by row, and returns 0, 0.5 or
    /// 1. Value 5 gives 5 % 3 / 2 = 1 across and 5 / 3 / 2 = 0.5 down; the division by 3 must stay
    /// an integer one.
    /// </summary>
    internal float AlignmentFraction(int axis) => axis == 0 ? (int)ChildAlignment % 3 / 2f : (int)ChildAlignment / 3 / 2f;

    /// <summary>
    /// Along the main axis sizes add up, across it the largest child counts. Minimums 20 and 30
    /// with preferred 50 and 40, spacing 10 and padding 5 on both edges give a minimum of 70 and a
    /// preferred size of 110. The results go into self, where LayoutPass.Calculate reads them back.
    /// </summary>
    internal void Calculate(RectTransform self, List<RectTransform> children, int axis, int pass)
    {
        float min = 0, pref = 0, flex = 0;
        var main = axis == MainAxis;
        foreach (var child in children)
        {
            var (cMin, cPref, cFlex) = ChildSizes(child, axis, pass);
            if (main)
            {
                min += cMin;
                pref += cPref;
                flex += cFlex;
            }
            else
            {
                min = MathF.Max(min, cMin);
                pref = MathF.Max(pref, cPref);
                flex = MathF.Max(flex, cFlex);
            }
        }
        if (main && children.Count > 1)
        {
            min += Spacing * (children.Count - 1);
            pref += Spacing * (children.Count - 1);
        }
        self.LayoutMin[axis] = min + Padding.Total(axis);
        self.LayoutPreferred[axis] = MathF.Max(pref, min) + Padding.Total(axis);
        self.LayoutFlexible[axis] = flex;
    }

    private (float Min, float Pref, float Flex) ChildSizes(RectTransform child, int axis, int pass)
    {
        LayoutPass.Calculate(child, axis, pass);
        var flex = child.LayoutFlexible[axis];
        // Forced expansion gives each child a share of at least 1, so children without a flexible
        // size of their own grow as well.
        if (ForceExpands(axis)) flex = MathF.Max(flex, 1);
        if (!Controls(axis))
        {
            // Read live from the rectangle, because a child the group does not control may have
            // been sized by something else.
            var size = RectTransform.Get(child.Size, axis);
            return (size, size, flex);
        }
        return (child.LayoutMin[axis], child.LayoutPreferred[axis], flex);
    }

    /// <summary>
    /// Expects self to have its final size on this axis already, since the space to share out comes
    /// from it.
    /// </summary>
    internal void Arrange(RectTransform self, List<RectTransform> children, int axis, int pass)
    {
        var inner = RectTransform.Get(self.Size, axis) - Padding.Total(axis);
        var align = AlignmentFraction(axis);
        var control = Controls(axis);
        if (axis != MainAxis)
        {
            foreach (var child in children)
            {
                var (cMin, cPref, cFlex) = ChildSizes(child, axis, pass);
                // Across the main axis a flexible child fills the inner space, others take their
                // preferred size up to it, and the minimum wins over both. Inner 200 and preferred
                // 120 with centre alignment give size 120, inset by 40 plus the padding.
                var size = control ? MathF.Max(cMin, cFlex > 0 ? inner : MathF.Min(inner, cPref)) : cPref;
                child.SetInsetAndSizeFromParentStart((Axis)axis, Padding.Start(axis) + (inner - size) * align, size);
            }
            return;
        }
        var sizes = new float[children.Count];
        float minTotal = 0, prefTotal = 0, flexTotal = 0;
        for (var i = 0; i < children.Count; i++)
        {
            var (cMin, cPref, cFlex) = ChildSizes(child: children[i], axis, pass);
            minTotal += cMin;
            prefTotal += cPref;
            flexTotal += cFlex;
        }
        var spacing = Spacing * Math.Max(0, children.Count - 1);
        // Space left for the children themselves. Any surplus over the preferred total is shared
        // by flexible weight: with 300 available, two children preferring 100 and weights 1 and 2,
        // they get 133.3 and 166.7.
        var available = inner - spacing;
        for (var i = 0; i < children.Count; i++)
        {
            var (cMin, cPref, cFlex) = ChildSizes(children[i], axis, pass);
            if (!control) sizes[i] = cPref;
            else if (available < prefTotal)
            {
                // In a shortage all children move the same fraction from minimum to preferred.
                // Minimums 20 and 40, preferred 60 and 100 and 110 available give t = 0.5, so
                // sizes 40 and 70. Below the minimum total t is 0 and the children overflow; the
                // condition avoids dividing by zero when both totals are equal.
                var t = prefTotal > minTotal ? Math.Clamp((available - minTotal) / (prefTotal - minTotal), 0, 1) : 0;
                sizes[i] = cMin + (cPref - cMin) * t;
            }
            else sizes[i] = cPref + (flexTotal > 0 ? (available - prefTotal) * cFlex / flexTotal : 0);
        }
        var used = sizes.Sum() + spacing;
        // Only leftover space is used for alignment. When the children overflow, they start at the
        // leading padding whatever the alignment.
        var pos = Padding.Start(axis) + MathF.Max(0, inner - used) * align;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].SetInsetAndSizeFromParentStart((Axis)axis, pos, sizes[i]);
            pos += sizes[i] + Spacing;
        }
    }
}

public sealed class VerticalLayoutGroup : LayoutGroup
{
    protected override int MainAxis => 1;
}

public sealed class HorizontalLayoutGroup : LayoutGroup
{
    protected override int MainAxis => 0;
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own object to its content (a layout group's or a label's preferred size).</summary>
public sealed class ContentSizeFitter : Behaviour
{
    /// <summary>
    /// The default is Unconstrained, the first enum value, so an axis stays untouched until a mode
    /// is chosen for it.
    /// </summary>
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }
    internal FitMode Fit(int axis) => axis == 0 ? HorizontalFit : VerticalFit;
}

/// <summary>The layout pass: for each axis (widths first, since heights of wrapped text depend on them),
/// natural sizes bottom-up, then sizes and positions top-down.</summary>
internal static class LayoutPass
{
    /// <summary>
    /// Rises with each axis of each run and is shared by all roots, so stamps from earlier runs do
    /// not match and need no clearing.
    /// </summary>
    private static int _pass;

    public static void Run(RectTransform root)
    {
        // Skips both passes for trees with no active group or fitter, where nothing would be
        // resized.
        if (!HasControllers(root.GameObject)) return;
        for (var axis = 0; axis < 2; axis++)
        {
            // A fresh number for each axis marks the sizes as outdated, so heights are measured
            // after the widths have been set.
            var pass = ++_pass;
            Set(root, axis, pass);
        }
    }

    private static bool HasControllers(GameObject obj)
    {
        foreach (var c in obj.Components)
            if (c is LayoutGroup or ContentSizeFitter && ((Behaviour)c).IsActiveAndEnabled) return true;
        foreach (var child in obj.Children)
            if (child.ActiveSelf && HasControllers(child)) return true;
        return false;
    }

    /// <summary>
    /// Leaves the object's natural sizes in its RectTransform. Groups ask for the same child
    /// several times in a pass; the stamp makes the repeats free and keeps the answer the same
    /// while sizes are being changed.
    /// </summary>
    internal static void Calculate(RectTransform rt, int axis, int pass)
    {
        if (rt.LayoutStamp[axis] == pass) return;
        rt.LayoutStamp[axis] = pass;
        var obj = rt.GameObject;
        var group = ActiveGroup(obj);
        float min, pref, flex;
        // An active group decides alone: other content on the same object, such as a label, is not
        // asked.
        if (group != null)
        {
            group.Calculate(rt, LayoutChildren(obj), axis, pass);
            min = rt.LayoutMin[axis];
            pref = rt.LayoutPreferred[axis];
            flex = rt.LayoutFlexible[axis];
        }
        else
        {
            // Several contents on one object combine by taking the largest value. With none, the
            // minimum stays 0, so a group that controls the child may shrink it when space is
            // short.
            var hasContent = false;
            min = 0;
            pref = 0;
            flex = 0;
            foreach (var c in obj.Components)
            {
                if (c is not ILayoutContent content || c is Behaviour { IsActiveAndEnabled: false }) continue;
                hasContent = true;
                min = MathF.Max(min, content.MinSize(axis));
                pref = MathF.Max(pref, content.PreferredSize(axis));
                flex = MathF.Max(flex, content.FlexibleSize(axis));
            }
            // An object with nothing to say keeps its size.
            if (!hasContent) pref = RectTransform.Get(rt.Size, axis);
        }
        // Applied after both branches, so it overrides groups as well as labels. Zero is a real
        // override; only negative values leave the natural size.
        if (obj.GetComponent<LayoutElement>() is { IsActiveAndEnabled: true } element)
        {
            if (element.Min(axis) >= 0) min = element.Min(axis);
            if (element.Preferred(axis) >= 0) pref = element.Preferred(axis);
            if (element.Flexible(axis) >= 0) flex = element.Flexible(axis);
        }
        rt.LayoutMin[axis] = min;
        // Keeps preferred at or above minimum, even when an override sets it lower. Arrange relies
        // on this when it interpolates between the two.
        rt.LayoutPreferred[axis] = MathF.Max(min, pref);
        rt.LayoutFlexible[axis] = MathF.Max(0, flex);
    }

    private static void Set(RectTransform rt, int axis, int pass)
    {
        var obj = rt.GameObject;
        // The fitter runs before the group below, so the children are arranged inside the size it
        // has just set.
        if (obj.GetComponent<ContentSizeFitter>() is { IsActiveAndEnabled: true } fitter && fitter.Fit(axis) != FitMode.Unconstrained)
        {
            Calculate(rt, axis, pass);
            var size = fitter.Fit(axis) == FitMode.MinSize ? rt.LayoutMin[axis] : rt.LayoutPreferred[axis];
            rt.SetSizeWithCurrentAnchors((Axis)axis, size);
        }
        var group = ActiveGroup(obj);
        if (group != null) group.Arrange(rt, LayoutChildren(obj), axis, pass);
        // Entered only after this object has placed its children, so each child arranges its own
        // content within its new size. A child without a RectTransform ends the walk for its
        // branch.
        foreach (var child in obj.Children)
        {
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            var crt = child.GetComponent<RectTransform>();
            if (crt != null) Set(crt, axis, pass);
        }
    }

    /// <summary>
    /// The first active group in component order is used; further ones on the same object have no
    /// effect.
    /// </summary>
    private static LayoutGroup? ActiveGroup(GameObject obj)
    {
        foreach (var c in obj.Components)
            if (c is LayoutGroup g && g.IsActiveAndEnabled) return g;
        return null;
    }

    /// <summary>
    /// Children in hierarchy order, which is also the order of placement. Calculate and Arrange
    /// both get their list from here, so they agree on which children count.
    /// </summary>
    private static List<RectTransform> LayoutChildren(GameObject obj)
    {
        var list = new List<RectTransform>();
        foreach (var child in obj.Children)
        {
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            if (child.GetComponent<LayoutElement>() is { IsActiveAndEnabled: true, IgnoreLayout: true }) continue;
            var crt = child.GetComponent<RectTransform>();
            if (crt != null) list.Add(crt);
        }
        return list;
    }
}
