/*
 * Finds flowchart parameters by name and wraps the lookup in a getter and setter per type. Each
 * search walks Parameters from the front, skips null entries and compares names exactly, case
 * included; a single lookup takes the first match. The typed accessors go through the typed
 * GetParameter, so a missing parameter logs an error, the getter returns a fallback and the setter
 * changes nothing. Values are written into the found StepParameter itself, so bindings that hold
 * it see them immediately.
 */
using System.Numerics;
using Engine;

namespace Vesk;

public partial class StepFlowchart
{
    /// <summary>
    /// Logs nothing on a miss, unlike GetParameter, so it suits a test for an optional parameter.
    /// </summary>
    public bool IsExistParameter(string name)
    {
        foreach (var p in Parameters)
            if (p != null && p.Name == name) return true;
        return false;
    }

    public bool IsExistParameter(string name, StepParameter.ParameterType type)
    {
        foreach (var p in Parameters)
            if (p != null && p.Name == name && p.Type == type) return true;
        return false;
    }

    /// <summary>
    /// Ignores the type: with an Integer "Score" listed before a Float "Score" this returns the
    /// Integer one, while the typed overload asked for Float passes over it and returns the second.
    /// </summary>
    public StepParameter? GetParameter(string name)
    {
        foreach (var p in Parameters)
            if (p != null && p.Name == name) return p;
        Log.ErrorFormat("未获取到参数[{0}]！", name);
        return null;
    }

    public StepParameter? GetParameter(string name, StepParameter.ParameterType type)
    {
        foreach (var p in Parameters)
            if (p != null && p.Name == name && p.Type == type) return p;
        Log.ErrorFormat("未获取到参数[{0}]！", name);
        return null;
    }

    /// <summary>
    /// The list is new on each call and may be empty; adding to it leaves Parameters alone, but its
    /// items are the flowchart's own objects.
    /// </summary>
    public List<StepParameter> GetParameters(StepParameter.ParameterType type)
    {
        var list = new List<StepParameter>();
        foreach (var p in Parameters)
            if (p != null && p.Type == type) list.Add(p);
        return list;
    }

    /// <summary>
    /// Only a missing parameter takes the fallback; a found one whose StringValue is null returns
    /// null, so callers must expect it.
    /// </summary>
    public string? GetStringParameter(string name) => GetParameter(name, StepParameter.ParameterType.String) is { } p ? p.StringValue : "";
    public void SetStringParameter(string name, string? value) { if (GetParameter(name, StepParameter.ParameterType.String) is { } p) p.StringValue = value; }

    public int GetIntegerParameter(string name) => GetParameter(name, StepParameter.ParameterType.Integer)?.IntegerValue ?? 0;
    public void SetIntegerParameter(string name, int value) { if (GetParameter(name, StepParameter.ParameterType.Integer) is { } p) p.IntegerValue = value; }

    public float GetFloatParameter(string name) => GetParameter(name, StepParameter.ParameterType.Float)?.FloatValue ?? 0f;
    public void SetFloatParameter(string name, float value) { if (GetParameter(name, StepParameter.ParameterType.Float) is { } p) p.FloatValue = value; }

    public bool GetBooleanParameter(string name) => GetParameter(name, StepParameter.ParameterType.Boolean)?.BooleanValue ?? false;
    public void SetBooleanParameter(string name, bool value) { if (GetParameter(name, StepParameter.ParameterType.Boolean) is { } p) p.BooleanValue = value; }

    public Vector2 GetVector2Parameter(string name) => GetParameter(name, StepParameter.ParameterType.Vector2)?.Vector2Value ?? Vector2.Zero;
    public void SetVector2Parameter(string name, Vector2 value) { if (GetParameter(name, StepParameter.ParameterType.Vector2) is { } p) p.Vector2Value = value; }

    public Vector3 GetVector3Parameter(string name) => GetParameter(name, StepParameter.ParameterType.Vector3)?.Vector3Value ?? Vector3.Zero;
    public void SetVector3Parameter(string name, Vector3 value) { if (GetParameter(name, StepParameter.ParameterType.Vector3) is { } p) p.Vector3Value = value; }

    /// <summary>
    /// White stands in only for a missing parameter; a found one returns its stored colour, even if
    /// that was never set.
    /// </summary>
    public Color GetColorParameter(string name) => GetParameter(name, StepParameter.ParameterType.Color)?.ColorValue ?? Color.White;
    public void SetColorParameter(string name, Color value) { if (GetParameter(name, StepParameter.ParameterType.Color) is { } p) p.ColorValue = value; }

    /// <summary>
    /// A null result is either a missing parameter, which logs an error, or one that stores null;
    /// the texture, audio clip and material getters below read the same way.
    /// </summary>
    public SceneObject? GetScenodeParameter(string name) => GetParameter(name, StepParameter.ParameterType.Scenode)?.ScenodeValue;
    public void SetScenodeParameter(string name, SceneObject? value) { if (GetParameter(name, StepParameter.ParameterType.Scenode) is { } p) p.ScenodeValue = value; }

    public Texture? GetTextureParameter(string name) => GetParameter(name, StepParameter.ParameterType.Texture)?.TextureValue;
    public void SetTextureParameter(string name, Texture? value) { if (GetParameter(name, StepParameter.ParameterType.Texture) is { } p) p.TextureValue = value; }

    public AudioClip? GetAudioClipParameter(string name) => GetParameter(name, StepParameter.ParameterType.AudioClip)?.AudioClipValue;
    public void SetAudioClipParameter(string name, AudioClip? value) { if (GetParameter(name, StepParameter.ParameterType.AudioClip) is { } p) p.AudioClipValue = value; }

    public Material? GetMaterialParameter(string name) => GetParameter(name, StepParameter.ParameterType.Material)?.MaterialValue;
    public void SetMaterialParameter(string name, Material? value) { if (GetParameter(name, StepParameter.ParameterType.Material) is { } p) p.MaterialValue = value; }
}
