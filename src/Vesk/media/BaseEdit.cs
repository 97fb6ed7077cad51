using System.Numerics;
using Engine;

namespace Vesk
{
    /// <summary>
    /// Base of the editors of a skeletal character's animations: scrubs the chosen animation to a
    /// progress and, in preview mode, plays the events up to that time. In the game editing is off
    /// (<see cref="DisableEdit"/>).
    /// </summary>
    public abstract class BaseEdit : Behaviour
    {
        public float 动画进度;
        [Save] protected SkeletonAnimation? _target;
        public int 序列化id;
        public List<string> 全部动画名_不可修改 = new();
        public int 当前播放的动画id;
        protected float _curTime;
        protected float _curNormalizeTime;
        public float curAniDuration;
        public bool 预览模式;
        protected int _curPreviewIndex = -1;
        public float 预览动画进度;
        protected bool 禁用编辑模式;
        public bool 调试模式;

        public SkeletonAnimation? Target { get => _target; set => _target = value; }

        /// <summary>True in the game: events are published instead of previewed.</summary>
        public bool DisableEdit { get => 禁用编辑模式; set => 禁用编辑模式 = value; }

        public override void Awake()
        {
            全部动画名_不可修改.Clear();
            if (_target == null || !_target.IsAlive) _target = GetComponent<SkeletonAnimation>();
            if (_target?.SkeletonData is { } data)
                foreach (var a in data.Animations) 全部动画名_不可修改.Add(a.Name);
        }

        public abstract void LocalStep(float time);

        public abstract void LocalUpdate();

        public void Step(float time) => LocalStep(time);

        /// <summary>A child named <paramref name="name"/> at the parent's origin; none without a parent.</summary>
        [return: System.Diagnostics.CodeAnalysis.NotNullIfNotNull(nameof(parent))]
        public SceneObject? AddGameObj(string name, Transform? parent)
        {
            if (parent == null) return null;
            var go = new SceneObject(name);
            go.Transform.SetParent(parent, false);
            go.Transform.LocalPosition = Vector3.Zero;
            go.Transform.LocalRotation = Quaternion.Identity;
            go.Transform.LocalScale = Vector3.One;
            return go;
        }

        public SkeletonClip? GetAnimationClip(string name) => null;

        public override void Update()
        {
            if (DisableEdit || 全部动画名_不可修改.Count == 0) return;
            if (当前播放的动画id >= 全部动画名_不可修改.Count) 当前播放的动画id = 0;
            if (_target == null || !_target.IsAlive || _target.Skeleton is not { } skeleton) return;
            var clip = skeleton.Data.FindAnimation(全部动画名_不可修改[Math.Max(0, 当前播放的动画id)]);
            if (clip == null) return;
            curAniDuration = clip.Duration;
            var p = 预览模式 ? 预览动画进度 : 动画进度;
            clip.Apply(skeleton, p * curAniDuration, false);
            _curTime = p * curAniDuration;
            _curNormalizeTime = p;
            if (预览模式) LocalUpdate();
        }
    }
}
