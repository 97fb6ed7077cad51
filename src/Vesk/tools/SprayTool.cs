using Engine;
using Engine.Painting;

namespace Vesk
{
    /// <summary>
    /// What the spray can and the smudging tool share: the nozzle particles that play while the
    /// screen is touched, and the colour that the particles and the decal painter take.
    /// </summary>
    public abstract class SprayTool : Behaviour
    {
        /// <summary>Every particle system on the object and below it, inactive ones included, collected at start.</summary>
        [NoSave] public List<ParticleSystem> m_particles = new();
        public Color color;
        public DecalPainter? painter;

        public override void Start() => m_particles = GetComponentsInChildren<ParticleSystem>(true).ToList();

        public void SetColor(Color c)
        {
            color = c;
            if (painter != null && painter.IsAlive) painter.Color = c;
            var g = ParticleColors(c);
            foreach (var ps in m_particles)
                if (ps != null && ps.IsAlive) ps.StartColor = g;
        }

        public void ToggleParticles(bool enable)
        {
            foreach (var ps in m_particles)
            {
                if (ps == null || !ps.IsAlive) continue;
                if (enable) ps.Play();
                else ps.Stop();
            }
        }

        public override void Update()
        {
            if (GameInputManager.IsTouchedUI()) return;
            if (GameInputManager.IsTouchBegin())
            {
                ToggleParticles(true);
                OnTouchBegin();
            }
            if (GameInputManager.IsTouchEnd())
            {
                ToggleParticles(false);
                OnTouchEnd();
            }
        }

        protected virtual void OnTouchBegin() { }
        protected virtual void OnTouchEnd() { }

        /// <summary>Start colours blend between c and a slightly darker, half-transparent c.</summary>
        public static MinMaxGradient ParticleColors(Color c) =>
            new(c, new Color(c.R * 0.9f * 1.1f, c.G * 0.9f * 1.1f, c.B * 0.9f * 1.1f, 0.5f));
    }
}
