using Engine;

/// <summary>Area masks of one model, keyed by the model's name.</summary>
[Serializable]
public class AreaMask
{
    public string? objName;
    public List<Texture2D> lsAreaMask = new();
}

/// <summary>Masked paint surfaces of one model, keyed by the model's name.</summary>
[Serializable]
public class LocalMaskObj
{
    public string? objName;
    public List<SceneObject> lsHitProp = new();
}

/// <summary>Coverage surfaces of one model, keyed by the model's name.</summary>
[Serializable]
public class HitPropColor
{
    public string? objName;
    public List<SceneObject> lsHitPropColor = new();
}
