using System.Globalization;
using Engine.UI;

namespace PevoSdk.Ads;

/// <summary>The countdown over the video, in whole seconds rounded up.</summary>
public class Timer : Element
{
    public UiText? time;

    public void TimeUpdate(float timer)
    {
        if (time is null) return;
        // a small overshoot below zero still reads 0
        var seconds = Math.Max(0, (int)MathF.Ceiling(timer));
        time.text = seconds.ToString(CultureInfo.InvariantCulture);
    }
}
