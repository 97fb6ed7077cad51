namespace Engine;

/// <summary>A named animation of known length; its curves, when it has any, pose transforms below the animated object.</summary>
public sealed partial class AnimationClip : AssetObject
{
    public AnimationClip(string name, float length, bool isLooping = false)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("an animation clip needs a name", nameof(name));
        if (!(length >= 0) || float.IsInfinity(length)) throw new ArgumentOutOfRangeException(nameof(length), length, "length must be zero or more seconds");
        Name = name;
        Length = length;
        IsLooping = isLooping;
    }

    /// <summary>Seconds one cycle lasts.</summary>
    public float Length { get; }
    public bool IsLooping { get; }

    public override string ToString() => $"{Name} ({Length:0.###} s{(IsLooping ? ", loop" : "")})";
}
