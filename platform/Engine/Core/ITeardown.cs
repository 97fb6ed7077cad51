namespace Engine;

/// <summary>
/// A component that owns something outside the world (a thread, a timer, a socket). The world
/// calls <see cref="Teardown"/> when it ends the component without its life-cycle calls (a world
/// reset), so nothing it owns outlives it; on the other paths disable and destroy end it.
/// </summary>
public interface ITeardown
{
    void Teardown();
}
