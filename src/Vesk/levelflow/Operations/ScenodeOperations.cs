/*
 * Loads, shows, hides and reparents scene objects as flowchart steps. The operations bind their
 * parameters to the flowchart in OnInit and read them in OnBegin, so a value written by an earlier
 * step is picked up. LoadScenode can feed the others this way, by writing its copy into a
 * parameter they read. They finish within OnBegin and end normally even when there was nothing to
 * act on.
 */
using System.Numerics;
using Engine;

namespace Vesk;

/// <summary>Instantiates a template from the resources and writes the copy into <see cref="Target"/>.</summary>
[Operation("Scenode/LoadScenode")]
public class LoadScenode : StepOperation
{
    public StringParameter ResDir = new();
    public StringParameter ResName = new();
    public ScenodeParameter Target = new();

    public override string Intro => "动态加载Scenode";

    public override void OnInit()
    {
        ResDir.Bind(Flowchart);
        ResName.Bind(Flowchart);
        Target.Bind(Flowchart);
    }

    public override void OnBegin()
    {
        var dir = ResDir.GetValue();
        var name = ResName.GetValue();
        SceneObject? copy = null;
        if (!string.IsNullOrEmpty(dir) && !string.IsNullOrEmpty(name))
        {
            var asset = AssetBundleManager.LoadResource<AssetObject>(dir, name);
            if (asset?.asset is Template template)
            {
                copy = EngineObject.Instantiate(template);
                // The copy holds the template's reference until it is destroyed.
                AssetBundleManager.AutoReleaseOnDestroy(copy, asset);
            }
            else asset?.Release();
        }
        // Written on failure too: an empty name or a wrong asset type sets the parameter to null
        // and replaces any earlier object.
        Target.SetValue(copy);
        End(false);
    }
}

[Operation("Scenode/SetActive")]
public class SetActive : StepOperation
{
    public ScenodeParameter Target = new();
    public bool IsActive = true;

    public override string Intro => "显示/隐藏Scenode";

    public override void OnInit() => Target.Bind(Flowchart);

    public override void OnBegin()
    {
        var target = Target.GetValue();
        // Compares the object's own flag, not its visibility through its parents, and skips the
        // call when nothing would change.
        if (target is { IsAlive: true } && target.ActiveSelf != IsActive) target.SetActive(IsActive);
        End(false);
    }
}

/// <summary>Reparents the target keeping its world pose, then applies the chosen local values.</summary>
[Operation("Scenode/SetParent")]
public class SetParent : StepOperation
{
    public ScenodeParameter Parent = new();
    public ScenodeParameter Target = new();
    public bool IsFixPosition;
    public Vector3 FixedPosition;
    public bool IsFixRotate;
    public Vector3 FixedRotate;
    public bool IsFixScale;
    public Vector3 FixedScale = Vector3.One;

    public override string Intro => "设置Scenode父节点";

    public override void OnInit()
    {
        Parent.Bind(Flowchart);
        Target.Bind(Flowchart);
    }

    public override void OnBegin()
    {
        var target = Target.GetValue();
        if (target is { IsAlive: true })
        {
            var parent = Parent.GetValue();
            // A missing or destroyed parent detaches the target. Passing true keeps the world
            // pose, so the local values are recomputed: world (12, 0, 0) under a plain parent at
            // (10, 0, 0) becomes local (2, 0, 0).
            target.Transform.SetParent(parent is { IsAlive: true } ? parent.Transform : null, true);
            // These must follow SetParent, which rewrites the local values; set earlier, they
            // would be lost. A part whose flag is off keeps its world-preserving value.
            if (IsFixPosition) target.Transform.LocalPosition = FixedPosition;
            if (IsFixRotate) target.Transform.LocalEulerAngles = FixedRotate;
            if (IsFixScale) target.Transform.LocalScale = FixedScale;
        }
        End(false);
    }
}
