/*
 * Lets a flowchart step call a method chosen by name, through reflection. CallMethod runs a void
 * method, while IfCondition runs a bool one and turns the result into a normal or a broken end.
 * Both go through MethodLookup: TryResolve checks the choice and finds the method, then TryInvoke
 * calls it, and End is reached when both succeed. Option uses the same lookup and the same filter
 * to build the editor caption, so a method the step would refuse is shown as "<None>".
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Engine;

namespace Vesk;

/// <summary>Finds the parameterless methods that <see cref="CallMethod"/> and <see cref="IfCondition"/> may call.</summary>
internal static class MethodLookup
{
    /// <summary>
    /// DeclaredOnly leaves inherited methods out, so a method of a base class is not found through
    /// a derived receiver.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;

    /// <summary>The receiver: the component when it belongs to <paramref name="target"/>, else the target object.</summary>
    public static object Receiver(SceneObject target, Component? component) =>
        component != null && component.IsAlive && component.SceneObject == target ? component : target;

    /// <summary>A public instance method of that name declared by the receiver's own class; a parameterless one first.</summary>
    public static MethodInfo? Find(object receiver, string name)
    {
        MethodInfo? found = null;
        foreach (var m in receiver.GetType().GetMethods(Declared))
        {
            if (m.Name != name) continue;
            if (m.GetParameters().Length == 0) return m;
            // An overload with parameters is kept as a fallback, so the caller can report the
            // method as refused rather than as not found.
            found ??= m;
        }
        return found;
    }

    /// <summary>
    /// The special-name flag is tested as well, so an ordinary method that happens to be called
    /// get_Something does not count as an accessor.
    /// </summary>
    public static bool IsAccessor(MethodInfo m) => m.IsSpecialName && (m.Name.StartsWith("get_", StringComparison.Ordinal) || m.Name.StartsWith("set_", StringComparison.Ordinal));

    /// <summary>
    /// The result would be dropped, hence void only; with no parameters allowed, Invoke can pass
    /// null for the arguments.
    /// </summary>
    public static bool Callable(MethodInfo m) => !IsAccessor(m) && m.GetParameters().Length == 0 && m.ReturnType == typeof(void);

    /// <summary>
    /// Accessors are allowed here, unlike in Callable, so a bool property can serve as a condition
    /// through its getter, as get_IsOpen would.
    /// </summary>
    public static bool Testable(MethodInfo m) => m.GetParameters().Length == 0 && m.ReturnType == typeof(bool);

    /// <summary>
    /// The editor caption for no choice, "&lt;None&gt;", counts as empty, just as null and "" do.
    /// </summary>
    public static bool IsEmpty([NotNullWhen(false)] string? name) => string.IsNullOrEmpty(name) || name == "<None>";

    /// <summary>The error texts of one operation kind; the last two take the method name.</summary>
    public sealed record Texts(string NoTarget, string OtherObject, string NoName, string NotFound, string Refused);

    /// <summary>Checks the choice and finds the method; each failure is logged and leaves the operation unfinished.</summary>
    public static bool TryResolve(StepOperation op, SceneObject? target, Component? component, string? name, Texts texts,
        Func<MethodInfo, bool> allowed, [NotNullWhen(true)] out object? receiver, [NotNullWhen(true)] out MethodInfo? method)
    {
        // Both outputs may be used only when the result is true; after a refusal they can already
        // hold the receiver and the rejected method.
        receiver = null;
        method = null;
        string? error = null;
        // The checks run from the target to the component to the name, and the first failure alone
        // is logged. A destroyed component is no error: Receiver then falls back to the target
        // object itself.
        if (target is not { IsAlive: true }) error = texts.NoTarget;
        else if (component != null && component.IsAlive && component.SceneObject != target) error = texts.OtherObject;
        else if (IsEmpty(name)) error = texts.NoName;
        else
        {
            receiver = Receiver(target, component);
            method = Find(receiver, name);
            if (method == null) error = string.Format(texts.NotFound, name);
            else if (!allowed(method)) error = string.Format(texts.Refused, name);
            else return true;
        }
        op.LogError(error);
        return false;
    }

    /// <summary>Calls the method; one that throws is logged and leaves the operation unfinished.</summary>
    public static bool TryInvoke(StepOperation op, MethodInfo m, object receiver, out object? result)
    {
        try
        {
            // Invoke wraps an exception thrown by the called method in TargetInvocationException,
            // so the useful text is in InnerException. Other reflection errors are not caught here
            // and reach the caller.
            result = m.Invoke(receiver, null);
            return true;
        }
        catch (TargetInvocationException e)
        {
            result = null;
            op.LogError($"{op.GetType().Name}: {m.Name} failed: {e.InnerException?.Message}");
            return false;
        }
    }

    /// <summary>The editor caption of a method choice: "Class.Method", or "&lt;None&gt;".</summary>
    public static string Option(SceneObject? owner, SceneObject? target, Component? component, string? name, Func<MethodInfo, bool> allowed, bool stripGetter)
    {
        if (target == null || IsEmpty(name)) return "<None>";
        // The component counts when it belongs to owner, the operation's stored target, while the
        // target argument is what the caption falls back to.
        var receiver = component != null && component.IsAlive && component.SceneObject == owner ? component : (object)target;
        var m = Find(receiver, name);
        if (m == null || !allowed(m)) return "<None>";
        // Drops the four characters of "get_": with stripGetter, get_IsOpen on a class Door is
        // shown as "Door.IsOpen".
        var shown = stripGetter && m.IsSpecialName && m.Name.StartsWith("get_", StringComparison.Ordinal) ? m.Name[4..] : m.Name;
        return receiver.GetType().Name + "." + shown;
    }
}

[Operation("Flowchart/CallMethod")]
public class CallMethod : StepOperation
{
    private static readonly MethodLookup.Texts s_texts = new("CallMethod: Target is null!!!", "CallMethod: Component is from other Scenode!!!",
        "CallMethod: Method is null!!!", "CallMethod: Can't find method {0}!!!", "CallMethod: Can't not call special method {0}!!!");

    public SceneObject? Target;
    public Component? Component;
    public string? Method;

    public override string Intro => "调用方法";

    public override void OnBegin()
    {
        // The && matters: TryInvoke needs the receiver and method that a successful TryResolve
        // sets, and End must wait for both.
        if (MethodLookup.TryResolve(this, Target, Component, Method, s_texts, MethodLookup.Callable, out var receiver, out var m)
            && MethodLookup.TryInvoke(this, m, receiver, out _))
            End(false);
    }

    public string GetMethodOption(SceneObject? target, Component? component, string? name) =>
        MethodLookup.Option(Target, target, component, name, MethodLookup.Callable, stripGetter: false);
}

[Operation("Flowchart/IfCondition")]
public class IfCondition : StepOperation
{
    private static readonly MethodLookup.Texts s_texts = new("IfCondition: Target is null!!!", "IfCondition: Component is from other Scenode!!!",
        "IfCondition: Condition is null!!!", "IfCondition: Can't find condition {0}!!!", "IfCondition: Can't not call filter condition {0}!!!");

    public SceneObject? Target;
    public Component? Component;
    public string? Condition;
    public bool IsReverse;

    public override string Intro => "检查条件";

    /// <summary>Ends broken when the result equals <see cref="IsReverse"/>, which cuts the branch.</summary>
    public override void OnBegin()
    {
        // The comparison reads (result is true) == IsReverse. With IsReverse false, a true result
        // gives End(false) and the flow goes on, while a false one gives End(true); IsReverse true
        // swaps the two.
        if (MethodLookup.TryResolve(this, Target, Component, Condition, s_texts, MethodLookup.Testable, out var receiver, out var m)
            && MethodLookup.TryInvoke(this, m, receiver, out var result))
            End(result is true == IsReverse);
    }

    public string GetMethodOption(SceneObject? target, Component? component, string? name) =>
        MethodLookup.Option(Target, target, component, name, MethodLookup.Testable, stripGetter: true);
}
