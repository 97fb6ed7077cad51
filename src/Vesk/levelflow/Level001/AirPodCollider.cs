using Engine;

/// <summary>Collider holder of the earbuds; it has no behaviour of its own.</summary>
public class AirPodCollider : Behaviour
{
}
