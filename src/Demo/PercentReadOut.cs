using System.Globalization;
using Engine;
using Engine.UI;

namespace Vesk.Demo;

/// <summary>
/// A demo's coverage read-out: "Word N.N%" on screen, and a log line with the same figure each time
/// its whole percent changes, so a run can be followed from its log.
/// </summary>
internal sealed class PercentReadOut(string shown, string logged, int firstLogged)
{
    private int _loggedPercent = firstLogged;

    public void Show(Text? text, float percent)
    {
        if (text != null) text.Value = string.Create(CultureInfo.InvariantCulture, $"{shown} {percent:0.0}%");
        if ((int)percent == _loggedPercent) return;
        _loggedPercent = (int)percent;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"{logged} {percent:0.0}%"));
    }
}
