namespace Engine.UI;

/// <summary>Keeps its object inside the screen's safe area (away from notches and system bars).
/// Put it on a full-screen child of a root canvas; the screens go below it.</summary>
public sealed class SafeArea : Behaviour
{
    protected internal override void Awake() => Apply();
    protected internal override void LateUpdate() => Apply();

    private void Apply()
    {
        var rt = RectTransform.Of(GameObject);
        float w = Screen.Width, h = Screen.Height;
        if (w <= 0 || h <= 0) return;
        var area = Screen.SafeArea;
        rt.AnchorMin = new Vector2(area.X / w, area.Y / h);
        rt.AnchorMax = new Vector2(area.Right / w, area.Bottom / h);
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
    }
}
