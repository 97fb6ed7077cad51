/*
 * Lets a flowchart operation treat a fixed value and a shared flowchart parameter alike. Bind
 * resolves the name to a StepParameter once, and GetValue and SetValue then choose between
 * CustomValue and that object on each call. The typed subclasses supply only the parameter type to
 * look up and the slot to read or write. Because the StepParameter object itself is kept, fields
 * bound to the same one see each other's writes at once. Bind has to run before a non-custom field
 * can reach its parameter.
 */
using System.Numerics;
using Engine;

namespace Vesk;

/// <summary>
/// An operation field that either holds its own value (<see cref="IsCustomize"/>) or reads and
/// writes a flowchart parameter found by name once, when the flowchart starts.
/// </summary>
public abstract class BindParameter<T>
{
    /// <summary>
    /// The "&lt;None&gt;" text counts as no choice, like null or empty: Bind then does no lookup
    /// and logs nothing.
    /// </summary>
    public string ParameterName = "<None>";
    public bool IsCustomize;
    public T? CustomValue;
    /// <summary>
    /// Null until Bind finds a match; meanwhile parameter reads give the type's default and
    /// parameter writes are dropped.
    /// </summary>
    protected StepParameter? _parameter;

    public abstract StepParameter.ParameterType ParameterType { get; }
    public abstract T? GetParameterValue();
    public abstract void SetParameterValue(T? value);

    public void Bind(StepFlowchart? flowchart)
    {
        // IsCustomize is tested here once but again on each read and write, so clearing it after
        // Bind leaves the field unbound until Bind runs again.
        if (IsCustomize)
        {
            _parameter = null;
            return;
        }
        // A null flowchart throws only when there is a name to look up; a name with no parameter
        // of this type logs an error in GetParameter and leaves the field unbound.
        if (!string.IsNullOrEmpty(ParameterName) && ParameterName != "<None>")
            _parameter = (flowchart ?? throw new ArgumentNullException(nameof(flowchart))).GetParameter(ParameterName, ParameterType);
    }

    public T? GetValue() => IsCustomize ? CustomValue : GetParameterValue();

    public void SetValue(T? value)
    {
        if (IsCustomize) CustomValue = value;
        else SetParameterValue(value);
    }
}

public class StringParameter : BindParameter<string>
{
    public override StepParameter.ParameterType ParameterType => StepParameter.ParameterType.String;
    public override string? GetParameterValue() => _parameter?.StringValue;
    public override void SetParameterValue(string? value) { if (_parameter != null) _parameter.StringValue = value; }
}

public class IntParameter : BindParameter<int>
{
    public override StepParameter.ParameterType ParameterType => StepParameter.ParameterType.Integer;
    public override int GetParameterValue() => _parameter?.IntegerValue ?? 0;
    public override void SetParameterValue(int value) { if (_parameter != null) _parameter.IntegerValue = value; }
}

public class FloatParameter : BindParameter<float>
{
    public override StepParameter.ParameterType ParameterType => StepParameter.ParameterType.Float;
    public override float GetParameterValue() => _parameter?.FloatValue ?? 0f;
    public override void SetParameterValue(float value) { if (_parameter != null) _parameter.FloatValue = value; }
}

public class BoolParameter : BindParameter<bool>
{
    public override StepParameter.ParameterType ParameterType => StepParameter.ParameterType.Boolean;
    public override bool GetParameterValue() => _parameter?.BooleanValue ?? false;
    public override void SetParameterValue(bool value) { if (_parameter != null) _parameter.BooleanValue = value; }
}

public class Vector2Parameter : BindParameter<Vector2>
{
    public override StepParameter.ParameterType ParameterType => StepParameter.ParameterType.Vector2;
    public override Vector2 GetParameterValue() => _parameter?.Vector2Value ?? Vector2.Zero;
    public override void SetParameterValue(Vector2 value) { if (_parameter != null) _parameter.Vector2Value = value; }
}

public class Vector3Parameter : BindParameter<Vector3>
{
    public override StepParameter.ParameterType ParameterType => StepParameter.ParameterType.Vector3;
    public override Vector3 GetParameterValue() => _parameter?.Vector3Value ?? Vector3.Zero;
    public override void SetParameterValue(Vector3 value) { if (_parameter != null) _parameter.Vector3Value = value; }
}

public class ScenodeParameter : BindParameter<SceneObject>
{
    public override StepParameter.ParameterType ParameterType => StepParameter.ParameterType.Scenode;
    public override SceneObject? GetParameterValue() => _parameter?.ScenodeValue;
    public override void SetParameterValue(SceneObject? value) { if (_parameter != null) _parameter.ScenodeValue = value; }
}
