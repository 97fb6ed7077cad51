using Engine.UI;

namespace Engine.Tweening;

/// <summary>Fades and colour tweens of UI graphics and canvas groups; the graphic or group is the target.</summary>
public static class GraphicTweens
{
    public static Tweener<float> TweenFade(this Graphic g, float alpha, float duration)
    {
        var tw = Tweens.ToAlpha(() => g.Color, c => g.Color = c, alpha, duration);
        tw.SetTarget(g);
        return tw;
    }

    public static Tweener<Color> TweenColor(this Graphic g, Color to, float duration)
    {
        var tw = Tweens.To(() => g.Color, c => g.Color = c, to, duration);
        tw.SetTarget(g);
        return tw;
    }

    public static Tweener<float> TweenFade(this CanvasGroup group, float alpha, float duration)
    {
        var tw = Tweens.To(() => group.Alpha, a => group.Alpha = a, alpha, duration);
        tw.SetTarget(group);
        return tw;
    }
}
