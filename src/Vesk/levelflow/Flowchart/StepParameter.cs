/*
 * Plain storage for one flowchart variable; nothing here ties a slot to Type, so writing
 * IntegerValue on a Float parameter is accepted but GetFloatParameter will not show it.
 */
using System.Numerics;
using Engine;

namespace Vesk;

/// <summary>A named, typed flowchart variable; only the slot that matches <see cref="Type"/> is meaningful.</summary>
public class StepParameter
{
    public enum ParameterType
    {
        String = 0,
        Integer = 1,
        Float = 2,
        Boolean = 3,
        Vector2 = 4,
        Vector3 = 5,
        Color = 6,
        Scenode = 7,
        Texture = 8,
        AudioClip = 9,
        Material = 10,
    }

    /// <summary>
    /// A new parameter is a String one, as that member is 0.
    /// </summary>
    public ParameterType Type;
    public string Name = "参数名称";
    public string? StringValue;
    public int IntegerValue;
    public float FloatValue;
    public bool BooleanValue;
    public Vector2 Vector2Value;
    public Vector3 Vector3Value;
    public Color ColorValue;
    public SceneObject? ScenodeValue;
    public Texture? TextureValue;
    public AudioClip? AudioClipValue;
    public Material? MaterialValue;
}
