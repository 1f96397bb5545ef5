namespace Engine.UI;

/// <summary>A label on screen as the student sees it.</summary>
public readonly record struct VisibleText(Label Label, string Text, RectF Rect);

/// <summary>What is on screen: visible labels and the element a student would press to act on a text.
/// Scripts and tests use it.</summary>
public static class UIQuery
{
    /// <summary>Labels drawn with some opacity, inside their clip and the screen, topmost first.</summary>
    public static List<VisibleText> VisibleTexts()
    {
        var screen = new RectF(0, 0, Screen.Width, Screen.Height);
        var result = new List<VisibleText>();
        foreach (var canvas in Canvas.TopmostFirst())
        {
            var nodes = canvas.Nodes;
            for (var i = nodes.Count - 1; i >= 0; i--)
            {
                var node = nodes[i];
                if (node.Kind != UINodeKind.Graphic || node.Graphic is not Label label) continue;
                if (node.Alpha * label.Color.A * label.Tint.A < 0.01f) continue;
                var text = label.PlainText;
                if (text.Trim().Length == 0) continue;
                var visible = node.Rect.Intersect(node.Clip).Intersect(screen);
                if (visible.Width <= 0 || visible.Height <= 0) continue;
                result.Add(new VisibleText(label, text, visible));
            }
        }
        return result;
    }

    /// <summary>Whether some visible text contains <paramref name="text"/>.</summary>
    public static bool IsTextVisible(string text) =>
        VisibleTexts().Any(v => v.Text.Contains(text, StringComparison.Ordinal));

    /// <summary>The screen point to press to act on the topmost visible, interactable element whose text or label
    /// contains <paramref name="text"/>; null when there is none (or it is covered).</summary>
    public static Vector2? FindClickPoint(string text)
    {
        foreach (var v in VisibleTexts())
        {
            if (!v.Text.Contains(text, StringComparison.Ordinal)) continue;
            var handler = EventSystem.FindHandler<IPointerClickHandler>(v.Label.GameObject) as Component
                          ?? EventSystem.FindHandler<IPointerDownHandler>(v.Label.GameObject) as Component;
            // a list takes presses only to be dragged: its texts are not click targets
            if (handler is ScrollRect) handler = null;
            if (handler != null)
            {
                if (handler is Selectable s && !s.IsInteractable()) continue;
                var own = RectTransform.Of(handler.GameObject).ScreenRect;
                foreach (var point in new[] { v.Rect.Intersect(own).Center, own.Center })
                    if (Reaches(point, handler)) return point;
                continue;
            }
            if (v.Label.HasLinks && LinkPoint(v.Label, text) is { } linkPoint && ReferenceEquals(EventSystem.Raycast(linkPoint), v.Label))
                return linkPoint;
        }
        return null;
    }

    private static bool Reaches(Vector2 point, Component handler)
    {
        var hit = EventSystem.Raycast(point);
        if (hit == null) return false;
        var found = handler is IPointerClickHandler
            ? EventSystem.FindHandler<IPointerClickHandler>(hit.GameObject) as Component
            : EventSystem.FindHandler<IPointerDownHandler>(hit.GameObject) as Component;
        return ReferenceEquals(found, handler);
    }

    private static Vector2? LinkPoint(Label label, string text)
    {
        label.RectTransform.ComputeWorld(out var origin, out var scale, out var size);
        var layout = label.LayoutFor(size.X, size.Y);
        foreach (var line in layout.Lines)
            foreach (var run in line.Runs)
                if (run.Style.Link != null && (run.Text.Contains(text, StringComparison.Ordinal) || label.PlainText.Contains(text, StringComparison.Ordinal)))
                    return new Vector2(origin.X + (run.X + run.Width / 2) * scale.X, origin.Y + (line.Y + line.Height / 2) * scale.Y);
        return null;
    }
}
