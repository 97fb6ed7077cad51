using Engine;
using Engine.Painting;
using Vesk;

/// <summary>The spray can: its nozzle particles play while the screen is touched, in the spray colour the decal painter also paints with.</summary>
public class SprayCtrl : Behaviour
{
    [NoSave] public List<ParticleSystem> m_particles = new();
    // channels of 255, as the scenes store it
    public Color color = new(255, 255, 255, 0);
    public DecalPainter? painter;

    public override void Start() => m_particles = SprayColors.Collect(this);

    public void SetColor(Color c)
    {
        color = c;
        if (painter != null && painter.IsAlive) painter.Color = c;
        SprayColors.Apply(m_particles, c);
    }

    public void ToggleParticles(bool enable) => SprayColors.Toggle(m_particles, enable);

    public override void Update()
    {
        if (GameInputManager.IsTouchedUI()) return;
        if (GameInputManager.IsTouchBegin()) ToggleParticles(true);
        if (GameInputManager.IsTouchEnd()) ToggleParticles(false);
    }
}
