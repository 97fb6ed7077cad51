namespace Engine;

/// <summary>Steps the rigid bodies in the fixed step.</summary>
public sealed partial class BodySimulation : EngineSystem
{
    private static readonly BodySimulation s_instance = new();
    private bool _registered;

    internal static void EnsureRegistered()
    {
        if (s_instance._registered) return;
        s_instance._registered = true;
        World.RegisterSystem(s_instance);
    }

    public override void OnReset() => Physics.ResetGravity();
}
