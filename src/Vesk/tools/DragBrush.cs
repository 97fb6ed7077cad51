using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Vesk;

/// <summary>
/// The hand-held brush of the brushing steps: a press anywhere outside the UI drags the brush over
/// a panel dragger's area, drops it onto the surface below and bends its animation forward or back
/// as it travels. States: idle, pressed ("control" playing at <see cref="pressSpeed"/>) and
/// controlling (the controller stands still and the pose follows the bend).
/// </summary>
public class DragBrush : Behaviour
{
    public PanelDragger? dragArea;
    public ProjectToSurface? projSurface;
    public MoveTurning? moveTurning;
    public AniWrapper? brushAni;
    public float pressSpeed = 1f;
    public float bendFactor = 0.5f;
    public bool initPosition = true;

    protected internal Animator? m_brushAnimator;
    protected internal float m_aniSpeed = 1f;
    protected internal bool m_isControl;
    protected internal float m_brushBending;

    private SceneObject? _self;
    private SceneObject Self => _self ??= SceneObject;
    [MemberNotNullWhen(true, nameof(dragArea))]
    private bool HasArea => dragArea != null && dragArea.IsAlive;
    [MemberNotNullWhen(true, nameof(brushAni))]
    private bool HasAni => brushAni != null && brushAni.IsAlive;

    public override void Start()
    {
        if (HasAni)
        {
            brushAni.Play("idle", null);
            m_brushAnimator = brushAni.m_animator;
            if (m_brushAnimator != null) m_aniSpeed = m_brushAnimator.Speed;
        }
        m_isControl = false;
        m_brushBending = 0;
        if (!HasArea)
        {
            Log.Error($"DragBrush on '{Name}' has no drag area; the brush stays idle");
            return;
        }
        if (initPosition)
        {
            dragArea.DragBegin(Self, StartScreenPosition());
            dragArea.DragEnd();
        }
        Project();
        if (moveTurning != null) moveTurning.OnForwardMoved = OnForwardMoved;
    }

    // Without a pointer the brush is put where it already stands.
    private Vector3 StartScreenPosition()
    {
        if (ToolInput.HasPointer || Camera.Main is not { } cam) return GameInputManager.TouchPostion();
        var s = cam.WorldToScreenPoint(Transform.Position);
        return new Vector3(s.X, s.Y, 0);
    }

    public override void Update()
    {
        if (!HasArea) return;
        if (ToolInput.Down && !GameInputManager.IsTouchedUI())
        {
            dragArea.DragBegin(Self, GameInputManager.TouchPostion());
            Project();
            if (HasAni)
            {
                SetSpeed(pressSpeed);
                brushAni.Play("control", 0f, () =>
                {
                    m_isControl = true;
                    SetSpeed(0);
                });
            }
            else m_isControl = true;
        }
        if (ToolInput.Held && dragArea.Target == Self)
        {
            dragArea.DragUpdate(GameInputManager.TouchPostion());
            Project();
        }
        if (ToolInput.Up)
        {
            dragArea.DragEnd();
            m_isControl = false;
            m_brushBending = 0;
            if (HasAni)
            {
                SetSpeed(m_aniSpeed);
                brushAni.CrossFade("idle", 0.2f, null);
            }
        }
        if (m_isControl && HasAni)
            brushAni.Play(m_brushBending >= 0 ? "front" : "back", MathF.Abs(m_brushBending), null);
    }

    public void OnForwardMoved(float distance)
    {
        if (!m_isControl) return;
        m_brushBending = Math.Clamp(m_brushBending + bendFactor * distance, -1f, 1f);
    }

    private void Project()
    {
        if (projSurface != null && projSurface.IsAlive) projSurface.Project();
    }

    private void SetSpeed(float speed)
    {
        if (m_brushAnimator != null && m_brushAnimator.IsAlive) m_brushAnimator.Speed = speed;
    }
}
