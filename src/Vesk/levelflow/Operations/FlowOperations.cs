/*
 * Holds the general steps of a flowchart: logging, messages, skipping and waiting. DebugLog,
 * SendMessage and SkipSteps do their work in OnBegin and call End there. ReceiveMessage and
 * WaitSeconds stay open, the first until its event arrives and the second until its clock has run
 * far enough. SendMessage and ReceiveMessage meet through CrossCtxEvtManager, where the message
 * text is the event key.
 */
using System.Globalization;
using Engine;

namespace Vesk;

[Operation("Debug/Log")]
public class DebugLog : StepOperation
{
    public enum ELogType
    {
        Info = 0,
        Warning = 1,
        Error = 2,
    }

    public ELogType LogType = ELogType.Info;
    public StringParameter LogMessage = new();

    public override string Intro => "打印控制台日志";

    public override void OnInit() => LogMessage.Bind(Flowchart);

    public override void OnBegin()
    {
        // The message goes in as an argument, not as part of the format, so braces in its text are
        // printed as they are.
        var text = string.Format(CultureInfo.InvariantCulture, "{0}: {1}", Name, LogMessage.GetValue());
        switch (LogType)
        {
            case ELogType.Info: EngineConsole.Log(text); break;
            case ELogType.Warning: EngineConsole.LogWarning(text); break;
            case ELogType.Error: EngineConsole.LogError(text); break;
        }
        End(false);
    }
}

/// <summary>Waits for a cross-context event and stores its argument's text.</summary>
[Operation("Flowchart/ReceiveMessage")]
public class ReceiveMessage : StepOperation
{
    public StringParameter Message = new();
    public StringParameter Content = new();

    private string? _message;
    private Action<object?>? _listener;

    public override string Intro => "接收消息";

    public override void OnInit()
    {
        Message.Bind(Flowchart);
        Content.Bind(Flowchart);
    }

    public override void OnBegin()
    {
        _message = Message.GetValue();
        // With no event key there is nothing to wait for, so the step ends without subscribing.
        if (string.IsNullOrEmpty(_message))
        {
            End(false);
            return;
        }
        // The delegate is kept in a field so that Unsubscribe removes the very one that was added.
        _listener ??= OnMessage;
        CrossCtxEvtManager.AddEvtListener(_message, _listener);
    }

    private void OnMessage(object? arg)
    {
        // Invariant culture keeps numbers alike on all systems: 1.5 becomes "1.5", never "1,5". A
        // null argument stores null.
        Content.SetValue(arg == null ? null : Convert.ToString(arg, CultureInfo.InvariantCulture));
        End(false);
    }

    public override void OnEnd() => Unsubscribe();

    // A skipped wait must not keep writing its content.
    public override void OnSkip() => Unsubscribe();

    internal override void Release() => Unsubscribe();

    /// <summary>
    /// Reached from OnEnd, OnSkip and Release, so it must cope with a step that never subscribed;
    /// the two checks cover that.
    /// </summary>
    private void Unsubscribe()
    {
        if (!string.IsNullOrEmpty(_message) && _listener != null) CrossCtxEvtManager.RemoveEvtListener(_message, _listener);
    }
}

[Operation("Flowchart/SendMessage")]
public class SendMessage : StepOperation
{
    public StringParameter Message = new();
    public StringParameter Content = new();

    public override string Intro => "发送消息";

    public override void OnInit()
    {
        Message.Bind(Flowchart);
        Content.Bind(Flowchart);
    }

    public override void OnBegin()
    {
        var id = Message.GetValue();
        // An empty key publishes nothing, yet the step still ends and the flow goes on.
        if (!string.IsNullOrEmpty(id)) CrossCtxEvtManager.PubEvt(id, Content.GetValue());
        End(false);
    }
}

/// <summary>Skips steps of the flowchart, its own step first; with a count of 1 or more it never ends itself.</summary>
[Operation("Flowchart/SkipSteps")]
public class SkipSteps : StepOperation
{
    public int SkipCount = 1;

    public override string Intro => "跳过步骤";

    public override void OnBegin()
    {
        Flowchart!.Skip(SkipCount); // Begin sets the flowchart before OnBegin
        End(false);
    }
}

[Operation("Time/WaitSeconds")]
public class WaitSeconds : StepOperation
{
    public float WaitTime = 1f;
    public bool IgnoreTimeScale;

    private float _beginTime;

    public override string Intro => "等待一段时间(秒)";

    /// <summary>
    /// Unscaled time keeps running while the time scale is 0; the other clock suits waits that
    /// should follow the game's speed.
    /// </summary>
    private float Now => IgnoreTimeScale ? Time.UnscaledTime : Time.TimeSinceStart;

    public override void OnBegin() => _beginTime = Now;

    public override void OnUpdate()
    {
        // Checked once per update, so the wait ends on the first update at or after WaitTime, and
        // a WaitTime of 0 ends on the first one.
        if (Now - _beginTime >= WaitTime) End(false);
    }
}
