using Engine;

namespace Vesk
{
    /// <summary>What the spray and the blur tool share: their particles and the touch that plays them.</summary>
    internal static class SprayColors
    {
        /// <summary>Start colours blend between c and a slightly darker, half-transparent c.</summary>
        public static MinMaxGradient For(Color c) =>
            new(c, new Color(c.R * 0.9f * 1.1f, c.G * 0.9f * 1.1f, c.B * 0.9f * 1.1f, 0.5f));

        public static void Apply(List<ParticleSystem> particles, Color c)
        {
            var g = For(c);
            foreach (var ps in particles)
                if (ps != null && ps.IsAlive) ps.StartColor = g;
        }

        public static void Toggle(List<ParticleSystem> particles, bool enable)
        {
            foreach (var ps in particles)
            {
                if (ps == null || !ps.IsAlive) continue;
                if (enable) ps.Play();
                else ps.Stop();
            }
        }

        /// <summary>Every particle system on the object and below it, inactive ones included.</summary>
        public static List<ParticleSystem> Collect(Component owner) => owner.GetComponentsInChildren<ParticleSystem>(true).ToList();
    }
}
