namespace Vesk;

/// <summary>The caption an authoring tool shows for a stored field.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class EditorLabelAttribute : Attribute
{
    public EditorLabelAttribute(string label) => Label = label;
    public string Label { get; }
}
