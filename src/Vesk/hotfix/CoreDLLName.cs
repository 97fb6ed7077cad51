namespace Vesk;

/// <summary>The name of the core library, for the hot-fix side; nothing native reads it.</summary>
public static class CoreDLLName
{
    public const string QO_CORE_DLL = "qocore";
}
