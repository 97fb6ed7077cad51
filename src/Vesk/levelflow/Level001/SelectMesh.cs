using System.Numerics;
using Engine;
using Engine.Tweening;
using Vesk;

/// <summary>
/// A draggable case half: pressed on its own collider it follows the pointer in the plane through
/// it (normal its up direction) and tweens back to its start when released. The level script runs
/// the parts' frame step after its own, so that at the release frame it still sees which part was
/// dragged.
/// </summary>
public class SelectMesh : Behaviour
{
    public const float ReturnTime = 0.5f;
    public const float PickDistance = 10000f;

    public MeshType meshType = MeshType.Up;
    public StepLevel001? stepLevel001;
    public Vector3 _initPosition;

    private bool _isSelected;
    private Vector3 _prePosition;
    private readonly List<Tween> _lsTween = new();

    public Vector3 InitPosition { get => _initPosition; set => _initPosition = value; }
    public bool Selected => _isSelected;

    private static readonly List<SelectMesh> s_enabled = new();

    /// <summary>The enabled parts on active objects, in the order they were enabled.</summary>
    internal static IReadOnlyList<SelectMesh> AllEnabled => s_enabled;

    internal bool DrivenByLevel => stepLevel001 != null && stepLevel001.IsAlive && stepLevel001.IsActiveAndEnabled;

    public override void OnEnable()
    {
        // parts of a world that was reset never saw their disable
        s_enabled.RemoveAll(p => !p.IsAlive);
        if (!s_enabled.Contains(this)) s_enabled.Add(this);
    }

    public override void OnDisable() => s_enabled.Remove(this);

    public override void Update()
    {
        if (!DrivenByLevel) FrameStep();
    }

    public override void OnDestroy()
    {
        s_enabled.Remove(this);
        foreach (var t in _lsTween) t.Kill();
        _lsTween.Clear();
    }

    /// <summary>One frame of the part: press, hold and release of the primary pointer.</summary>
    internal void FrameStep()
    {
        var pointer = GameInputManager.TouchPostion();
        if (GameInputManager.IsTouchBegin()) Press(pointer);
        else if (GameInputManager.IsTouchMoveing() && _isSelected)
        {
            var p = PlanePoint(pointer);
            Transform.Position += p - _prePosition;
            _prePosition = p;
        }
        if (GameInputManager.IsTouchEnd()) Release();
    }

    private void Press(Vector3 pointer)
    {
        if (Camera.Main is not { } cam) return;
        if (!Physics.Raycast(cam.ScreenPointToRay(pointer), out var hit, PickDistance)) return;
        if (hit.SceneObject.Name != SceneObject.Name) return;
        _isSelected = true;
        if (stepLevel001 != null) stepLevel001.ObjSelectMesh = this;
        _prePosition = PlanePoint(pointer);
        CrossCtxEvtManager.PubEvt(CrossConst.SHOW_HIGH_MASK, meshType);
    }

    private void Release()
    {
        if (stepLevel001 != null) stepLevel001.ObjSelectMesh = null;
        if (!_isSelected) return;
        _isSelected = false;
        _lsTween.RemoveAll(t => !t.IsActive);
        _lsTween.Add(Transform.TweenLocalMove(_initPosition, ReturnTime));
        CrossCtxEvtManager.PubEvt(CrossConst.SHOW_HIGH_MASK, MeshType.Null);
    }

    /// <summary>Where the ray through a screen point meets the plane through this part with its up direction as normal.</summary>
    public Vector3 PlanePoint(Vector3 screen)
    {
        if (Camera.Main is not { } cam) return Transform.Position;
        var ray = cam.ScreenPointToRay(screen);
        var dir = Vector3.Normalize(ray.Direction);
        var up = Transform.Up;
        float denom = Vector3.Dot(dir, up);
        if (MathF.Abs(denom) < 1e-6f) return _prePosition;
        float dist = Vector3.Dot(Transform.Position - ray.Origin, up) / denom;
        return ray.Origin + dir * dist;
    }
}
