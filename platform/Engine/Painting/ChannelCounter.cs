namespace Engine.Painting;

/// <summary>
/// Coverage of a paintable texture: texels whose alpha (<see cref="CountA"/>) or red
/// (<see cref="CountR"/>) is 128 or more, out of <see cref="Total"/>. The counts follow every
/// stamp (from the texels it changed); <see cref="Recount"/> counts the whole texture again.
/// </summary>
public sealed class ChannelCounter : Behaviour
{
    [Save] private PaintableTexture? _paintableTexture;

    /// <summary>The texture counted; the first one on this object when not set.</summary>
    public PaintableTexture? PaintableTexture
    {
        get => _paintableTexture is { IsAlive: true } p ? p : GetComponents<PaintableTexture>().FirstOrDefault(t => !t.DestroyPending && !t.Destroyed);
        set => _paintableTexture = value;
    }

    public int CountA => PaintableTexture?.CountA ?? 0;
    public int CountR => PaintableTexture?.CountR ?? 0;
    public int Total => PaintableTexture?.Total ?? 0;
    public float RatioA => Total > 0 ? (float)CountA / Total : 0f;
    public float RatioR => Total > 0 ? (float)CountR / Total : 0f;

    public void Recount() => PaintableTexture?.Recount();
}
