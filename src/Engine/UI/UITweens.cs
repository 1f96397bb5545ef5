/*
 * Animates a widget by handing Tween a getter and a setter for one property, so each step acts on
 * the live object. The id is the object that owns the property: the RectTransform for position,
 * size, scale and anchors, but the Graphic or CanvasGroup for fades and colours. Killing by a
 * Graphic therefore leaves a move of its RectTransform running.
 */
using Engine.Tweening;

namespace Engine.UI;

/// <summary>Tweens of widget properties (fades, colours, anchors, positions, sizes, scales). Each tween
/// carries its target as id, so <c>Tween.Kill(target)</c> stops them.</summary>
public static class UITweens
{
    public static Tweener<float> TweenAlpha(this CanvasGroup group, float alpha, float duration) =>
        Tween.To(() => group.Alpha, v => group.Alpha = v, alpha, duration).SetId(group);

    public static Tweener<float> TweenAlpha(this Graphic graphic, float alpha, float duration) =>
        Tween.ToAlpha(() => graphic.Color, c => graphic.Color = c, alpha, duration).SetId(graphic);

    /// <summary>
    /// Drives all of Color, alpha included, so it competes with a TweenAlpha running on the same
    /// graphic.
    /// </summary>
    public static Tweener<Color> TweenColor(this Graphic graphic, Color color, float duration) =>
        Tween.To(() => graphic.Color, c => graphic.Color = c, color, duration).SetId(graphic);

    public static Tweener<Vector2> TweenAnchoredPosition(this RectTransform rt, Vector2 position, float duration) =>
        Tween.To(() => rt.AnchoredPosition, v => rt.AnchoredPosition = v, position, duration).SetId(rt);

    public static Tweener<Vector2> TweenSize(this RectTransform rt, Vector2 sizeDelta, float duration) =>
        Tween.To(() => rt.SizeDelta, v => rt.SizeDelta = v, sizeDelta, duration).SetId(rt);

    public static Tweener<Vector2> TweenScale(this RectTransform rt, Vector2 scale, float duration) =>
        Tween.To(() => rt.Scale, v => rt.Scale = v, scale, duration).SetId(rt);

    /// <summary>
    /// A scale of 1.5 becomes (1.5, 1.5); the overload called here sets the id.
    /// </summary>
    public static Tweener<Vector2> TweenScale(this RectTransform rt, float scale, float duration) =>
        rt.TweenScale(new Vector2(scale, scale), duration);

    public static Tweener<Vector2> TweenAnchorMin(this RectTransform rt, Vector2 anchor, float duration) =>
        Tween.To(() => rt.AnchorMin, v => rt.AnchorMin = v, anchor, duration).SetId(rt);

    /// <summary>
    /// Shares its id with TweenAnchorMin on the same rt, so one kill ends both.
    /// </summary>
    public static Tweener<Vector2> TweenAnchorMax(this RectTransform rt, Vector2 anchor, float duration) =>
        Tween.To(() => rt.AnchorMax, v => rt.AnchorMax = v, anchor, duration).SetId(rt);
}
