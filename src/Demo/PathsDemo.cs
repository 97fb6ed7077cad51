using Engine;
using Engine.Cameras;

namespace Vesk.Demo;

/// <summary>Drives the paths scene: tints, replays the path when its run ends and swaps the virtual cameras now and then.</summary>
public sealed class PathsDemo : Behaviour
{
    public QoPathMagic? path;
    public VirtualCamera? closeCamera;
    public MeshRenderer? tube;
    public MeshRenderer? mover;
    public Engine.Color tubeTint = new(0.2f, 0.75f, 0.9f);
    public Engine.Color moverTint = new(0.95f, 0.55f, 0.15f);
    public float switchEvery = 3f;

    private float _clock;
    private bool _close;

    public override void Awake()
    {
        if (tube != null) tube.Material.Color = tubeTint;
        if (mover != null) mover.Material.Color = moverTint;
    }

    public override void Update()
    {
        if (path != null && path.seq is { IsComplete: true }) path.Play();
        _clock += Time.DeltaTime;
        if (_clock < switchEvery || closeCamera == null) return;
        _clock = 0;
        _close = !_close;
        closeCamera.Priority = _close ? 20 : 5;
        closeCamera.MoveToTopOfPriorityGroup();
    }
}
