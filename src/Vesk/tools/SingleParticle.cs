/*
 * Places pieces where particles strike an object. Start has to find the particle system first,
 * since OnParticleCollision does nothing without it; each callback then fills collisionEvents,
 * gets one template from Template and instantiates it once per event. ChangeColor stands apart
 * from this path and touches only the change counter and the material's render queue.
 */
using Engine;

namespace Vesk;

/// <summary>
/// On a particle system whose particles hit the work piece: at every hit it places a copy of the
/// chosen piece template, tilted at random, as a child of the object hit.
/// </summary>
public class SingleParticle : Behaviour, IParticleCollisionHandler
{
    internal const int PieceLayer = 9;

    public List<SceneObject> lsPparticlePrefab = new();
    public int particleIndex;
    public ParticleSystem? part;
    public List<ParticleCollisionEvent> collisionEvents = new();
    public Material? _currentMaterial;
    private int _colorsChangedAmount;

    public int ColorsChangedAmount => _colorsChangedAmount;

    public override void Awake() => _colorsChangedAmount = 0;

    public override void Start()
    {
        part = GetComponent<ParticleSystem>();
        collisionEvents = new List<ParticleCollisionEvent>();
        if (_currentMaterial == null) ChangeColor(Color.White);
    }

    /// <summary>Counts a colour change; a material present is drawn later than the ones before it.</summary>
    public void ChangeColor(Color color)
    {
        _colorsChangedAmount++;
        // The first change gives queue 2002, the second 2003.
        if (_currentMaterial != null) _currentMaterial.RenderQueue = 2001 + _colorsChangedAmount;
    }

    public void OnParticleCollision(SceneObject other)
    {
        if (part == null || other == null || !other.IsAlive) return;
        // Only the first count entries are read below, whatever length the list has.
        int count = part.GetCollisionEvents(other, collisionEvents);
        if (count == 0) return;
        var template = Template();
        if (template == null) return;
        for (int i = 0; i < count; i++)
        {
            var copy = EngineObject.Instantiate(template, other.Transform);
            // Set after parenting and in world space, so the piece sits at the hit point wherever
            // its parent is.
            copy.Transform.Position = collisionEvents[i].Intersection;
            // Numbering restarts at 0 with each callback, so names can repeat under one object.
            copy.Name = "Mesh_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            copy.Layer = PieceLayer;
            // The upper bound is exclusive: x is 70 to 109 whole degrees, y and z are -20 to 19.
            int x = Random.Shared.Next(70, 110);
            int y = Random.Shared.Next(-20, 20);
            int z = Random.Shared.Next(-20, 20);
            copy.Transform.EulerAngles = new System.Numerics.Vector3(x, y, z);
        }
    }

    private SceneObject? Template()
    {
        if (lsPparticlePrefab == null || lsPparticlePrefab.Count == 0)
        {
            Log.Info($"SingleParticle {SceneObject.Name}: no piece templates, nothing placed");
            return null;
        }
        int index = particleIndex;
        if (index < 0)
        {
            Log.Info($"SingleParticle {SceneObject.Name}: particleIndex {index} is negative, using the first template");
            index = 0;
        }
        // An index past the end takes the last template: with three templates, index 5 gives the
        // third.
        var t = index < lsPparticlePrefab.Count ? lsPparticlePrefab[index] : lsPparticlePrefab[^1];
        return t is { IsAlive: true } ? t : null;
    }
}
