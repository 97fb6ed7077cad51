using Engine;

namespace Vesk;

public interface IVellLike
{
    void Start();
    void Update();
    void OnEnable();
    void OnDisable();
    void LateUpdate();
    void FixedUpdate();
    void OnDestroy();
}

/// <summary>A hot-fix behaviour part carried by a <see cref="BehaviourBinder"/>; updated only while <see cref="needUpdate"/> is set.</summary>
public abstract class VellLikeEntity : IVellLike
{
    public bool enable = true;
    public bool needUpdate;
    public Transform? transform;

    public virtual void OnEnable() { }
    public abstract void Start();
    public virtual void Update() { }
    public virtual void OnDisable() { }
    public abstract void OnDestroy();
    public virtual void LateUpdate() { }
    public virtual void FixedUpdate() { }
}

public enum EnumDamageType { KNormal = 0 }

public interface ICreature
{
    SceneObject? SelfGo { get; }
    Transform? SelfTrans { get; }
    void RemoveSelf();
}

public interface IHitable
{
    bool IsAlive { get; set; }
    bool IsLaydown { get; set; }
    bool IsInvincible { get; set; }
    bool IsInAir { get; set; }
    float CurFloatTime { get; set; }
    void HandleDamage(double damage, string desc, IAttackable attack, EnumDamageType damageType, int skillType);
    void Death();
}

public interface IAttackable
{
    List<IHitable> TargetsInAtk { get; set; }
    IHitable? CurAtkableTarget { get; set; }
    float AtkCdTime { get; set; }
    void KillSelf();
}

public interface IRecable
{
    float RecCDTime { get; set; }
    void Rec();
}

/// <summary>Entity base with combat state for hot-fix characters.</summary>
public abstract class BaseCreature : VellLikeEntity, ICreature, IAttackable, IHitable, IRecable
{
    protected SceneObject? _selfGo;
    protected Transform? _selfTrans;
    protected List<IHitable> _hitableList = new();
    protected IHitable? _curAtkableTarget;
    protected float _atkCdTime;
    protected bool _isAlive = true;
    protected bool _isLaydown;
    protected bool _isInvincible;
    protected bool _isInAir;
    protected float _curFloatTime;
    protected float _recCDTime;

    public override void OnEnable() { }
    public override void Start() { }
    public override void Update() { }
    public override void OnDisable() { }
    public override void OnDestroy() { }
    public override void LateUpdate() { }
    public override void FixedUpdate() { }

    public SceneObject? SelfGo => _selfGo;
    public Transform? SelfTrans => _selfTrans;
    public List<IHitable> TargetsInAtk { get => _hitableList; set => _hitableList = value; }
    public IHitable? CurAtkableTarget { get => _curAtkableTarget; set => _curAtkableTarget = value; }
    public float AtkCdTime { get => _atkCdTime; set => _atkCdTime = value; }
    public bool IsAlive { get => _isAlive; set => _isAlive = value; }
    public bool IsLaydown { get => _isLaydown; set => _isLaydown = value; }
    public bool IsInvincible { get => _isInvincible; set => _isInvincible = value; }
    public bool IsInAir { get => _isInAir; set => _isInAir = value; }
    public float CurFloatTime { get => _curFloatTime; set => _curFloatTime = value; }
    public float RecCDTime { get => _recCDTime; set => _recCDTime = value; }

    public abstract void RemoveSelf();
    public abstract void KillSelf();
    public abstract void HandleDamage(double damage, string desc, IAttackable attack, EnumDamageType damageType, int skillType);
    public abstract void Death();
    public abstract void Rec();
}
